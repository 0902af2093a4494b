using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>One entry of the transition catalogue.</summary>
[Data]
public sealed class Transactions
{
    public int id;
    public string TransactionName = "";
    public GameObject? Prefab;
    public bool IsNew;
}
