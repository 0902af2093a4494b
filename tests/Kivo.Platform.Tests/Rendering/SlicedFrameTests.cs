using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A nine-sliced frame whose middle is transparent leaves the middle out of its mesh (it would blend
/// nothing over the whole area inside the frame); anything the middle's sampling can reach keeps it in.</summary>
public class SlicedFrameTests
{
    [Theory]
    // 20 × 20 texture, borders of 8: the middle is pixels 8..11, and bilinear sampling reaches 7..12.
    [InlineData("ring", true)]
    [InlineData("filled", false)]
    [InlineData("ring with a dot in the middle", false)]
    [InlineData("ring with a dot the middle's edge samples", false)]
    [InlineData("ring with a dot inside the border", true)]
    public void Middle_is_left_out_only_when_nothing_of_it_can_show(string texture, bool leftOut)
    {
        var px = new byte[20 * 20 * 4];
        void Set(int x, int y) => px[(y * 20 + x) * 4 + 3] = 255;
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
                if (texture == "filled" || x < 3 || y < 3 || x > 16 || y > 16) Set(x, y);
        if (texture.EndsWith("in the middle", StringComparison.Ordinal)) Set(10, 10);
        if (texture.EndsWith("edge samples", StringComparison.Ordinal)) Set(7, 10);
        if (texture.EndsWith("inside the border", StringComparison.Ordinal)) Set(5, 10);
        var sprite = Sprite.Whole(new Texture(20, 20, px));
        sprite.Border = new Vector4(8, 8, 8, 8);

        using var driver = new FrameDriver();
        var go = new GameObject("Frame", rect: true);
        var canvas = go.AddComponent<Canvas>();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var mesh = new List<Vertex>();
        image.PopulateMesh(mesh, new Rect(0, 0, 300, 200), canvas);

        Assert.Equal(leftOut, sprite.CentreIsClear);
        Assert.Equal(leftOut ? 8 * 6 : 9 * 6, mesh.Count);
    }

    [Theory]
    // 40 × 40 texture. A frame with a 4 px border: its clear window (less a texel for smooth sampling) is left out.
    [InlineData(4, false, true)]
    [InlineData(0, false, false)]  // opaque all over
    [InlineData(4, true, false)]   // a dot in the middle of the window
    [InlineData(17, false, false)] // a window too small to be worth four quads
    public void A_plain_frame_picture_is_drawn_round_its_clear_window(int border, bool dot, bool leftOut)
    {
        const int n = 40;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (border == 0 || x < border || y < border || x >= n - border || y >= n - border) px[(y * n + x) * 4 + 3] = 255;
        if (dot) px[(20 * n + 20) * 4 + 3] = 255;
        var sprite = Sprite.Whole(new Texture(n, n, px));

        using var driver = new FrameDriver();
        var go = new GameObject("Frame", rect: true);
        var canvas = go.AddComponent<Canvas>();
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        var rect = new Rect(10, 20, 400, 200);
        var mesh = new List<Vertex>();
        image.PopulateMesh(mesh, rect, canvas);

        Assert.Equal(leftOut ? 4 * 6 : 6, mesh.Count);
        // Every corner keeps the texture coordinate the whole picture gives it, so nothing moves or stretches.
        foreach (var v in mesh)
        {
            float u = (v.Position.X - rect.x) / rect.width, t = 1f - (v.Position.Y - rect.y) / rect.height;
            Assert.Equal(u, v.Uv.X, 4);
            Assert.Equal(t, v.Uv.Y, 4);
        }
        if (!leftOut) return;
        // What is left out is the window less one texel on each side: 30 × 30 of the 40 × 40 texels.
        double area = 0;
        for (int i = 0; i < mesh.Count; i += 3)
        {
            var (a, b, c) = (mesh[i].Position, mesh[i + 1].Position, mesh[i + 2].Position);
            area += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(rect.width * rect.height * (1 - 30.0 * 30 / (40 * 40)), area, 1);
    }
}
