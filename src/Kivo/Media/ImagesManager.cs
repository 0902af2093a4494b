using Kivo.Platform;

namespace Kivo.Media;

/// <summary>The timing state of one slideshow: how many photos, the interval between switches and the
/// countdown to the next one.</summary>
[Data]
public sealed class ImagesManager
{
    public int _TotalImages;
    public float clipLength;
    public float calculateDistance;
    public float distance;
    public float CurrentImage;
    public float Counter;
}
