namespace Kivo.Platform.Rendering;

using Kivo.Platform.Imaging;

/// <summary>A graphics backend that can read back the virtual screen as last drawn (screenshots).</summary>
public interface IScreenReadback
{
    /// <summary>The virtual screen's picture, right side up, at the size it was drawn.</summary>
    PixelImage ReadScreenImage();
}
