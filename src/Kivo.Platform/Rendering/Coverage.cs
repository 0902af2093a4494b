using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>One quad of a draw: corners A, B, C, D in order round it, a parallelogram (A + C = B + D) in one
/// colour with its texture coordinates affine over it, as the rasteriser interpolates them over its two
/// triangles. Any part of it can then be drawn on its own and fills the same pixels with the same values.</summary>
internal readonly record struct DrawQuad(Vertex A, Vertex B, Vertex C, Vertex D)
{
    /// <summary>The vertex at <paramref name="s"/> of the way from A to B and <paramref name="t"/> from A to D. A
    /// coordinate that runs along one side only takes that side's ends exactly at 0 and 1, so that a part
    /// sharing an edge with the quad fills the same pixels along it.</summary>
    public Vertex At(float s, float t) => new(
        new Vector2(Axis(A.Position.X, B.Position.X, D.Position.X, s, t), Axis(A.Position.Y, B.Position.Y, D.Position.Y, s, t)),
        new Vector2(Axis(A.Uv.X, B.Uv.X, D.Uv.X, s, t), Axis(A.Uv.Y, B.Uv.Y, D.Uv.Y, s, t)),
        A.Color);

    private static float Axis(float a, float b, float d, float s, float t)
    {
        static float Lerp(float from, float to, float f) => f == 0 ? from : f == 1 ? to : from + (to - from) * f;
        if (b == a) return Lerp(a, d, t);
        if (d == a) return Lerp(a, b, s);
        return a + s * (b - a) + t * (d - a);
    }

    /// <summary>Whether its sides run along the axes.</summary>
    public bool Upright =>
        A.Position.X == B.Position.X && B.Position.Y == C.Position.Y && C.Position.X == D.Position.X && D.Position.Y == A.Position.Y ||
        A.Position.Y == B.Position.Y && B.Position.X == C.Position.X && C.Position.Y == D.Position.Y && D.Position.X == A.Position.X;

    /// <summary>Whether its texture runs along its sides (the texture coordinates of a side change in u or in v only).</summary>
    public bool TextureUpright =>
        A.Uv.X == B.Uv.X && A.Uv.Y == D.Uv.Y || A.Uv.Y == B.Uv.Y && A.Uv.X == D.Uv.X;

    public Rect Bounds => Rect.MinMax(
        MathF.Min(MathF.Min(A.Position.X, B.Position.X), MathF.Min(C.Position.X, D.Position.X)),
        MathF.Min(MathF.Min(A.Position.Y, B.Position.Y), MathF.Min(C.Position.Y, D.Position.Y)),
        MathF.Max(MathF.Max(A.Position.X, B.Position.X), MathF.Max(C.Position.X, D.Position.X)),
        MathF.Max(MathF.Max(A.Position.Y, B.Position.Y), MathF.Max(C.Position.Y, D.Position.Y)));

    public Rect UvBounds => Rect.MinMax(
        MathF.Min(MathF.Min(A.Uv.X, B.Uv.X), MathF.Min(C.Uv.X, D.Uv.X)),
        MathF.Min(MathF.Min(A.Uv.Y, B.Uv.Y), MathF.Min(C.Uv.Y, D.Uv.Y)),
        MathF.Max(MathF.Max(A.Uv.X, B.Uv.X), MathF.Max(C.Uv.X, D.Uv.X)),
        MathF.Max(MathF.Max(A.Uv.Y, B.Uv.Y), MathF.Max(C.Uv.Y, D.Uv.Y)));

    /// <summary>Adds the part of the quad whose texture coordinates lie in <paramref name="uv"/> (for an upright
    /// texture) as two triangles.</summary>
    public void AddUvPart(Rect uv, List<Vertex> into)
    {
        // Where a coordinate lies along a side, as a fraction of the side (the side's own u or v).
        Vector2 a = A.Uv, b = B.Uv, d = D.Uv;
        float S(Vector2 p) => b.X != a.X ? (p.X - a.X) / (b.X - a.X) : (p.Y - a.Y) / (b.Y - a.Y);
        float T(Vector2 p) => d.X != a.X ? (p.X - a.X) / (d.X - a.X) : (p.Y - a.Y) / (d.Y - a.Y);
        AddPart(S(uv.Min), T(uv.Min), S(uv.Max), T(uv.Max), into);
    }

    /// <summary>Adds the part of an upright quad inside the pixel rectangle <paramref name="r"/> as two triangles.</summary>
    public void AddPixelPart(Rect r, List<Vertex> into)
    {
        Vector2 a = A.Position, ab = B.Position - A.Position, ad = D.Position - A.Position;
        float S(Vector2 p) => ab.X != 0 ? (p.X - a.X) / ab.X : (p.Y - a.Y) / ab.Y;
        float T(Vector2 p) => ad.X != 0 ? (p.X - a.X) / ad.X : (p.Y - a.Y) / ad.Y;
        var part = Rect.Intersect(Bounds, r);
        if (part.width <= 0 || part.height <= 0) return;
        AddPart(S(part.Min), T(part.Min), S(part.Max), T(part.Max), into);
    }

    /// <summary>Adds the part of the quad inside a convex polygon given in texture coordinates (for an upright texture),
    /// as a fan of triangles from its first corner: the triangles share their corners exactly, so they fill the polygon
    /// without gaps or overlaps.</summary>
    public void AddUvPolygon(IReadOnlyList<Vector2> uv, List<Vertex> into)
    {
        if (uv.Count < 3) return;
        var first = PointAt(uv[0]);
        var last = PointAt(uv[1]);
        for (int i = 2; i < uv.Count; i++)
        {
            var next = PointAt(uv[i]);
            into.Add(first); into.Add(last); into.Add(next);
            last = next;
        }
    }

    /// <summary>The vertex where the quad puts texture coordinate <paramref name="p"/> (for an upright texture).</summary>
    private Vertex PointAt(Vector2 p)
    {
        Vector2 a = A.Uv, b = B.Uv, d = D.Uv;
        float s = b.X != a.X ? (p.X - a.X) / (b.X - a.X) : (p.Y - a.Y) / (b.Y - a.Y);
        float t = d.X != a.X ? (p.X - a.X) / (d.X - a.X) : (p.Y - a.Y) / (d.Y - a.Y);
        return Corner(Math.Clamp(s, 0, 1), Math.Clamp(t, 0, 1));
    }

    private Vertex Corner(float s, float t) => (s, t) switch { (0, 0) => A, (1, 0) => B, (1, 1) => C, (0, 1) => D, _ => At(s, t) };

    private void AddPart(float s0, float t0, float s1, float t1, List<Vertex> into)
    {
        (s0, s1) = (Math.Clamp(MathF.Min(s0, s1), 0, 1), Math.Clamp(MathF.Max(s0, s1), 0, 1));
        (t0, t1) = (Math.Clamp(MathF.Min(t0, t1), 0, 1), Math.Clamp(MathF.Max(t0, t1), 0, 1));
        if (s1 <= s0 || t1 <= t0) return;
        // Whole sides keep the quad's own corners: no rounding where nothing was cut.
        var a = Corner(s0, t0);
        var b = Corner(s1, t0);
        var c = Corner(s1, t1);
        var d = Corner(s0, t1);
        into.Add(a); into.Add(b); into.Add(c);
        into.Add(a); into.Add(c); into.Add(d);
    }
}

