using SkiaSharp;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Imaging;

/// <summary>Conversions between <see cref="PixelImage"/> (straight alpha) and Skia bitmaps, and the
/// resampling that <see cref="PixelImage.Scale"/> uses.</summary>
internal static class SkiaBitmaps
{
    public static PixelImage Scale(PixelImage image, int width, int height)
    {
        using var source = image.ToSKBitmap(SKAlphaType.Premul);
        using var scaled = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Strong downscales need mipmaps to stay free of aliasing; mild ones are faster and sharper without.
        bool strong = width * 2 < image.Width || height * 2 < image.Height;
        source.ScalePixels(scaled, new SKSamplingOptions(SKFilterMode.Linear, strong ? SKMipmapMode.Linear : SKMipmapMode.None));
        return scaled.ToPixelImage();
    }

    /// <summary>A new bitmap holding the image's pixels in the asked alpha form.</summary>
    public static SKBitmap ToSKBitmap(this PixelImage image, SKAlphaType alphaType = SKAlphaType.Unpremul)
    {
        var unpremul = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, alphaType));
        unsafe
        {
            fixed (byte* p = image.Pixels)
            {
                using var pixmap = new SKPixmap(unpremul, (IntPtr)p, image.Stride);
                // ReadPixels converts straight alpha into whatever the target wants.
                if (!pixmap.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes))
                    throw new InvalidOperationException("Could not convert the image into a Skia bitmap.");
            }
        }
        return bitmap;
    }

    public static PixelImage ToPixelImage(this SKBitmap bitmap)
    {
        var image = new PixelImage(bitmap.Width, bitmap.Height);
        ReadInto(bitmap.PeekPixels(), image);
        return image;
    }

    public static void ReadInto(SKPixmap source, PixelImage target)
    {
        var info = new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = target.Pixels)
            {
                if (!source.ReadPixels(info, (IntPtr)p, target.Stride))
                    throw new InvalidOperationException("Could not read pixels from a Skia bitmap.");
            }
        }
    }
}
