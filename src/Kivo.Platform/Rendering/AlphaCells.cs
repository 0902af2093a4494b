using System.Numerics;

namespace Kivo.Platform.Rendering;

/// <summary>A picture's alpha on a coarse grid: each cell wholly clear, wholly opaque or mixed, counting the
/// texel beyond its edge that smooth sampling reads (clamped at the picture's edge, as textures are drawn).
/// A draw leaves out the clear cells (they blend nothing) and anything under its opaque cells.</summary>
internal sealed class AlphaCells
{
    public const byte Mixed = 0, Clear = 1, Opaque = 2;

    /// <summary>At most this many cells a side; a cell is at least <see cref="MinCell"/> texels wide.</summary>
    public const int MaxCells = 64, MinCell = 4;

    private readonly byte[] kinds;

    private AlphaCells(int width, int height, int columns, int rows, byte[] kinds)
    {
        Width = width;
        Height = height;
        Columns = columns;
        Rows = rows;
        this.kinds = kinds;
    }

    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Whether any cell is clear (else splitting a draw by cells saves nothing).</summary>
    public bool AnyClear { get; private init; }

    /// <summary>The first texel column of cell column <paramref name="i"/> (i = Columns gives the width).</summary>
    public int ColumnStart(int i) => (int)((long)i * Width / Columns);

    /// <summary>The first texel row (from the top) of cell row <paramref name="j"/>.</summary>
    public int RowStart(int j) => (int)((long)j * Height / Rows);

    public byte Kind(int column, int row) => kinds[row * Columns + column];

    /// <summary>The cells of RGBA8 pixels (top row first). Texels of alpha up to <paramref name="faint"/> count as
    /// clear: for a draw whose colour keeps them below half a step of alpha, they change no pixel.</summary>
    public static AlphaCells Scan(byte[] rgba, int width, int height, byte faint = 0)
    {
        int columns = Math.Clamp(width / MinCell, 1, MaxCells), rows = Math.Clamp(height / MinCell, 1, MaxCells);
        var kinds = new byte[columns * rows];
        var cells = new AlphaCells(width, height, columns, rows, kinds);
        bool anyClear = false;
        for (int j = 0; j < rows; j++)
        {
            int y0 = Math.Max(0, cells.RowStart(j) - 1), y1 = Math.Min(height, cells.RowStart(j + 1) + 1);
            for (int i = 0; i < columns; i++)
            {
                int x0 = Math.Max(0, cells.ColumnStart(i) - 1), x1 = Math.Min(width, cells.ColumnStart(i + 1) + 1);
                bool clear = true, opaque = true;
                for (int y = y0; y < y1 && (clear || opaque); y++)
                    for (int x = x0; x < x1; x++)
                    {
                        byte a = rgba[(y * width + x) * 4 + 3];
                        clear &= a <= faint;
                        opaque &= a == 255;
                        if (!clear && !opaque) break;
                    }
                kinds[j * columns + i] = clear ? Clear : opaque ? Opaque : Mixed;
                anyClear |= clear;
            }
        }
        var done = new AlphaCells(width, height, columns, rows, kinds) { AnyClear = anyClear };
        done.Outline = anyClear ? done.OctagonRound(rgba, faint) : Array.Empty<Vector2>();
        return done;
    }

    /// <summary>A convex polygon (at most eight corners, in order, in texture coordinates: u right, v down) holding
    /// every texel that is not clear and the texels next to it; empty when no cell is clear. A turned picture and a
    /// big particle are drawn as this polygon: their clear corners (a glow's, a puff of smoke's) fill nothing.</summary>
    public Vector2[] Outline { get; private set; } = Array.Empty<Vector2>();

    /// <summary>The part of the picture the outline holds (1 for the whole).</summary>
    public float OutlineShare { get; private set; } = 1;

    // The box round the texels that are not clear, and the one beyond each (smooth sampling reads it), with its
    // corners cut along the diagonals as far as they allow: the least polygon with sides in those eight directions.
    private Vector2[] OctagonRound(byte[] rgba, byte faint)
    {
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        float s0 = float.MaxValue, s1 = float.MinValue, d0 = float.MaxValue, d1 = float.MinValue;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4, first = 0, last = Width - 1;
            while (first < Width && rgba[row + first * 4 + 3] <= faint) first++;
            if (first == Width) continue;
            while (rgba[row + last * 4 + 3] <= faint) last--;
            // Along a row u + v and u − v are least and most at its first and last texel that is not clear.
            float a = Math.Max(0, first - 1) / (float)Width, b = Math.Min(Width, last + 2) / (float)Width;
            float top = Math.Max(0, y - 1) / (float)Height, bottom = Math.Min(Height, y + 2) / (float)Height;
            u0 = MathF.Min(u0, a); u1 = MathF.Max(u1, b); v0 = MathF.Min(v0, top); v1 = MathF.Max(v1, bottom);
            s0 = MathF.Min(s0, a + top); s1 = MathF.Max(s1, b + bottom);
            d0 = MathF.Min(d0, a - bottom); d1 = MathF.Max(d1, b - top);
        }
        if (u1 < u0) return Array.Empty<Vector2>();
        var poly = new List<Vector2> { new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1) };
        poly = Coverage.ClipPolygon(poly, new Vector2(1, 1), s0, s1);
        poly = Coverage.ClipPolygon(poly, new Vector2(1, -1), d0, d1);
        OutlineShare = Coverage.PolygonArea(poly);
        return poly.ToArray();
    }

    /// <summary>The kind of a region in texture coordinates (u right, v down, 0..1): clear or opaque only when
    /// every cell it touches is.</summary>
    public byte KindOf(float u0, float v0, float u1, float v1)
    {
        var (c0, c1) = Span(u0, u1, Width, Columns);
        var (r0, r1) = Span(v0, v1, Height, Rows);
        byte kind = Kind(c0, r0);
        for (int j = r0; j <= r1 && kind != Mixed; j++)
            for (int i = c0; i <= c1; i++)
                if (Kind(i, j) != kind) return Mixed;
        return kind;
    }

    /// <summary>The cells from the one holding coordinate <paramref name="a"/> to the one holding the texel just
    /// before <paramref name="b"/> (a region ending on a cell's first texel does not reach into that cell: the
    /// texel that smooth sampling reads there is in the margin of the cell before).</summary>
    internal static (int First, int Last) Span(float a, float b, int texels, int cells)
    {
        // Cell i holds texels [i·texels/cells, (i+1)·texels/cells).
        int Cell(long x) => (int)(((Math.Clamp(x, 0, texels - 1) + 1) * cells - 1) / texels);
        // Coordinates made from cell edges come back a rounding off them; the margin covers far more than that.
        const float slack = 1e-3f;
        int first = Cell((long)MathF.Floor(a * texels + slack)), last = Cell((long)MathF.Ceiling(b * texels - slack) - 1);
        return (first, Math.Max(first, last));
    }
}
