using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps the quality tiles' estimates (file size, export time) in step with the song's length.</summary>
public sealed class QualitySheet : Behaviour
{
    /// <summary>The estimate label of every tile.</summary>
    public List<Text> estimates = new();

    private float shownLength = -1f;

    protected override void LateUpdate()
    {
        float length = AudioHelperMain.instance?.audioSourceAndroid?.Clip?.Length ?? 0f;
        if (length == shownLength) return;
        shownLength = length;
        string text = length > 0 ? ExportEstimate.Text(length) : "";
        foreach (var label in estimates) label.Value = text;
    }
}
