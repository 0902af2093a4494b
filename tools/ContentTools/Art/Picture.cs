using SkiaSharp;

namespace Kivo.ContentTools.Art;

/// <summary>
/// A premultiplied float RGBA image. Drawing goes through a half-float Skia surface so that un-premultiplying
/// faint edge pixels keeps their true colour (8-bit premultiplied edges turn grey: the dark fringe).
/// </summary>
internal sealed class Picture
{
    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Premultiplied R, G, B, A per pixel, row by row.</summary>
    public float[] Pixels { get; }

    /// <summary>Draws with Skia over the current contents.</summary>
    public Picture Draw(Action<SKCanvas> paint)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.RgbaF32, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var span = bitmap.GetPixelSpan();
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(Pixels.AsSpan()).CopyTo(span);
        using (var canvas = new SKCanvas(bitmap)) paint(canvas);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bitmap.GetPixelSpan()).CopyTo(Pixels);
        return this;
    }

    /// <summary>Sets every pixel from a function of its centre (in pixels) returning straight colour and alpha.</summary>
    public Picture Shade(Func<double, double, (double R, double G, double B, double A)> shade)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b, a) = shade(x + 0.5, y + 0.5);
                a = Math.Clamp(a, 0, 1);
                int i = (y * Width + x) * 4;
                Pixels[i] = (float)(Math.Clamp(r, 0, 1) * a);
                Pixels[i + 1] = (float)(Math.Clamp(g, 0, 1) * a);
                Pixels[i + 2] = (float)(Math.Clamp(b, 0, 1) * a);
                Pixels[i + 3] = (float)a;
            }
        });
        return this;
    }

    /// <summary>Composites <paramref name="top"/> over this image (source-over, premultiplied).</summary>
    public Picture Over(Picture top)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            float k = 1 - top.Pixels[i + 3];
            for (int c = 0; c < 4; c++) Pixels[i + c] = top.Pixels[i + c] + Pixels[i + c] * k;
        }
        return this;
    }

    /// <summary>
    /// Writes a straight-alpha PNG. Fully transparent pixels take the colour of their nearest visible
    /// neighbours, so bilinear sampling at the edge blends towards the shape's own colour, not black.
    /// </summary>
    public void Save(string path)
    {
        int n = Width * Height;
        var rgb = new float[n * 3];
        var alpha = new byte[n];
        var known = new bool[n];
        for (int p = 0; p < n; p++)
        {
            float a = Math.Clamp(Pixels[p * 4 + 3], 0, 1);
            alpha[p] = (byte)Math.Round(a * 255);
            if (alpha[p] == 0) continue;
            known[p] = true;
            for (int c = 0; c < 3; c++) rgb[p * 3 + c] = Math.Clamp(Pixels[p * 4 + c] / a, 0, 1);
        }
        Bleed(rgb, known);

        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var bytes = bitmap.GetPixelSpan();
        for (int p = 0; p < n; p++)
        {
            for (int c = 0; c < 3; c++) bytes[p * 4 + c] = (byte)Math.Round(rgb[p * 3 + c] * 255);
            bytes[p * 4 + 3] = alpha[p];
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private void Bleed(float[] rgb, bool[] known)
    {
        // A few rings of dilation cover what filtering and mipmaps reach; the rest gets the mean colour.
        for (int pass = 0; pass < 8; pass++)
        {
            var next = (bool[])known.Clone();
            bool changed = false;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int p = y * Width + x;
                    if (known[p]) continue;
                    float r = 0, g = 0, b = 0;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            int q = ny * Width + nx;
                            if (!known[q]) continue;
                            r += rgb[q * 3]; g += rgb[q * 3 + 1]; b += rgb[q * 3 + 2];
                            count++;
                        }
                    if (count == 0) continue;
                    rgb[p * 3] = r / count; rgb[p * 3 + 1] = g / count; rgb[p * 3 + 2] = b / count;
                    next[p] = true;
                    changed = true;
                }
            Array.Copy(next, known, known.Length);
            if (!changed) break;
        }
        double mr = 0, mg = 0, mb = 0, weight = 0;
        for (int p = 0; p < known.Length; p++)
        {
            double a = Pixels[p * 4 + 3];
            mr += Pixels[p * 4]; mg += Pixels[p * 4 + 1]; mb += Pixels[p * 4 + 2]; weight += a;
        }
        float fr = weight > 0 ? (float)(mr / weight) : 1, fg = weight > 0 ? (float)(mg / weight) : 1, fb = weight > 0 ? (float)(mb / weight) : 1;
        for (int p = 0; p < known.Length; p++)
            if (!known[p]) { rgb[p * 3] = fr; rgb[p * 3 + 1] = fg; rgb[p * 3 + 2] = fb; }
    }
}
