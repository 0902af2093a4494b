using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Draws a sprite (or a plain colour) over its rectangle: whole, nine-sliced, or filled
/// horizontally, vertically or radially by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 = from the left, 1 = from the right. Vertical: 0 = bottom, 1 = top.
    /// Radial: 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    [SerializeField] private float fillAmount = 1f;

    /// <summary>How much of a filled image shows; clamped to [0, 1] when written.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    public override Texture MainTexture => Sprite is { IsAlive: true } s && s.Texture.IsAlive ? s.Texture : Texture.WhiteTexture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { IsAlive: true } s && RectTransform is { } rt) rt.SizeDelta = new Vector2(s.Rect.width, s.Rect.height);
    }

    protected internal override void PopulateMesh(List<Vertex> triangles, Rect rect, Canvas canvas)
    {
        var uv = Sprite is { IsAlive: true } s ? s.UvRect : new Rect(0, 0, 1, 1);
        if (PreserveAspect && Sprite is { IsAlive: true } sp) rect = FitAspect(rect, sp.Rect.width / sp.Rect.height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { IsAlive: true } sl && sl.Border != Vector4.Zero:
                Sliced(triangles, rect, sl, canvas);
                break;
            case ImageType.Filled:
                Filled(triangles, rect, uv);
                break;
            // A frame's empty window blends nothing with the default material: leave it out.
            case ImageType.Simple when !HasOwnMaterial && Sprite is { IsAlive: true } framed && framed.ClearHole is { } hole:
                AroundHole(triangles, rect, uv, hole);
                break;
            default:
                AddQuad(triangles, rect.Min, rect.Max, uv, Color);
                break;
        }
    }

    /// <summary>The picture as four bands round its clear <paramref name="hole"/> (fractions of the rectangle, y up).</summary>
    private void AroundHole(List<Vertex> tris, Rect rect, Rect uv, Rect hole)
    {
        float X(float f) => rect.x + f * rect.width;
        float Y(float f) => rect.y + f * rect.height;
        float U(float f) => uv.x + f * uv.width;
        float V(float f) => uv.yMax - f * uv.height; // v runs down from the top row
        void Band(float fx0, float fy0, float fx1, float fy1)
        {
            if (fx1 <= fx0 || fy1 <= fy0) return;
            AddQuad(tris, new Vector2(X(fx0), Y(fy0)), new Vector2(X(fx1), Y(fy1)), Rect.MinMax(U(fx0), V(fy1), U(fx1), V(fy0)), Color);
        }
        Band(0, 0, 1, hole.y);                  // below
        Band(0, hole.yMax, 1, 1);               // above
        Band(0, hole.y, hole.x, hole.yMax);     // left
        Band(hole.xMax, hole.y, 1, hole.yMax);  // right
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void Filled(List<Vertex> tris, Rect rect, Rect uv)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.width * f, uw = uv.width * f;
                if (FillOrigin == 1) AddQuad(tris, new Vector2(rect.xMax - w, rect.y), rect.Max, new Rect(uv.xMax - uw, uv.y, uw, uv.height), Color);
                else AddQuad(tris, rect.Min, new Vector2(rect.x + w, rect.yMax), new Rect(uv.x, uv.y, uw, uv.height), Color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.height * f, vh = uv.height * f;
                if (FillOrigin == 1) AddQuad(tris, new Vector2(rect.x, rect.yMax - h), rect.Max, new Rect(uv.x, uv.y, uv.width, vh), Color);
                else AddQuad(tris, rect.Min, new Vector2(rect.xMax, rect.y + h), new Rect(uv.x, uv.yMax - vh, uv.width, vh), Color);
                break;
            }
            default:
                Radial(tris, rect, uv, f);
                break;
        }
    }

    // A fan around the centre, one triangle per few degrees, clipped to the rectangle's edge.
    private void Radial(List<Vertex> tris, Rect rect, Rect uv, float f)
    {
        var c = rect.Center;
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (FillClockwise ? -1f : 1f);
        // Cut at every few degrees and at the corners, so each triangle's far edge lies on one side.
        var angles = new List<float>();
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 6f));
        for (int i = 0; i <= steps; i++) angles.Add(start + sweep * i / steps);
        float corner = MathF.Atan2(rect.height, rect.width) * Mathf.Rad2Deg;
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        foreach (float baseAngle in new[] { corner, 180f - corner, 180f + corner, 360f - corner })
            for (float a = baseAngle - 720f; a <= hi; a += 360f)
                if (a > lo && a < hi) angles.Add(a);
        angles.Sort();
        Vertex At(float deg)
        {
            float rad = deg * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // Scale the direction out to the rectangle's border.
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : rect.width * 0.5f / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : rect.height * 0.5f / MathF.Abs(d.Y);
            var p = c + d * MathF.Min(tx, ty);
            return V(p, rect, uv);
        }
        var center = V(c, rect, uv);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            float a0 = angles[i], a1 = angles[i + 1];
            tris.Add(center);
            tris.Add(At(a0));
            tris.Add(At(a1));
        }
    }

    private Vertex V(Vector2 p, Rect rect, Rect uv)
    {
        float tx = (p.X - rect.x) / rect.width, ty = (p.Y - rect.y) / rect.height;
        return new Vertex(p, new Vector2(uv.x + uv.width * tx, uv.yMax - uv.height * ty), Color);
    }

    private void Sliced(List<Vertex> tris, Rect rect, Sprite s, Canvas canvas)
    {
        _ = canvas;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        var uv = s.UvRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] xs = { rect.x, rect.x + b.X, rect.xMax - b.Z, rect.xMax };
        float[] ys = { rect.y, rect.y + b.Y, rect.yMax - b.W, rect.yMax };
        float[] us = { uv.x, uv.x + b.X / tw, uv.xMax - b.Z / tw, uv.xMax };
        float[] vs = { uv.yMax, uv.yMax - b.Y / th, uv.y + b.W / th, uv.y };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                if (i == 1 && j == 1 && s.CentreIsClear) continue; // a frame's empty middle blends nothing
                AddQuad(tris, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    Rect.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]), Color);
            }
    }
}