/// <summary>What parts of draws can be left out: the quads a draw is made of, the parts of a rectangle that later
/// opaque rectangles leave uncovered, and the clear cells of a picture.</summary>
internal static class Coverage
{
    private const float PositionSlack = 1e-3f, UvSlack = 1e-5f;

    /// <summary>The quads of a draw: four corners (<paramref name="isQuad"/>), or triangles in pairs that share a
    /// diagonal. False (and <paramref name="into"/> left partly filled) when any part is not such a quad.</summary>
    public static bool TryQuads(ReadOnlySpan<Vertex> v, bool isQuad, List<DrawQuad> into)
    {
        into.Clear();
        if (isQuad) return v.Length == 4 && Add(v[0], v[1], v[2], v[3], into);
        if (v.Length % 6 != 0) return false;
        for (int i = 0; i < v.Length; i += 6)
        {
            ReadOnlySpan<Vertex> p = v.Slice(i, 3), q = v.Slice(i + 3, 3);
            // The vertex of the first triangle that the second lacks is a corner; the second's own is opposite it.
            int lone = -1, shared = 0, other = -1;
            for (int k = 0; k < 3; k++)
            {
                bool inQ = Same(p[k], q[0]) || Same(p[k], q[1]) || Same(p[k], q[2]);
                if (inQ) shared++; else lone = k;
                bool inP = Same(q[k], p[0]) || Same(q[k], p[1]) || Same(q[k], p[2]);
                if (!inP) other = k;
            }
            if (shared != 2 || lone < 0 || other < 0) return false;
            if (!Add(p[lone], p[(lone + 1) % 3], q[other], p[(lone + 2) % 3], into)) return false;
        }
        return true;
    }

