using Kivo.Platform;

namespace Kivo.Media;

/// <summary>One photo slot of a transition: every image in it shows the same photo.</summary>
[Data]
public sealed class ImageData
{
    public List<Image> _Image = new();
}
