/*
 * Drives a button, sliders and a scroll list in a headless scene and checks what their listeners
 * and properties report. Each test builds its own UITestScene. The tests that use the pointer draw
 * one frame first, then follow each pointer call with a frame so that the world takes it in before
 * the next one. Positions are screen pixels with y growing downwards, so the middle of the 720 ×
 * 1280 screen is (360, 640).
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

// Under Kivo.Platform a bare Input is the engine namespace; the class is meant.
using Input = Kivo.Platform.Input.Input;

public class ControlTests
{
    [Fact]
    public void Tap_on_a_button_clicks_it_once_and_a_tap_beside_it_does_not()
    {
        using var s = new UITestScene();
        var go = s.Add("Btn", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Frame(); // draw once so the pointer knows where the button is
        var input = Input.Of(s.World);

        // The button spans 260..460 by 590..690: the first tap hits its centre, and the second, at
        // (100, 100), misses it.
        input.Press(new Vector2(360, 640)); s.Frame();
        input.Release(); s.Frame();
        input.Press(new Vector2(100, 100)); s.Frame();
        input.Release(); s.Frame();
        Assert.Equal(1, clicks);

        // The count must stay at 1, because the same tap on a button that is not interactable
        // raises no click.
        button.Interactable = false;
        input.Press(new Vector2(360, 640)); s.Frame();
        input.Release(); s.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_reports_only_real_changes_and_clamps_to_its_range()
    {
        using var s = new UITestScene();
        var slider = s.Add("S", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40)).AddComponent<Slider>();
        slider.MinValue = 0; slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Two of these are changes: the first 4, and 25, which is clamped and stored as 10. The
        // second 4 and the last 10 equal the value already held, so the listener is not called.
        slider.Value = 4; slider.Value = 4; slider.Value = 25; slider.Value = 10;
        slider.SetValueWithoutNotify(2);
        Assert.Equal(new[] { 4f, 10f }, seen);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_from_the_pointer()
    {
        using var s = new UITestScene();
        var go = s.Add("S", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        s.Frame();
        var input = Input.Of(s.World);
        input.Press(new Vector2(260, 640)); s.Frame(); // the left quarter of 160..560
        Assert.Equal(0.25f, slider.Value, 3);
        input.MoveTo(new Vector2(460, 640)); s.Frame();
        Assert.Equal(0.75f, slider.Value, 3);
        input.Release(); s.Frame();
    }

    [Fact]
    public void Dragging_a_scroll_list_moves_its_content_within_bounds_and_cancels_the_tap()
    {
        using var s = new UITestScene();
        var view = s.Add("View", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia the content rests where the release leaves it, so the exact 100 below
        // does not depend on later frames.
        scroll.Inertia = false;
        var content = s.Add("Content", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 900), view.Transform);
        content.RectTransform!.Pivot = new Vector2(0, 1);
        scroll.Content = content.RectTransform;
        scroll.Viewport = view.RectTransform;
        var item = s.Add("Item", new Vector2(0, 1), new Vector2(150, -50), new Vector2(300, 100), content.Transform);
        item.AddComponent<Image>();
        int clicks = 0;
        item.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        s.Frame();

        var input = Input.Of(s.World);
        input.Press(new Vector2(360, 600)); s.Frame();
        input.MoveTo(new Vector2(360, 500)); s.Frame();
        input.Release(); s.Frame();
        Assert.Equal(0, clicks);
        // The pointer went up the screen from 600 to 500, and the content's y, which grows
        // upwards, rises by the same 100.
        Assert.Equal(100f, content.RectTransform.AnchoredPosition.Y, 2);

        // The travel is the content's height less the viewport's, 900 - 300 = 600. A move of 5000
        // stops there, where the normalized y is 1.
        scroll.MoveBy(new Vector2(0, 5000));
        Assert.Equal(600f, content.RectTransform.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        scroll.ScrollToStart();
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 2);
    }
}