    private static bool Add(in Vertex a, in Vertex b, in Vertex c, in Vertex d, List<DrawQuad> into)
    {
        if (!Near(a.Position + c.Position, b.Position + d.Position, PositionSlack) || !Near(a.Uv + c.Uv, b.Uv + d.Uv, UvSlack)) return false;
        // One colour: colours are rounded to bytes per vertex, so a part's corners would round differently.
        if (a.Color != b.Color || a.Color != c.Color || a.Color != d.Color) return false;
        into.Add(new DrawQuad(a, b, c, d));
        return true;
    }

    private static bool Near(Vector2 a, Vector2 b, float slack) => MathF.Abs(a.X - b.X) <= slack && MathF.Abs(a.Y - b.Y) <= slack;

    private static bool Same(in Vertex a, in Vertex b) => a.Position == b.Position && a.Uv == b.Uv && a.Color == b.Color;

    /// <summary>The parts of <paramref name="area"/> (whole pixels) that none of <paramref name="cuts"/> covers,
    /// into <paramref name="parts"/>. False when that takes more than <paramref name="max"/> rectangles (then
    /// draw it whole).</summary>
    public static bool Uncovered(Rect area, List<Rect> cuts, List<Rect> parts, int max = 32)
    {
        parts.Clear();
        if (area.width <= 0 || area.height <= 0) return true;
        parts.Add(area);
        var next = new List<Rect>(4);
        foreach (var cut in cuts)
        {
            for (int i = parts.Count - 1; i >= 0; i--)
            {
                var p = parts[i];
                if (!(cut.x < p.xMax && cut.xMax > p.x && cut.y < p.yMax && cut.yMax > p.y)) continue;
                parts.RemoveAt(i);
                next.Clear();
                Subtract(p, cut, next);
                parts.AddRange(next);
            }
            if (parts.Count == 0) return true;
            if (parts.Count > max) return false;
        }
        return true;
    }

    /// <summary>Adds what of <paramref name="from"/> lies outside <paramref name="cut"/>: bands above and below
    /// it over the whole width, and beside it between them.</summary>
    public static void Subtract(Rect from, Rect cut, List<Rect> into)
    {
        var c = Rect.Intersect(from, cut);
        if (c.width <= 0 || c.height <= 0) { into.Add(from); return; }
        if (c.y > from.y) into.Add(Rect.MinMax(from.x, from.y, from.xMax, c.y));
        if (c.yMax < from.yMax) into.Add(Rect.MinMax(from.x, c.yMax, from.xMax, from.yMax));
        if (c.x > from.x) into.Add(Rect.MinMax(from.x, c.y, c.x, c.yMax));
        if (c.xMax < from.xMax) into.Add(Rect.MinMax(c.xMax, c.y, from.xMax, c.yMax));
    }

