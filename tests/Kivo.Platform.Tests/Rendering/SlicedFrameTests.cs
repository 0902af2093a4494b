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
}
