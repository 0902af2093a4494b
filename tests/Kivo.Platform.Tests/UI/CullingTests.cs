using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

// Under Kivo.Platform a bare Input is the engine namespace; the class is meant.
using Input = Kivo.Platform.Input.Input;

/// <summary>What the canvas leaves out: subtrees that cannot show. A hidden subtree sends no triangles, a
/// visible one draws as before, and the pointer hits what it hit before.</summary>
public class CullingTests
{
    /// <summary>A 200 × 200 masked viewport in the middle of the screen with one 100 × 50 item (and a child
    /// graphic of its own) placed at an x offset from the viewport's centre.</summary>
    private sealed class Viewport : IDisposable
    {
        public UITestScene Scene { get; } = new();
        public GameObject View { get; }
        public GameObject Item { get; }
        public Texture ItemTexture { get; } = Texture.Solid(2, 2, Color.Red);
        public Texture ChildTexture { get; } = Texture.Solid(2, 2, Color.Blue);

        public Viewport(float itemX)
        {
            View = Scene.Add("View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            View.AddComponent<Image>();
            View.AddComponent<Mask>();
            Item = Scene.Add("Item", new Vector2(0.5f, 0.5f), new Vector2(itemX, 0), new Vector2(100, 50), View.Transform);
            Item.AddComponent<Image>().Sprite = Sprite.Whole(ItemTexture);
            var child = Scene.Add("Child", Vector2.Zero, Vector2.Zero, Vector2.Zero, Item.Transform);
            child.RectTransform!.Stretch();
            child.AddComponent<Image>().Sprite = Sprite.Whole(ChildTexture);
        }

        public (bool Item, bool Child) Drawn()
        {
            var cmds = Scene.Frame();
            return (cmds.Any(c => c.Texture == ItemTexture), cmds.Any(c => c.Texture == ChildTexture));
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    // item centre x from the viewport's centre → drawn; the viewport spans -100..100, the item is 100 wide
    [InlineData(0f, true)]
    [InlineData(140f, true)]    // 90..190: its left part shows
    [InlineData(-149f, true)]   // -199..-99: one pixel column inside
    [InlineData(151f, false)]   // 101..201: wholly to the right
    [InlineData(-400f, false)]  // far to the left, where a closed panel waits
    public void A_rectangle_wholly_outside_its_mask_is_left_out_with_its_children(float x, bool shows)
    {
        using var v = new Viewport(x);
        Assert.Equal((shows, shows), v.Drawn());
    }

    [Fact]
    public void Scaling_to_zero_or_fading_a_group_out_hides_the_subtree_and_undoing_it_shows_it_again()
    {
        using var v = new Viewport(0f);
        v.Item.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        Assert.Equal((false, false), v.Drawn());
        v.Item.Transform.LocalScale = Vector3.One;
        var group = v.Item.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Assert.Equal((false, false), v.Drawn());
        group.Alpha = 0.5f;
        Assert.Equal((true, true), v.Drawn());
        var half = v.Scene.Frame().Single(c => c.Texture == v.ChildTexture);
        Assert.All(half.Vertices, p => Assert.Equal(0.5f, p.Color.a, 3));
    }

    [Fact]
    public void A_faded_out_group_still_takes_the_pointer_as_it_did_before()
    {
        using var v = new Viewport(0f);
        int clicks = 0;
        v.Item.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        v.Item.AddComponent<CanvasGroup>().Alpha = 0f;
        v.Drawn();
        var input = Input.Of(v.Scene.World);
        input.Press(new Vector2(360 + 40, 640)); v.Scene.Frame();
        input.Release(); v.Scene.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_list_item_that_scrolls_into_view_is_drawn_with_its_current_inner_layout()
    {
        // The item's own column is laid out while it is visible, skipped while culled, and must be up to date
        // in the first frame it shows again.
        using var v = new Viewport(400f);
        var column = v.Item.AddComponent<VerticalLayoutGroup>();
        var rows = Enumerable.Range(0, 2).Select(i =>
        {
            var row = v.Scene.Add("Row" + i, Vector2.Zero, Vector2.Zero, new Vector2(100, 10), v.Item.Transform);
            row.AddComponent<Image>().Sprite = Sprite.Whole(Texture.Solid(1, 1, Color.Green));
            return row;
        }).ToArray();
        v.Drawn();
        v.Drawn(); // now culled: its layout is skipped
        var late = v.Scene.Add("Late", Vector2.One, Vector2.Zero, new Vector2(100, 10), v.Item.Transform);
        var lateTexture = Texture.Solid(1, 1, Color.Yellow);
        late.AddComponent<Image>().Sprite = Sprite.Whole(lateTexture);
        v.Drawn();
        v.Item.RectTransform!.AnchoredPosition = Vector2.Zero;
        var cmds = v.Scene.Frame();
        // Item spans y 615..665 on screen (y down); the column stacks from its top the stretched child (no
        // height of its own), rows 0 and 1 (10 each), then the late one: at 635, where an unarranged one sits at 610.
        Assert.Equal(635f, RecordingBackend.Bounds(cmds.Single(c => c.Texture == lateTexture)).y, 2);
    }
}
