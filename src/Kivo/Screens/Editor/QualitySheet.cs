using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps the quality tiles' estimates (file size, export time) in step with the song's length.</summary>
public sealed class QualitySheet : Behaviour
{
    /// <summary>The estimate labels of every tile, in the order of <see cref="qualities"/>: the file size,
    /// the time the export takes.</summary>
    public List<Text> fileSizes = new();
    public List<Text> times = new();
    /// <summary>The quality each tile exports at (its file size follows that quality's bit rate).</summary>
    public List<int> qualities = new();

    private float shownLength = -1f;

    protected override void LateUpdate()
    {
        float length = AudioHelperMain.instance?.audioSourceAndroid?.Clip?.Length ?? 0f;
        if (length == shownLength) return;
        shownLength = length;
        string time = length > 0 ? ExportEstimate.TimeText(length) : "";
        for (int i = 0; i < fileSizes.Count; i++)
            fileSizes[i].Value = length > 0 ? ExportEstimate.FileSizeText(length, i < qualities.Count ? qualities[i] : 720) : "";
        foreach (var label in times) label.Value = time;
    }
}