    /// <summary>Parts of a split draw are at least this many target pixels a side where they can be: software GL
    /// fills small parts at about twice the cost a pixel of big ones, so a few clear texels drawn (they blend
    /// nothing) cost less than the seams that would leave them out.</summary>
    public const float MinPartSide = 64;

    /// <summary>Adds a quad of a picture with its clear cells left out. An upright quad is cut into bands of rows of
    /// cells, and each band into runs of columns of one kind (mixed or opaque): the parts meet along lines that run
    /// along the axes, which rasterise without gaps or overlaps, so they fill what the whole quad fills. Rows alike
    /// make one band; rows without opaque cells are joined until the band is at least <see cref="MinPartSide"/>
    /// pixels tall (a column of the band is clear only when it is clear in all of its rows), and clear runs narrower
    /// than that inside a band are drawn with their neighbours. Opaque runs keep parts of their own: they hide what
    /// is under them. A turned quad gets the picture's outline, one convex polygon (cutting it into cells changed a
    /// pixel or two along their edges). False when the quad's texture does not run along its sides or reaches
    /// beyond the picture (nothing is added then).</summary>
    public static bool AddWithoutClear(in DrawQuad q, AlphaCells cells, List<Vertex> into)
    {
        var uv = q.UvBounds;
        if (!q.TextureUpright || uv.x < 0 || uv.y < 0 || uv.xMax > 1 || uv.yMax > 1 || uv.width <= 0 || uv.height <= 0) return false;
        if (!q.Upright)
        {
            // One part: the picture's outline within what the quad shows.
            AddOutlined(q, cells, into);
            return true;
        }
        var (c0, c1) = AlphaCells.Span(uv.x, uv.xMax, cells.Width, cells.Columns);
        var (r0, r1) = AlphaCells.Span(uv.y, uv.yMax, cells.Height, cells.Rows);
        float U(int i) => i <= c0 ? uv.x : i > c1 ? uv.xMax : cells.ColumnStart(i) / (float)cells.Width;
        float V(int j) => j <= r0 ? uv.y : j > r1 ? uv.yMax : cells.RowStart(j) / (float)cells.Height;
        // Target pixels per unit of u and of v (the texture runs along the sides: u along one, v along the other).
        bool uAlongAB = q.A.Uv.X != q.B.Uv.X;
        float ab = Vector2.Distance(q.A.Position, q.B.Position), ad = Vector2.Distance(q.A.Position, q.D.Position);
        float perU = (uAlongAB ? ab : ad) / uv.width, perV = (uAlongAB ? ad : ab) / uv.height;
        int columns = c1 - c0 + 1;
        Span<byte> band = columns <= 256 ? stackalloc byte[columns] : new byte[columns];
        int start = into.Count;
        bool anyOpaque = false;
        bool Alike(int a, int b)
        {
            for (int i = c0; i <= c1; i++)
                if (cells.Kind(i, a) != cells.Kind(i, b)) return false;
            return true;
        }
        bool AnyOpaque(int row)
        {
            for (int i = c0; i <= c1; i++)
                if (cells.Kind(i, row) == AlphaCells.Opaque) return true;
            return false;
        }
        for (int j = r0; j <= r1;)
        {
            int end = j;
            while (end < r1 && Alike(j, end + 1)) end++;
            // Short rows are joined with the next rows alike until the band is tall enough, except rows with opaque
            // cells: those hide what is under them, which is worth more than the seams.
            while (end < r1 && (V(end + 1) - V(j)) * perV < MinPartSide && !AnyOpaque(j) && !AnyOpaque(end + 1))
            {
                end++;
                while (end < r1 && Alike(end, end + 1)) end++;
            }
            for (int i = c0; i <= c1; i++)
            {
                byte kind = cells.Kind(i, j);
                for (int k = j + 1; k <= end && kind != AlphaCells.Mixed; k++)
                    if (cells.Kind(i, k) != kind) kind = AlphaCells.Mixed;
                band[i - c0] = kind;
            }
            // A narrow clear run inside the band is drawn with its neighbours (it blends nothing).
            for (int i = 0; i < columns;)
            {
                int e = i;
                while (e + 1 < columns && band[e + 1] == band[i]) e++;
                if (band[i] == AlphaCells.Clear && i > 0 && e + 1 < columns && (U(c0 + e + 1) - U(c0 + i)) * perU < MinPartSide)
                    band.Slice(i, e - i + 1).Fill(AlphaCells.Mixed);
                i = e + 1;
            }
            for (int i = 0; i < columns;)
            {
                int e = i;
                while (e + 1 < columns && band[e + 1] == band[i]) e++;
                if (band[i] != AlphaCells.Clear) q.AddUvPart(Rect.MinMax(U(c0 + i), V(j), U(c0 + e + 1), V(end + 1)), into);
                anyOpaque |= band[i] == AlphaCells.Opaque;
                i = e + 1;
            }
            j = end + 1;
        }
        // When little is left out and nothing in it hides what is under it, the quad is drawn whole: its parts' seams
        // would cost more than the few pixels they leave out.
        if (!anyOpaque && UvArea(into, start) >= WholeWorthShare * uv.width * uv.height)
        {
            into.RemoveRange(start, into.Count - start);
            q.AddUvPart(uv, into);
        }
        return true;
    }

