namespace Kivo.Platform.Imaging;

using Kivo.Platform.Backends.Skia;
using Kivo.Platform.Core;

/// <summary>A CPU image: <see cref="Width"/> × <see cref="Height"/> pixels of RGBA8 with straight
/// (not premultiplied) alpha, row 0 at the top, rows packed with no padding (stride = width × 4).
/// This is the form the renderer uploads into GPU textures.</summary>
public sealed class PixelImage
{
    /// <summary>Creates a transparent image.</summary>
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps an existing buffer (not copied); its length must be exactly width × height × 4.</summary>
    public PixelImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width} × {height} image needs {(long)width * height * 4} bytes, but the buffer has {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA8, straight alpha, top row first.</summary>
    public byte[] Pixels { get; }

    public int Stride => Width * 4;

    /// <summary>The pixel at (x, y), x to the right and y down from the top-left corner.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
    }

    public PixelImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>A copy of the rectangle (x, y, width, height); the rectangle must lie inside the image.</summary>
    public PixelImage Crop(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"The crop rectangle ({x}, {y}, {width}, {height}) is not inside the {Width} × {Height} image.");
        var result = new PixelImage(width, height);
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(Pixels, ((y + row) * Width + x) * 4, result.Pixels, row * width * 4, width * 4);
        return result;
    }

    /// <summary>A copy resampled to the given size with high-quality filtering (alpha handled correctly).</summary>
    public PixelImage Scale(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height) return Clone();
        return SkiaBitmaps.Scale(this, width, height);
    }

    /// <summary>A copy no larger than maxWidth × maxHeight, aspect ratio kept; the image itself when it already fits.</summary>
    public PixelImage FitWithin(int maxWidth, int maxHeight)
    {
        if (Width <= maxWidth && Height <= maxHeight) return this;
        var (w, h) = FitSize(Width, Height, maxWidth, maxHeight);
        return Scale(w, h);
    }

    /// <summary>The largest size with the aspect ratio of (width, height) that fits the bound (never below 1 × 1).</summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxWidth, int maxHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeight);
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        double k = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Clamp((int)Math.Round(width * k), 1, maxWidth), Math.Clamp((int)Math.Round(height * k), 1, maxHeight));
    }

    /// <summary>A copy mirrored top to bottom (GPU read-backs arrive upside down).</summary>
    public PixelImage FlipVertical()
    {
        var result = new PixelImage(Width, Height);
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(Pixels, row * Stride, result.Pixels, (Height - 1 - row) * Stride, Stride);
        return result;
    }

    /// <summary>Writes the image as PNG, creating the folder.</summary>
    public void SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ImageEncoder.EncodePng(this));
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"The pixel ({x}, {y}) is outside the {Width} × {Height} image.");
        return (y * Width + x) * 4;
    }
}

/// <summary>One 8-bit RGBA pixel, straight alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 FromColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
