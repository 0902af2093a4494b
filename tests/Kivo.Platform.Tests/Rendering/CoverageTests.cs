using System.Globalization;
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The geometry behind drawing only what can show: what later opaque rectangles leave uncovered, the
/// quads a draw is made of, and a picture's clear cells left out of its mesh.</summary>
public class CoverageTests
{
    [Theory]
    // area; covers (x,y,w,h separated by spaces); uncovered pixels expected (-1: too many parts, draw whole).
    [InlineData("0,0,100,100", "", 10000)]
    [InlineData("0,0,100,100", "200,200,10,10", 10000)]                   // a cover elsewhere
    [InlineData("0,0,100,100", "-10,-10,120,120", 0)]                     // one cover over all of it
    [InlineData("0,0,100,100", "20,20,60,60", 10000 - 3600)]              // a photo inside: a ring round it
    [InlineData("0,0,100,100", "0,0,100,40 0,40,30,60 30,40,70,60", 0)]   // a union of three covers it
    [InlineData("0,0,100,100", "0,0,100,40 0,40,30,60 30,41,70,59", 70)]  // the same, one pixel row short
    [InlineData("0,0,100,100", "0,0,60,60 40,40,60,60", 10000 - 6800)]    // overlapping covers counted once
    [InlineData("0,0,720,1280", "70,169,581,941 0,0,720,60 0,1220,720,60", 720 * 1280 - 581 * 941 - 2 * 720 * 60)]
    public void What_later_covers_leave_is_the_area_less_their_union(string area, string covers, int expected)
    {
        var a = Rects(area)[0];
        var cuts = Rects(covers);
        var parts = new List<Rect>();
        Assert.True(Coverage.Uncovered(a, cuts, parts));
        Assert.Equal(expected, (int)parts.Sum(p => p.width * p.height));
        // The parts lie inside the area, outside every cover, and apart from each other.
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            Assert.True(p.width > 0 && p.height > 0 && p.x >= a.x && p.y >= a.y && p.xMax <= a.xMax && p.yMax <= a.yMax, $"{p} outside {a}");
            foreach (var c in cuts) Assert.True(Area(Rect.Intersect(p, c)) == 0, $"{p} under {c}");
            for (int j = i + 1; j < parts.Count; j++) Assert.True(Area(Rect.Intersect(p, parts[j])) == 0, $"{p} overlaps {parts[j]}");
        }
    }

    [Fact]
    public void Uncovering_that_would_take_too_many_parts_gives_up()
    {
        // A grid of small covers cuts the area into many pieces: drawing it whole is cheaper than that.
        var cuts = new List<Rect>();
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                cuts.Add(new Rect(x * 10 + 2, y * 10 + 2, 5, 5));
        Assert.False(Coverage.Uncovered(new Rect(0, 0, 100, 100), cuts, new List<Rect>(), max: 32));
    }

    [Theory]
    [InlineData("quad", true, 1)]
    [InlineData("two triangles a-b-c a-c-d", true, 1)]       // the order the canvas and rlgl use
    [InlineData("two triangles a-b-c c-d-a", true, 1)]
    [InlineData("two quads as triangles", true, 2)]
    [InlineData("a trapezium", false, 0)]                   // not a parallelogram: its texture is not affine
    [InlineData("corners in two colours", false, 0)]        // parts would round their colours differently
    [InlineData("one triangle left over", false, 0)]
    public void A_draw_is_taken_apart_only_into_parallelograms_of_one_colour(string shape, bool ok, int quads)
    {
        Vertex V(float x, float y, float u, float v, Color? c = null) => new(new Vector2(x, y), new Vector2(u, v), c ?? Color.White);
        Vertex a = V(10, 10, 0, 0), b = V(110, 10, 1, 0), c = V(110, 60, 1, 1), d = V(10, 60, 0, 1);
        Vertex[] v = shape switch
        {
            "quad" => [a, b, c, d],
            "two triangles a-b-c a-c-d" => [a, b, c, a, c, d],
            "two triangles a-b-c c-d-a" => [a, b, c, c, d, a],
            "two quads as triangles" => [a, b, c, a, c, d, V(200, 0, 0, 0), V(300, 0, 1, 0), V(300, 50, 1, 1), V(200, 0, 0, 0), V(300, 50, 1, 1), V(200, 50, 0, 1)],
            "a trapezium" => [a, b, V(90, 60, 1, 1), d],
            "corners in two colours" => [a, b, V(110, 60, 1, 1, Color.Black), d],
            _ => [a, b, c, a, c, d, a, b, c],
        };
        var found = new List<DrawQuad>();
        Assert.Equal(ok, Coverage.TryQuads(v, isQuad: v.Length == 4, found));
        if (!ok) return;
        Assert.Equal(quads, found.Count);
        Assert.All(found, q => Assert.True(q.Upright && q.TextureUpright));
        // A corner's texture coordinate is where the quad puts it, wherever its part is cut.
        var first = found[0];
        var parts = new List<Vertex>();
        first.AddPixelPart(new Rect(60, 0, 100, 100), parts);
        Assert.Equal(6, parts.Count);
        Assert.All(parts, p => Assert.Equal((p.Position.X - 10) / 100, p.Uv.X, 5));
        Assert.Equal(60, parts.Min(p => p.Position.X));
        Assert.Equal(110, parts.Max(p => p.Position.X)); // the quad's own edge, exactly
    }

    [Theory]
    // 64 × 64 picture: opaque all round a clear window of 16..47, a glow disc (clear corners, mixed middle), or a
    // vignette's ring (clear middle, mixed all round).
    [InlineData("frame", false)]
    [InlineData("frame with a dot in the window", false)]
    [InlineData("disc", false)]
    [InlineData("ring", false)]
    [InlineData("frame", true)]  // drawn turned by 30°
    [InlineData("disc", true)]
    public void A_pictures_clear_cells_are_left_out_and_the_rest_covers_every_texel_that_shows(string picture, bool turned)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                byte alpha = picture == "disc" ? (byte)Math.Clamp(255 - (int)(d * 255), 0, 255)
                    : picture == "ring" ? (byte)Math.Clamp((int)((d - 0.7f) * 400), 0, 230)
                    : x is >= 16 and < 48 && y is >= 16 and < 48 ? (byte)0 : (byte)255;
                px[(y * n + x) * 4 + 3] = alpha;
            }
        if (picture.EndsWith("in the window", StringComparison.Ordinal)) px[(30 * n + 30) * 4 + 3] = 90;
        var cells = AlphaCells.Scan(px, n, n);

        // The picture over 640 × 640 pixels, turned or not, as one quad.
        float angle = turned ? MathF.PI / 6 : 0;
        Vector2 P(float u, float v) => new Vector2(400, 400) + Vector2.Transform(new Vector2((u - 0.5f) * 640, (v - 0.5f) * 640), Matrix3x2.CreateRotation(angle));
        Vertex V(float u, float v) => new(P(u, v), new Vector2(u, v), Color.White);
        var quad = new DrawQuad(V(0, 0), V(1, 0), V(1, 1), V(0, 1));
        var mesh = new List<Vertex>();
        Assert.True(Coverage.AddWithoutClear(quad, cells, mesh));
        Assert.Equal(0, mesh.Count % 3);

        // Every texel that is not clear, and each one next to it (smooth sampling reads them), is inside the mesh.
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        bool InMesh(float u, float v)
        {
            var p = new Vector2(u, v);
            const float e = 1e-6f;
            for (int i = 0; i < mesh.Count; i += 3)
            {
                Vector2 a = mesh[i].Uv, b = mesh[i + 1].Uv, c = mesh[i + 2].Uv;
                float w = Cross(a, b, c), s = MathF.Sign(w);
                if (w != 0 && Cross(a, b, p) * s >= -e && Cross(b, c, p) * s >= -e && Cross(c, a, p) * s >= -e) return true;
            }
            return false;
        }
        int missing = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (px[(y * n + x) * 4 + 3] != 0)
                    for (int oy = -1; oy <= 1; oy++)
                        for (int ox = -1; ox <= 1; ox++)
                            if (!InMesh(Math.Clamp((x + ox + 0.5f) / n, 0, 1), Math.Clamp((y + oy + 0.5f) / n, 0, 1))) missing++;
        Assert.Equal(0, missing);
        // Positions follow the texture: each vertex sits where the whole quad puts its coordinate.
        Assert.All(mesh, m => Assert.True(Vector2.Distance(m.Position, P(m.Uv.X, m.Uv.Y)) < 0.01f, $"{m.Position} for {m.Uv}"));

        // What is left out: the window less the cells at its edge (smooth sampling reaches over), less the dot's
        // cell; or the disc's clear corners.
        float kept = 0;
        for (int i = 0; i < mesh.Count; i += 3) kept += MathF.Abs(Cross(mesh[i].Uv, mesh[i + 1].Uv, mesh[i + 2].Uv)) / 2;
        // A turned picture is only trimmed to an outline round the cells that are not clear (see the window test for
        // why): the disc to an octagon, the frame not at all.
        // The upright disc leaves out less than a tenth (its corners' cells): drawn whole, one part costs less.
        if (turned && picture == "disc")
            Assert.InRange(kept, 0.8f, 0.9f);
        else if (turned || picture == "disc")
            Assert.InRange(kept, 0.99f, 1.001f);
        else if (picture == "ring")
            Assert.InRange(kept, 0.5f, 0.8f);
        else
            Assert.Equal(1 - (picture == "frame" ? 24 * 24 : 24 * 24 - 16) / (float)(n * n), kept, 3);
        if (picture == "ring")
        {
            // Rows of 40 pixels without opaque cells are joined into bands at least the least part's side tall, and
            // the clear middle is left out of each band as one run: a few big parts, not a strip a row of cells.
            Assert.All(Enumerable.Range(0, mesh.Count / 3), t =>
            {
                var box = Rect.MinMax(
                    MathF.Min(mesh[3 * t].Position.X, MathF.Min(mesh[3 * t + 1].Position.X, mesh[3 * t + 2].Position.X)),
                    MathF.Min(mesh[3 * t].Position.Y, MathF.Min(mesh[3 * t + 1].Position.Y, mesh[3 * t + 2].Position.Y)),
                    MathF.Max(mesh[3 * t].Position.X, MathF.Max(mesh[3 * t + 1].Position.X, mesh[3 * t + 2].Position.X)),
                    MathF.Max(mesh[3 * t].Position.Y, MathF.Max(mesh[3 * t + 1].Position.Y, mesh[3 * t + 2].Position.Y)));
                Assert.True(box.height >= Coverage.MinPartSide, $"a part {box.width}x{box.height} at {box.x},{box.y}");
            });
            Assert.InRange(mesh.Count / 6, 8, 2 * 640 / (int)Coverage.MinPartSide);
        }
    }

    [Theory]
    [InlineData(0, 0, 0.15f, 0.15f, AlphaCells.Opaque)]  // a corner of the frame's band
    [InlineData(0.35f, 0.35f, 0.65f, 0.65f, AlphaCells.Clear)] // inside the window, clear of its edge
    [InlineData(0, 0.3f, 0.5f, 0.6f, AlphaCells.Mixed)]     // across the window's edge
    public void The_kind_of_a_region_is_that_of_every_cell_it_touches(float u0, float v0, float u1, float v1, byte kind)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[(y * n + x) * 4 + 3] = x is >= 16 and < 48 && y is >= 16 and < 48 ? (byte)0 : (byte)255;
        Assert.Equal(kind, AlphaCells.Scan(px, n, n).KindOf(u0, v0, u1, v1));
    }

    private static List<Rect> Rects(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(r => r.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray())
        .Select(n => new Rect(n[0], n[1], n[2], n[3])).ToList();

    private static float Area(Rect r) => r.width * r.height;
}
