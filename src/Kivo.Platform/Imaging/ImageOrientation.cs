namespace Kivo.Platform.Imaging;

/// <summary>The EXIF orientation tag (0x0112): how the stored pixels must be turned to stand upright.
/// The values are the tag's own numbers.</summary>
public enum ImageOrientation
{
    /// <summary>1: stored upright.</summary>
    Normal = 1,
    /// <summary>2: mirrored left to right.</summary>
    MirrorHorizontal = 2,
    /// <summary>3: upside down.</summary>
    Rotate180 = 3,
    /// <summary>4: mirrored top to bottom.</summary>
    MirrorVertical = 4,
    /// <summary>5: mirrored along the main diagonal.</summary>
    Transpose = 5,
    /// <summary>6: needs a quarter turn clockwise (a phone held upright, camera on the left).</summary>
    Rotate90 = 6,
    /// <summary>7: mirrored along the other diagonal.</summary>
    Transverse = 7,
    /// <summary>8: needs a quarter turn anticlockwise.</summary>
    Rotate270 = 8,
}

public static class ImageOrientationExtensions
{
    /// <summary>True for the orientations whose upright image has width and height exchanged.</summary>
    public static bool SwapsSides(this ImageOrientation o) => o is ImageOrientation.Transpose or ImageOrientation.Rotate90
        or ImageOrientation.Transverse or ImageOrientation.Rotate270;

    /// <summary>The upright image for pixels stored with this orientation (the image itself when Normal).</summary>
    public static PixelImage ApplyTo(this ImageOrientation o, PixelImage stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        if (o == ImageOrientation.Normal || !Enum.IsDefined(o)) return stored;
        int w = stored.Width, h = stored.Height;
        var result = o.SwapsSides() ? new PixelImage(h, w) : new PixelImage(w, h);
        int rw = result.Width;
        var src = MemoryMarshalInts(stored.Pixels);
        var dst = MemoryMarshalInts(result.Pixels);
        for (int sy = 0; sy < h; sy++)
        {
            for (int sx = 0; sx < w; sx++)
            {
                var (dx, dy) = o switch
                {
                    ImageOrientation.MirrorHorizontal => (w - 1 - sx, sy),
                    ImageOrientation.Rotate180 => (w - 1 - sx, h - 1 - sy),
                    ImageOrientation.MirrorVertical => (sx, h - 1 - sy),
                    ImageOrientation.Transpose => (sy, sx),
                    ImageOrientation.Rotate90 => (h - 1 - sy, sx),
                    ImageOrientation.Transverse => (h - 1 - sy, w - 1 - sx),
                    _ => (sy, w - 1 - sx), // Rotate270
                };
                dst[dy * rw + dx] = src[sy * w + sx];
            }
        }
        return result;
    }

    private static Span<int> MemoryMarshalInts(byte[] pixels) => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(pixels.AsSpan());
}
