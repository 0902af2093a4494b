/*
 * Turns a PixelImage into PNG or JPEG bytes, or into a JPEG file. Both encoders copy the pixels
 * into a Skia bitmap, then copy the encoded data into a managed array before the native objects
 * are disposed. SaveJpeg checks the path itself and leaves the checks of image and quality to
 * EncodeJpeg.
 */
using SkiaSharp;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Imaging;

/// <summary>Encodes <see cref="PixelImage"/>s as PNG (lossless, keeps alpha) or JPEG (no alpha:
/// transparent pixels are composited over black, as a photo viewer would show them).</summary>
public static class ImageEncoder
{
    public static byte[] EncodePng(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var bitmap = image.ToSKBitmap();
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"PNG encoding of a {image.Width} × {image.Height} image failed.");
        return data.ToArray();
    }

    /// <summary>JPEG with quality 1–100.</summary>
    public static byte[] EncodeJpeg(PixelImage image, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var bitmap = image.ToSKBitmap(SKAlphaType.Premul);
        // JPEG stores no alpha, so the image is flattened onto opaque black first: a white pixel
        // with alpha 128 comes out as a grey of about 128.
        using var opaque = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(opaque))
        {
            canvas.Clear(SKColors.Black);
            canvas.DrawBitmap(bitmap, 0, 0);
        }
        using var data = opaque.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException($"JPEG encoding of a {image.Width} × {image.Height} image failed.");
        return data.ToArray();
    }

    /// <summary>Writes a JPEG file, creating the folder.</summary>
    public static void SaveJpeg(PixelImage image, string path, int quality = 90)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The bytes are encoded in full before the file is opened, so a failed encoding leaves an
        // existing file as it was.
        File.WriteAllBytes(path, EncodeJpeg(image, quality));
    }
}
