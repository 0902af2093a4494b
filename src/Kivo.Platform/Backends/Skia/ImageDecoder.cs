using SkiaSharp;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Imaging;
using Kivo.Platform.Web;

/// <summary>Decodes PNG, JPEG, WebP, BMP and GIF (first frame) into <see cref="PixelImage"/>s the way a
/// photo viewer shows them: the EXIF orientation is applied, and the result is bounded to a maximum
/// texture size with the aspect ratio kept. Every failure (missing, empty, truncated, not an image,
/// too large) comes back as a failed <see cref="Result{T}"/> with a reason; no exception escapes and
/// no partly decoded image is returned.</summary>
public static class ImageDecoder
{
    /// <summary>The largest side of a decoded image unless the caller asks otherwise (a common GPU limit).</summary>
    public const int DefaultMaxTextureSize = 4096;

    /// <summary>Files larger than this are refused before they are read.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Images whose decode would need more than this many pixels (a 12000 × 9000 photo; JPEG
    /// decodes at a reduced scale and rarely comes near it) are refused before any pixel is decoded: a
    /// small PNG can claim a picture of gigabytes.</summary>
    public const long MaxDecodePixels = 12000L * 9000;

    /// <summary>Reads and decodes a file.</summary>
    public static Result<PixelImage> DecodeFile(string path, int maxTextureSize = DefaultMaxTextureSize)
    {
        if (string.IsNullOrWhiteSpace(path)) return Result<PixelImage>.Fail("No image path was given.");
        var read = LocalFile.ReadAllBytes(path, MaxFileBytes);
        if (!read.TryGetValue(out var bytes)) return Result<PixelImage>.Fail(read.Error!);
        var result = Decode(bytes, maxTextureSize);
        return result.IsOk ? result : Result<PixelImage>.Fail($"'{Path.GetFileName(path)}': {result.Error}");
    }

    /// <summary>Decodes encoded image bytes.</summary>
    public static Result<PixelImage> Decode(ReadOnlySpan<byte> data, int maxTextureSize = DefaultMaxTextureSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxTextureSize);
        if (data.IsEmpty) return Result<PixelImage>.Fail("The image data is empty.");
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(new SKMemoryStream(skData), out var createResult);
            if (codec is null)
                return Result<PixelImage>.Fail(createResult == SKCodecResult.IncompleteInput
                    ? "The image data is truncated."
                    : "The data is not an image in a supported format (PNG, JPEG, WebP, BMP or GIF).");
            return DecodeWith(codec, maxTextureSize);
        }
        catch (OutOfMemoryException)
        {
            // Every size is checked first; running out here means the machine is short, not that the data lies.
            return Result<PixelImage>.Fail("There was not enough memory to decode the image.");
        }
        catch (Exception e)
        {
            // Skia's managed wrapper throws for a few malformed inputs; they are data errors, not bugs.
            return Result<PixelImage>.Fail($"The image could not be decoded: {e.Message}");
        }
    }

    /// <summary>The stored size and EXIF orientation of an image without decoding its pixels.</summary>
    public static Result<(int Width, int Height, ImageOrientation Orientation)> Probe(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return Result<(int, int, ImageOrientation)>.Fail("The image data is empty.");
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(new SKMemoryStream(skData), out _);
        if (codec is null) return Result<(int, int, ImageOrientation)>.Fail("The data is not an image in a supported format.");
        return Result<(int, int, ImageOrientation)>.Ok((codec.Info.Width, codec.Info.Height, ToOrientation(codec.EncodedOrigin)));
    }

    private static Result<PixelImage> DecodeWith(SKCodec codec, int maxTextureSize)
    {
        var stored = codec.Info;
        if (stored.Width <= 0 || stored.Height <= 0) return Result<PixelImage>.Fail("The image has no pixels.");
        var orientation = ToOrientation(codec.EncodedOrigin);

        // The bound applies to the upright image; a quarter turn swaps the sides.
        bool swaps = orientation.SwapsSides();
        int uprightW = swaps ? stored.Height : stored.Width, uprightH = swaps ? stored.Width : stored.Height;
        var (targetW, targetH) = PixelImage.FitSize(uprightW, uprightH, maxTextureSize, maxTextureSize);
        if (swaps) (targetW, targetH) = (targetH, targetW);

        // JPEG can decode at 1/2, 1/4 or 1/8 for free: take the smallest that is still at least the target.
        var decodeSize = new SKSizeI(stored.Width, stored.Height);
        if (targetW < stored.Width)
        {
            // libjpeg scales by n/8; other formats answer with the full size.
            for (int eighths = 1; eighths < 8; eighths++)
            {
                var scaled = codec.GetScaledDimensions(eighths / 8f);
                if (scaled.Width >= targetW && scaled.Height >= targetH && scaled.Width < decodeSize.Width)
                {
                    decodeSize = scaled;
                    break;
                }
            }
        }
        if ((long)decodeSize.Width * decodeSize.Height > MaxDecodePixels)
            return Result<PixelImage>.Fail($"The image is {stored.Width} × {stored.Height} pixels, too large to decode.");

        // Frame 0 only: an animated GIF shows its first frame.
        var options = new SKCodecOptions(0);
        PixelImage image;
        if (decodeSize.Width == targetW && decodeSize.Height == targetH)
        {
            var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            image = new PixelImage(info.Width, info.Height);
            SKCodecResult decodeResult;
            unsafe
            {
                fixed (byte* p = image.Pixels)
                    decodeResult = codec.GetPixels(info, (IntPtr)p, info.RowBytes, options);
            }
            if (Failure(decodeResult) is { } why) return Result<PixelImage>.Fail(why);
        }
        else
        {
            // Decoded and reduced in native memory: only the final picture becomes a managed array, so that
            // loading photo after photo leaves tens of megabytes less garbage each time.
            using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (Failure(codec.GetPixels(decoded.Info, decoded.GetPixels(), decoded.RowBytes, options)) is { } why) return Result<PixelImage>.Fail(why);
            using var scaled = new SKBitmap(new SKImageInfo(targetW, targetH, SKColorType.Rgba8888, SKAlphaType.Premul));
            bool strong = targetW * 2 < decodeSize.Width || targetH * 2 < decodeSize.Height;
            decoded.ScalePixels(scaled, new SKSamplingOptions(SKFilterMode.Linear, strong ? SKMipmapMode.Linear : SKMipmapMode.None));
            image = scaled.ToPixelImage();
        }
        return Result<PixelImage>.Ok(orientation.ApplyTo(image));
    }

    private static string? Failure(SKCodecResult result) => result switch
    {
        SKCodecResult.Success => null,
        SKCodecResult.IncompleteInput or SKCodecResult.ErrorInInput => "The image data is truncated or damaged.",
        _ => $"The image could not be decoded ({result}).",
    };

    private static ImageOrientation ToOrientation(SKEncodedOrigin origin) =>
        origin is >= SKEncodedOrigin.TopLeft and <= SKEncodedOrigin.LeftBottom ? (ImageOrientation)(int)origin : ImageOrientation.Normal;
}