    /// <summary>A split quad that keeps at least this share of itself is drawn whole.</summary>
    public const float WholeWorthShare = 0.9f;

    private static float UvArea(List<Vertex> triangles, int from)
    {
        float sum = 0;
        for (int i = from; i + 2 < triangles.Count; i += 3)
        {
            Vector2 a = triangles[i].Uv, b = triangles[i + 1].Uv, c = triangles[i + 2].Uv;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }

    /// <summary>Adds the part of a quad (its texture upright, within the picture) inside the picture's outline.</summary>
    public static void AddOutlined(in DrawQuad q, AlphaCells cells, List<Vertex> into)
    {
        var uv = q.UvBounds;
        // The whole picture (a particle, a glow), every frame: its outline as it is, with nothing to allocate.
        if (uv.x <= 0 && uv.y <= 0 && uv.xMax >= 1 && uv.yMax >= 1)
        {
            q.AddUvPolygon(cells.Outline, into);
            return;
        }
        var poly = new List<Vector2>(cells.Outline);
        poly = ClipPolygon(poly, Vector2.UnitX, uv.x, uv.xMax);
        poly = ClipPolygon(poly, Vector2.UnitY, uv.y, uv.yMax);
        q.AddUvPolygon(poly, into);
    }

    /// <summary>The part of a convex polygon where the projection on <paramref name="axis"/> lies between
    /// <paramref name="low"/> and <paramref name="high"/>.</summary>
    public static List<Vector2> ClipPolygon(List<Vector2> poly, Vector2 axis, float low, float high)
    {
        static List<Vector2> Keep(List<Vector2> poly, Vector2 n, float limit)
        {
            // Keeps dot(n, p) >= limit.
            var kept = new List<Vector2>(poly.Count + 1);
            for (int i = 0; i < poly.Count; i++)
            {
                Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
                float dp = Vector2.Dot(n, p) - limit, dq = Vector2.Dot(n, q) - limit;
                if (dp >= 0) kept.Add(p);
                if (dp >= 0 != dq >= 0) kept.Add(p + (q - p) * (dp / (dp - dq)));
            }
            return kept;
        }
        return Keep(Keep(poly, axis, low), -axis, -high);
    }

    /// <summary>The area of a simple polygon.</summary>
    public static float PolygonArea(IReadOnlyList<Vector2> poly)
    {
        float twice = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
            twice += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }
}
