using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>One editable text slot of a template: its default text and the labels that show it.</summary>
[Data]
public sealed class UserTextList
{
    public string _PlaceHolder = "";
    public Text[] _Text = Array.Empty<Text>();
    public Text[] _TextMeshPro = Array.Empty<Text>();
}
