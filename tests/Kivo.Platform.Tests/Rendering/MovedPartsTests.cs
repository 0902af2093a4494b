/*
 * Compares two versions of one particle draw and checks the rectangles that RaylibBackend reports
 * as changed, for point sprites and for plain triangles. Each test passes the new and the old
 * array to a Moved method, which fills a list and returns whether few enough parts moved, then
 * lets MergeRegions join the boxes in that same list. The expected rectangles cover a particle's
 * place both before and after, since the old picture has to be cleared as well as the new one
 * drawn.
 */
using System.Numerics;
using Kivo.Platform.Particles;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A particle draw of which some particles moved (an emitter shaking in a paused preview) changes the
/// target only round those particles, before and after the move, not over the whole box of the draw.</summary>
public class MovedPartsTests
{
    private static PointSprite Sprite(float x, float y, float size = 40, float rotation = 0, uint colour = 0xFFFFFFFF) =>
        new() { Position = new Vector2(x, y), Size = size, Rotation = rotation, Color = colour, Uv = new Vector4(0, 0, 1, 1) };

    /// <summary>Twenty sprites spread over a 720 × 1280 target.</summary>
    private static PointSprite[] Field() => Enumerable.Range(0, 20).Select(i => Sprite(40 + i % 5 * 150, 60 + i / 5 * 300)).ToArray();

    /// <summary>
    /// Works on a clone because the same field serves as the old state in several cases; changing
    /// it in place would make old and new identical and hide the move.
    /// </summary>
    private static PointSprite[] With(PointSprite[] sprites, int index, Func<PointSprite, PointSprite> change)
    {
        var copy = (PointSprite[])sprites.Clone();
        copy[index] = change(copy[index]);
        return copy;
    }

    /// <summary>
    /// The last column holds the merged boxes. An empty array means that nothing needs redrawing,
    /// while null means that too many sprites moved for separate boxes to be given.
    /// </summary>
    public static TheoryData<string, PointSprite[], PointSprite[], Rect[]?> SpriteCases()
    {
        var field = Field();
        // Sprite 7 sits at (340, 360), 40 wide: a pixel more on each side for the rounding of its point.
        return new()
        {
            { "nothing moved", field, field, Array.Empty<Rect>() },
            { "one moved", field, With(field, 7, s => s with { Position = s.Position + new Vector2(3, -2) }), new[] { Rect.MinMax(319, 337, 364, 381) } },
            { "one recoloured", field, With(field, 7, s => s with { Color = 0x80FFFFFF }), new[] { Rect.MinMax(319, 339, 361, 381) } },
            // A turned sprite is drawn in a point √2 larger.
            { "one turned", field, With(field, 7, s => s with { Rotation = 0.4f }), new[] { Rect.MinMax(310.7f, 330.7f, 369.3f, 389.3f) } },
            { "two far apart", field, With(With(field, 0, s => s with { Size = 44 }), 19, s => s with { Size = 44 }),
                new[] { Rect.MinMax(17, 37, 63, 83), Rect.MinMax(617, 937, 663, 983) } },
            { "every one of many", Many(300, 0), Many(300, 1), null },
        };
    }

    /// <summary>
    /// Sprites 2 px apart; a different shift moves all of them at once, which is how the null case
    /// is reached.
    /// </summary>
    private static PointSprite[] Many(int n, float shift) => Enumerable.Range(0, n).Select(i => Sprite(i * 2 + shift, 100)).ToArray();

    [Theory]
    [MemberData(nameof(SpriteCases))]
    public void A_moved_sprite_damages_its_own_box_before_and_after(string what, PointSprite[] was, PointSprite[] now, Rect[]? expected)
    {
        var parts = new List<Rect>();
        // The new state comes first and the old one second. On false the test stops here, as the
        // list is then of no interest.
        bool few = RaylibBackend.MovedSprites(now, was, parts);
        if (expected is null)
        {
            Assert.False(few, $"{what}: counted as a few moved");
            return;
        }
        Assert.True(few, $"{what}: counted as too many moved");
        RaylibBackend.MergeRegions(parts);
        // The count is compared as well, because the loop below would accept surplus boxes.
        Assert.Equal(expected.Length, parts.Count);
        foreach (var e in expected)
            Assert.Contains(parts, p => Near(p, e));
    }

    [Fact]
    public void A_moved_quad_among_triangles_damages_its_own_box_before_and_after()
    {
        // Particles sent as quads: two triangles each, 100 px apart.
        static Vertex[] Quads(params Vector2[] at) => at.SelectMany(p => new[]
        {
            new Vertex(p, Vector2.Zero, Color.White), new Vertex(p + new Vector2(20, 0), Vector2.UnitX, Color.White), new Vertex(p + new Vector2(20, 20), Vector2.One, Color.White),
            new Vertex(p, Vector2.Zero, Color.White), new Vertex(p + new Vector2(20, 20), Vector2.One, Color.White), new Vertex(p + new Vector2(0, 20), Vector2.UnitY, Color.White),
        }).ToArray();
        var was = Quads(new(0, 0), new(100, 0), new(200, 0), new(300, 0));
        var now = Quads(new(0, 0), new(100, 0), new(204, 5), new(300, 0));
        var parts = new List<Rect>();
        Assert.True(RaylibBackend.MovedTriangles(now, was, parts));
        RaylibBackend.MergeRegions(parts);
        // The third quad goes from (200, 0)–(220, 20) to (204, 5)–(224, 25), and the union is the
        // expected box. Triangles get no extra pixel round them, unlike points.
        Assert.Equal(new[] { Rect.MinMax(200, 0, 224, 25) }, parts);
        // Emptied so that whatever the next call adds would show up; comparing an array with
        // itself must add nothing.
        parts.Clear();
        Assert.True(RaylibBackend.MovedTriangles(was, was, parts));
        Assert.Empty(parts);
    }

    /// <summary>
    /// Allows for the turned sprite's expected edges being rounded to one decimal: 340 − (20√2 + 1)
    /// is about 310.716, written as 310.7.
    /// </summary>
    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.05f && MathF.Abs(a.y - b.y) < 0.05f && MathF.Abs(a.xMax - b.xMax) < 0.05f && MathF.Abs(a.yMax - b.yMax) < 0.05f;
}
