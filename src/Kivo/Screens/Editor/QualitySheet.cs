using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps the quality tiles' estimates (file size, export time) in step with the song's length.</summary>
public sealed class QualitySheet : Behaviour
{
    /// <summary>The estimate labels of every tile: the file size, the time the export takes.</summary>
    public List<Text> fileSizes = new();
    public List<Text> times = new();

    private float shownLength = -1f;

    protected override void LateUpdate()
    {
        float length = AudioHelperMain.instance?.audioSourceAndroid?.Clip?.Length ?? 0f;
        if (length == shownLength) return;
        shownLength = length;
        string bytes = length > 0 ? ExportEstimate.FileSizeText(length) : "";
        string time = length > 0 ? ExportEstimate.TimeText(length) : "";
        foreach (var label in fileSizes) label.Value = bytes;
        foreach (var label in times) label.Value = time;
    }
}
