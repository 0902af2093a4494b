/*
 * Turns part of a paragraph into glyphs positioned in pixels. Shape looks up the cached HarfBuzz
 * face, scales a short-lived font to the size, fills and shapes the buffer, and copies the results
 * into new arrays for the ShapedRun. One buffer serves each call in turn, so two calls must not
 * run at once. Faces and their blobs live until Dispose.
 */
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using System.Numerics;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Text;

/// <summary>Shapes runs with HarfBuzz, keeping one HarfBuzz face per typeface.</summary>
internal sealed class TextShaper : IDisposable
{
    // Positions come back in 26.6 fixed point: the font is scaled to 64 units per pixel.
    private const int Subpixel = 64;

    private readonly Dictionary<SKTypeface, (Blob Blob, Face Face)> faces = new(ReferenceEqualityComparer.Instance);
    private readonly HarfBuzzSharp.Buffer buffer = new();

    public ShapedRun Shape(string paragraph, int start, int length, bool rtl, TextScript script, SkiaTextFont font, SpanStyle style)
    {
        var face = FaceFor(font.Native.Typeface);
        using var hbFont = new HarfBuzzSharp.Font(face);
        // A size of 16 gives a scale of 1024; an advance of 600 then reads back as 600 / 64 =
        // 9.375 pixels.
        int scale = (int)MathF.Round(font.Size * Subpixel);
        hbFont.SetScale(scale, scale);
        hbFont.SetFunctionsOpenType();

        buffer.ClearContents();
        // The whole paragraph goes in as context so that joining at run edges (Arabic) is right.
        buffer.AddUtf16(paragraph, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        // Fills in the properties still unset from the text; the direction set above is kept.
        buffer.GuessSegmentProperties();
        hbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var glyphs = new ushort[n];
        var points = new Vector2[n];
        var clusters = new int[n];
        var advances = new float[n];
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            // Clusters are UTF-16 indexes into the whole paragraph, not into the run.
            clusters[i] = (int)infos[i].Cluster;
            // HarfBuzz's y grows upwards and the layout's downwards, hence the minus. Offsets
            // shift this glyph only; the pen x moves by the advance alone.
            points[i] = new Vector2(x + positions[i].XOffset / (float)Subpixel, -positions[i].YOffset / (float)Subpixel);
            advances[i] = positions[i].XAdvance / (float)Subpixel;
            x += advances[i];
        }
        return new ShapedRun
        {
            Font = font, Glyphs = glyphs, Positions = points, Clusters = clusters, Advances = advances, Width = x,
            RightToLeft = rtl, Script = script, Start = start, Length = length, Style = style,
        };
    }

    private Face FaceFor(SKTypeface typeface)
    {
        if (faces.TryGetValue(typeface, out var entry)) return entry.Face;
        // The blob takes the stream over and frees it with itself.
        var stream = typeface.OpenStream(out int index);
        var blob = stream.ToHarfBuzzBlob();
        var face = new Face(blob, index) { UnitsPerEm = typeface.UnitsPerEm };
        faces[typeface] = (blob, face);
        return face;
    }

    public void Dispose()
    {
        foreach (var (blob, face) in faces.Values)
        {
            // The face reads from the blob, so it goes first.
            face.Dispose();
            blob.Dispose();
        }
        faces.Clear();
        buffer.Dispose();
    }
}
