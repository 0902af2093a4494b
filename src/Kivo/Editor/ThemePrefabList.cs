using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>One entry of the theme catalogue.</summary>
[Data]
public sealed class ThemePrefabList
{
    public int id;
    public string ThemeName = "";
    public GameObject? _Prefab;
    public bool _IsNew;
}
