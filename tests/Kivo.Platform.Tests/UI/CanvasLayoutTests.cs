/*
 * Checks where canvas elements end up on screen, from the scale factor to the layout groups. Most
 * tests build a small tree in a UITestScene, call Frame to lay it out and collect its draw
 * commands, and then read either those commands or the RectTransforms. Each image of interest has
 * its own texture, which is how its command is found among the others. Anchored positions count y
 * upwards, while drawn rectangles count y downwards from the top of the screen, so signs differ
 * between the two kinds of assertion.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class CanvasLayoutTests
{
    [Theory]
    // screen, match → scale factor of a 720 × 1280 reference
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(360, 640, 0f, 0.5f)]
    [InlineData(1080, 1280, 0f, 1.5f)]
    [InlineData(1080, 1280, 1f, 1f)]
    [InlineData(1440, 1280, 0.5f, 1.41421356f)] // geometric mean of 2 and 1
    public void Scaler_matches_width_or_height_in_log_space(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        // The factor is the width ratio to the power 1 − match times the height ratio to the power
        // match. For 1440 × 1280 at 0.5 that is √2 × √1 ≈ 1.414, where a plain average would give
        // 1.5.
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Anchored_image_lands_on_the_expected_screen_pixels_at_any_scale()
    {
        using var s = new UITestScene(360, 640); // half the reference: everything halves
        var tex = Texture.Solid(4, 4, Color.Red);
        var go = s.Add("Img", new Vector2(0, 1), new Vector2(20, -40), new Vector2(200, 100));
        // With anchor and pivot both at the top left, the position (20, -40) is the image's own
        // top left corner, 20 right and 40 down. Halved, that is (10, 20), and the size 200 × 100
        // becomes 100 × 50.
        go.RectTransform!.Pivot = new Vector2(0, 1);
        go.AddComponent<Image>().Sprite = Sprite.Whole(tex);

        var bounds = RecordingBackend.Bounds(s.DrawnBy(s.Frame(), tex));
        Assert.Equal(new Rect(10, 20, 100, 50), Round(bounds));
    }

    [Fact]
    public void Stretched_child_fills_parent_with_margins_and_inactive_children_are_not_drawn()
    {
        using var s = new UITestScene();
        var panel = s.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var fill = new GameObject("Fill", rect: true);
        fill.Transform.SetParent(panel.Transform, false);
        // The margins come off the parent's 400 × 400: the width is 400 − 10 − 30 = 360 and the
        // height 400 − 20 − 40 = 340. The size follows the parent and is not set on the child.
        fill.RectTransform!.Stretch(10, 20, 30, 40);
        var tex = Texture.Solid(2, 2, Color.Green);
        fill.AddComponent<Image>().Sprite = Sprite.Whole(tex);
        var hidden = s.Add("Hidden", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), panel.Transform);
        var hiddenTex = Texture.Solid(2, 2, Color.Blue);
        hidden.AddComponent<Image>().Sprite = Sprite.Whole(hiddenTex);
        hidden.SetActive(false);

        var cmds = s.Frame();
        // Panel spans x 160..560, y 440..840 (y down); margins left 10, bottom 20, right 30, top 40.
        Assert.Equal(new Rect(170, 480, 360, 340), Round(RecordingBackend.Bounds(s.DrawnBy(cmds, tex))));
        // An inactive object must issue no command at all, which is stricter than drawing
        // something invisible.
        Assert.DoesNotContain(cmds, c => c.Texture == hiddenTex);
    }

    [Fact]
    public void Scale_zero_panel_draws_nothing_visible_and_scale_one_shows_it()
    {
        using var s = new UITestScene();
        var tex = Texture.Solid(2, 2, Color.White);
        var panel = s.Add("Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        panel.AddComponent<Image>().Sprite = Sprite.Whole(tex);
        panel.Transform.LocalScale = Vector3.Zero;
        Assert.DoesNotContain(s.Frame(), c => c.Texture == tex);
        // The same panel is used again, so this also shows that a scale of zero is not remembered
        // and the next frame picks up the change.
        panel.Transform.LocalScale = Vector3.One;
        Assert.Equal(100f, RecordingBackend.Bounds(s.DrawnBy(s.Frame(), tex)).width, 3);
    }

    [Fact]
    public void Mask_clips_its_children_to_its_rectangle()
    {
        using var s = new UITestScene();
        var view = s.Add("View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var tex = Texture.Solid(2, 2, Color.Red);
        s.Add("Item", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 50), view.Transform).AddComponent<Image>().Sprite = Sprite.Whole(tex);

        var item = s.DrawnBy(s.Frame(), tex);
        // The clip is the rectangle of the view, not of the item, which is 600 wide and 50 high. A
        // 200 × 200 view centred on 720 × 1280 starts at 360 − 100 = 260 and 640 − 100 = 540.
        Assert.Equal(new Rect(260, 540, 200, 200), Round(item.Clip!.Value));
    }

    [Fact]
    public void Vertical_layout_stacks_children_from_the_top_and_a_fitter_sizes_the_content()
    {
        using var s = new UITestScene();
        // The height of 10 is only a starting value, which the fitter replaces with the height the
        // column needs.
        var content = s.Add("Content", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 10));
        content.RectTransform!.Pivot = new Vector2(0, 1);
        var col = content.AddComponent<VerticalLayoutGroup>();
        col.Spacing = 10;
        col.Padding = new RectOffset(5, 5, 20, 20);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => s.Add("I" + i, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), content.Transform)).ToArray();
        // The layout is worked out during the frame, so sizes and positions are read after it.
        s.Frame();
        // Top padding, three items, two gaps and bottom padding: 20 + 150 + 20 + 20 = 210. There
        // is no gap after the last item.
        Assert.Equal(20 + 3 * 50 + 2 * 10 + 20, content.RectTransform.SizeDelta.Y, 3);
        // The second item's lower edge lies below the top padding (20), the first item with its
        // gap (60) and its own height (50), so y is -130. The left padding gives x = 5.
        Assert.Equal(new Vector2(5, -(20 + 60 + 50)), items[1].RectTransform!.AnchoredPosition); // pivot at the lower-left
    }

    [Fact]
    public void Grid_fills_rows_left_to_right()
    {
        using var s = new UITestScene();
        var grid = s.Add("Grid", new Vector2(0, 1), Vector2.Zero, new Vector2(330, 400));
        grid.RectTransform!.Pivot = new Vector2(0, 1);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 80);
        g.Spacing = new Vector2(10, 10);
        // The cells start at 1 × 1, and the grid gives them their size from CellSize.
        var cells = Enumerable.Range(0, 4).Select(i => s.Add("C" + i, Vector2.Zero, Vector2.Zero, Vector2.One, grid.Transform)).ToArray();
        s.Frame();
        // Three 100-wide cells with 10 between fit in 330; pivots at the lower-left.
        Assert.Equal(new Vector2(0, -80), cells[0].RectTransform!.AnchoredPosition);
        // Each column is 100 + 10 further right, so the third cell starts at 220. A fourth would
        // need 430 of the 330 available and wraps to the next row, where its lower edge is at 80 +
        // 10 + 80 = 170.
        Assert.Equal(new Vector2(220, -80), cells[2].RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -170), cells[3].RectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// Rect is compared exactly, so rounding to two decimals keeps float error from the scaling out
    /// of the comparison.
    /// </summary>
    internal static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
