using Kivo.Platform;

namespace Kivo.Platform.Tests.Text;

/// <summary>Where the ink of a rendered label is.</summary>
internal static class TextInk
{
    /// <summary>Bounding box of pixels with alpha above the threshold; null when the image is empty.</summary>
    public static (int Left, int Top, int Right, int Bottom)? Bounds(PixelImage img, int alpha = 64, int x0 = 0, int x1 = int.MaxValue)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (img.Pixels[(y * img.Width + x) * 4 + 3] > alpha)
                {
                    l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); b = Math.Max(b, y);
                }
        return r < 0 ? null : (l, t, r, b);
    }

    /// <summary>Pixels whose alpha is above the threshold.</summary>
    public static int Coverage(PixelImage img, int alpha = 64)
    {
        int n = 0;
        for (int i = 3; i < img.Pixels.Length; i += 4) if (img.Pixels[i] > alpha) n++;
        return n;
    }

    /// <summary>Mean colour of the clearly inked pixels in a column range.</summary>
    public static Color32 InkColor(PixelImage img, int x0, int x1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                var p = img.GetPixel(x, y);
                if (p.A < 200) continue;
                r += p.R; g += p.G; b += p.B; n++;
            }
        return n == 0 ? default : new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}
