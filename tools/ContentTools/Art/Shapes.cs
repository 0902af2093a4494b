using SkiaSharp;

namespace Kivo.ContentTools.Art;

/// <summary>Paths and falloff curves shared by the sprites, frames and layers.</summary>
internal static class Shapes
{
    public static double Smooth(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The classic heart curve scaled into a box of <paramref name="size"/> centred on (cx, cy).</summary>
    public static SKPath Heart(float cx, float cy, float size)
    {
        var path = new SKPath();
        const int steps = 240;
        for (int i = 0; i <= steps; i++)
        {
            double t = i * 2 * Math.PI / steps;
            double x = 16 * Math.Pow(Math.Sin(t), 3);
            double y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            // The curve spans about 32 × 29 units with its visual centre slightly above zero.
            var p = new SKPoint(cx + (float)(x / 34 * size), cy - (float)((y + 2.5) / 34 * size));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>A star with <paramref name="points"/> tips; <paramref name="pinch"/> bends the sides inwards (0 = straight).</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float pinch, float rotation = 0)
    {
        var path = new SKPath();
        for (int i = 0; i < points; i++)
        {
            double a = rotation + i * 2 * Math.PI / points - Math.PI / 2;
            double b = a + Math.PI / points;
            var tip = new SKPoint(cx + (float)(Math.Cos(a) * outer), cy + (float)(Math.Sin(a) * outer));
            var valley = new SKPoint(cx + (float)(Math.Cos(b) * inner), cy + (float)(Math.Sin(b) * inner));
            if (i == 0) path.MoveTo(tip);
            else path.LineTo(tip);
            if (pinch > 0)
            {
                // Control point pulled towards the centre gives the curved sides of a twinkle.
                double mid = (a + b) / 2;
                float r = (outer + inner) / 2 * (1 - pinch);
                path.QuadTo(cx + (float)(Math.Cos(mid) * r), cy + (float)(Math.Sin(mid) * r), valley.X, valley.Y);
            }
            else path.LineTo(valley);
            if (pinch > 0)
            {
                double next = a + 2 * Math.PI / points;
                double mid = (b + next) / 2;
                float r = (outer + inner) / 2 * (1 - pinch);
                var nextTip = new SKPoint(cx + (float)(Math.Cos(next) * outer), cy + (float)(Math.Sin(next) * outer));
                path.QuadTo(cx + (float)(Math.Cos(mid) * r), cy + (float)(Math.Sin(mid) * r), nextTip.X, nextTip.Y);
            }
        }
        path.Close();
        return path;
    }

    /// <summary>A petal from base to tip with a small notch at the tip, pointing up.</summary>
    public static SKPath Petal(float cx, float baseY, float length, float width)
    {
        float tipY = baseY - length;
        var path = new SKPath();
        path.MoveTo(cx, baseY);
        path.CubicTo(cx - width * 0.9f, baseY - length * 0.25f, cx - width * 0.7f, tipY + length * 0.06f, cx - width * 0.12f, tipY);
        path.QuadTo(cx, tipY + length * 0.035f, cx + width * 0.12f, tipY);
        path.CubicTo(cx + width * 0.7f, tipY + length * 0.06f, cx + width * 0.9f, baseY - length * 0.25f, cx, baseY);
        path.Close();
        return path;
    }

    public static SKPaint Fill(SKColor color, float blur = 0)
    {
        var paint = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return paint;
    }

    public static SKPaint Stroke(SKColor color, float width, float blur = 0)
    {
        var paint = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        if (blur > 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return paint;
    }

    public static SKColor White(double alpha) => new(255, 255, 255, (byte)Math.Round(Math.Clamp(alpha, 0, 1) * 255));
}
