/*
 * Checks the gradient, tone and fill settings of UI graphics at two levels. Some tests only write
 * and read properties of a component outside any scene, to pin down how a value is clamped, shared
 * or reported. The others put an image in a UITestScene and look at its materials or its recorded
 * triangles, finding the image's draw command by a texture made for that test.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class EffectTests
{
    /// <summary>
    /// StoredAngle keeps the written angle whatever the direction, while Rotation depends on it:
    /// horizontal reads -90 and vertical 0, but angle and diagonal return the stored value.
    /// </summary>
    [Theory]
    [InlineData(GradientDirection.Horizontal, 33f, -90f)]
    [InlineData(GradientDirection.Vertical, 33f, 0f)]
    [InlineData(GradientDirection.Angle, 33f, 33f)]
    [InlineData(GradientDirection.Diagonal, 200f, 200f)]
    public void Gradient_rotation_reads_by_direction(GradientDirection dir, float stored, float read)
    {
        var g = new UIGradient { Direction = dir, Rotation = stored };
        Assert.Equal(read, g.Rotation);
        Assert.Equal(stored, g.StoredAngle);
    }

    [Fact]
    public void Gradient_offset_and_two_axis_offset_share_y_and_redraw_only_on_change()
    {
        var g = new UIGradient();
        // Offset is the y of Offset2: writing 0.3 gives (0, 0.3), and writing (0.1, -0.2) makes
        // Offset read -0.2.
        g.Offset = 0.3f;
        Assert.Equal(new Vector2(0, 0.3f), g.Offset2);
        g.Offset2 = new Vector2(0.1f, -0.2f);
        Assert.Equal(-0.2f, g.Offset);
        // The count is taken once both offsets are settled, so the three writes that follow repeat
        // held values and must not raise it.
        int redraws = g.RedrawCount;
        g.Offset = -0.2f;
        g.Offset2 = new Vector2(0.1f, -0.2f);
        g.Rotation = 0f; // the stored angle is already 0
        Assert.Equal(redraws, g.RedrawCount);
    }

    [Fact]
    public void Horizontal_gradient_tints_the_left_edge_with_the_first_colour()
    {
        using var s = new UITestScene();
        var go = s.Add("G", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var tex = Texture.Solid(2, 2, Color.White);
        go.AddComponent<Image>().Sprite = Sprite.Whole(tex);
        var grad = go.AddComponent<UIGradient>();
        grad.Color1 = Color.Red;
        grad.Color2 = Color.Blue;
        // The square covers x 310..410, so the two filters below pick the vertices within 10
        // pixels of its left and right edges.
        var cmd = s.DrawnBy(s.Frame(), tex);
        Assert.All(cmd.Vertices.Where(v => v.Position.X < 320), v => Assert.True(Color.ApproxEquals(Color.Red, v.Color), v.Color.ToString()));
        Assert.All(cmd.Vertices.Where(v => v.Position.X > 400), v => Assert.True(Color.ApproxEquals(Color.Blue, v.Color), v.Color.ToString()));
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    public void Tone_factor_and_fill_amount_are_clamped_when_written(float written, float read)
    {
        // Clamping happens on the write itself, with no frame in between: 1.7 reads back as 1 and
        // -3 as 0.
        var tone = new UIEffect { ToneLevel = written };
        var img = new Image { FillAmount = written };
        Assert.Equal(read, tone.ToneLevel);
        Assert.Equal(read, img.FillAmount);
    }

    [Fact]
    public void Tone_effect_changes_the_material_the_image_renders_with_but_not_its_material()
    {
        using var s = new UITestScene();
        var go = s.Add("T", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var img = go.AddComponent<Image>();
        var tone = go.AddComponent<UIEffect>();
        tone.ToneLevel = 0.25f;
        // The effect acts through MaterialForRendering and leaves Material alone. Once it is
        // disabled both give the same instance, which Assert.Same compares by reference.
        Assert.Equal(ShaderRegistry.UIDefault, img.Material.ShaderName);
        Assert.Equal(UIEffect.ToneShaderName, img.MaterialForRendering.ShaderName);
        Assert.Equal(0.25f, img.MaterialForRendering.GetFloat("_ToneLevel"));
        tone.Enabled = false;
        Assert.Same(img.Material, img.MaterialForRendering);
    }

    /// <summary>
    /// On the 100 × 100 image, half of the width gives 50 × 100 and a quarter of the height gives
    /// 100 × 25.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 100f, 25f)]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0f)]
    public void Filled_image_covers_the_filled_part(FillMethod method, int origin, float amount, float w, float h)
    {
        using var s = new UITestScene();
        var tex = Texture.Solid(2, 2, Color.White);
        var img = s.Add("F", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        img.Sprite = Sprite.Whole(tex);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var cmds = s.Frame().Where(c => c.Texture == tex).ToList();
        // A zero amount draws nothing at all, so there is no command to measure and Single would
        // throw.
        if (amount == 0f) { Assert.Empty(cmds); return; }
        var b = RecordingBackend.Bounds(cmds.Single());
        Assert.Equal(w, b.width, 2);
        Assert.Equal(h, b.height, 2);
    }

    [Fact]
    public void Radial_fill_of_half_covers_half_the_area()
    {
        using var s = new UITestScene();
        var tex = Texture.Solid(2, 2, Color.White);
        var img = s.Add("R", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        img.Sprite = Sprite.Whole(tex);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.5f;
        var v = s.DrawnBy(s.Frame(), tex).Vertices;
        float area = 0;
        // Vertices come in threes, one triangle each. Half the cross product of two sides is the
        // triangle's area, and the absolute value makes the winding irrelevant. The sum must be
        // half of 100 × 100.
        for (int i = 0; i < v.Length; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Assert.Equal(5000f, area, 0);
    }
}
