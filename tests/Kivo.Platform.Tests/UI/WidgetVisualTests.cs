/*
 * Renders sliders, lists, labels and animated panels on a VisualScreen and judges them by sampled
 * pixels. The helpers lay widgets out at fixed coordinates, and the tests' sample points are
 * worked out from those numbers, so moving or resizing a widget means recomputing the points. A
 * test builds its screen, renders, samples, then drags or animates and samples again. Region
 * checks compare against the page colour that Backdrop paints.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>Widgets in a real window: driven by a pointer in virtual-screen pixels, checked by the colours
/// of screen regions.</summary>
[Trait("Category", "Visual")]
public class WidgetVisualTests
{
    private static readonly Color Background = Color.FromBytes(0x0E, 0x0C, 0x16);
    private static readonly Color Surface = Color.FromBytes(0x1A, 0x17, 0x26);
    private static readonly Color Track = Color.FromBytes(0x3A, 0x34, 0x52);
    private static readonly Color Accent = Color.FromBytes(0xFF, 0x4F, 0x9A);
    private static readonly Color Accent2 = Color.FromBytes(0x7C, 0x5C, 0xFF);

    /// <summary>
    /// Covers the whole 720 × 1280 page in one known colour, so a pixel of that colour means no
    /// widget was drawn there. It is called before any widget is added, so that the widgets lie
    /// over it.
    /// </summary>
    private static void Backdrop(VisualScreen v) =>
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color = Background;

    /// <summary>
    /// The track runs from x 60 to 660, so a value puts the end of the fill and the centre of the
    /// handle at 60 + 600 × value: x 210 for the 0.25 set here.
    /// </summary>
    private static Slider MakeSlider(VisualScreen v, float top)
    {
        var track = v.AddAt("Slider", 60, top, 600, 16);
        VisualScreen.RoundedImage(track, Track, 8);
        var fill = v.Add("Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, track);
        fill.RectTransform!.Pivot = Vector2.Zero;
        VisualScreen.RoundedImage(fill, Accent, 8);
        // The handle spans the track's height plus its own: 16 + 32 makes a 48 px disc.
        var handle = v.Add("Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 32), track);
        handle.AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Disc(96));
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.25f;
        return slider;
    }

    /// <summary>
    /// Builds a masked list 450 pixels high. Each row advances by 90, its height of 80 plus 10 of
    /// spacing, so 20 rows give content 1800 high and 1350 pixels of travel. Inertia is off so that
    /// a drag moves the list by the dragged distance and no further.
    /// </summary>
    private static (ScrollRect Scroll, GameObject Content) MakeList(VisualScreen v, float top, int rows)
    {
        var view = v.AddAt("List", 60, top, 600, 450);
        VisualScreen.RoundedImage(view, Surface, 24);
        view.AddComponent<Mask>();
        var content = v.Add("Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, rows * 90), view);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.Padding = new RectOffset(10, 10, 10, 10);
        for (int i = 0; i < rows; i++)
        {
            var row = v.Add($"Row{i}", Vector2.Zero, Vector2.Zero, new Vector2(580, 80), content);
            VisualScreen.RoundedImage(row, i % 2 == 0 ? Accent2 : Track, 18);
            // The label ends at x 630 and its row at 650, which leaves a strip on the right with
            // no text.
            var label = v.Add("Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 60), row).AddComponent<Kivo.Platform.UI.Text>();
            // For i = 9 the title is number 10 and the time 4:03: 3 + 9 % 4 is 4, and 63 % 60 is
            // 3, written with two digits.
            label.Value = $"Song {i + 1}  ·  {3 + i % 4}:{i * 7 % 60:00}";
            label.FontSize = 30;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Color = Color.FromBytes(0xF4, 0xF1, 0xFA);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        return (scroll, content);
    }

    [Fact]
    public void Slider_and_scroll_list_follow_a_drag_and_the_list_stays_inside_its_mask()
    {
        using var v = new VisualScreen();
        Backdrop(v);
        var slider = MakeSlider(v, 200);
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        var (scroll, _) = MakeList(v, 400, 20);
        v.Render("widgets-before");

        // The fill ends where the value puts it: a quarter of the track.
        Assert.True(VisualScreen.Near(v.At(120, 208), Accent), $"fill {v.At(120, 208)}");
        // The fill spans 60..210 and the 48-pixel handle 186..234, so x 120 is fill, 400 is bare
        // track and 210 is the handle.
        Assert.True(VisualScreen.Near(v.At(400, 208), Track), $"track {v.At(400, 208)}");
        Assert.True(VisualScreen.Near(v.At(210, 208), Color.White, 0.1f), $"handle {v.At(210, 208)}");
        Assert.True(VisualScreen.Near(v.At(360, 420), Accent2), $"first row {v.At(360, 420)}");
        // This column at x 640 lies inside the rows but right of their labels, so it records the
        // alternating row colours without any text.
        var stripBefore = Enumerable.Range(400, 450).Select(y => v.At(640, y)).ToArray();

        // Drag the handle to three quarters; the list up by 300 pixels.
        v.Drag(new Vector2(210, 208), new Vector2(510, 230));
        Assert.InRange(slider.Value, 0.73f, 0.77f);
        Assert.NotEmpty(changes);
        Assert.Equal(slider.Value, changes[^1]);
        int before = changes.Count;
        slider.Value = slider.Value; // the same value is no change
        Assert.Equal(before, changes.Count);

        v.Drag(new Vector2(360, 800), new Vector2(360, 500));
        // 300 of the 1350 pixels of travel is about 0.22.
        Assert.True(scroll.NormalizedPosition.Y > 0.1f, $"list position {scroll.NormalizedPosition}");
        v.Render("widgets");
        // The fill now ends at 510, so x 460, bare track before the drag, has turned to fill,
        // while 600 is still track.
        Assert.True(VisualScreen.Near(v.At(460, 208), Accent), $"fill after drag {v.At(460, 208)}");
        Assert.True(VisualScreen.Near(v.At(600, 208), Track), $"track after drag {v.At(600, 208)}");
        // Rows moved up by the drag under the mask: the strip at the right of the list shows the row
        // pattern moved by the dragged 300 pixels, and nothing of the list is drawn outside the viewport.
        var stripAfter = Enumerable.Range(400, 450).Select(y => v.At(640, y)).ToArray();
        // What was at y + 300 is now at y. The two row colours repeat every 180 pixels and 300 is
        // no multiple of that, so a list that had not moved would fail. The last y is 143, which
        // keeps y + 300 inside the 450 samples.
        for (int y = 10; y < 150; y += 7)
            Assert.True(VisualScreen.Near(stripAfter[y], stripBefore[y + 300], 0.08f), $"row pattern at {400 + y}: {stripAfter[y]} vs {stripBefore[y + 300]}");
        // Ink returns null when it finds nothing but background. The first region starts below the
        // list's end at 850; the second lies between the handle, which ends at 232, and the list's
        // top at 400.
        Assert.Null(v.Ink(60, 860, 600, 200, Background, 0.05f));
        Assert.Null(v.Ink(60, 240, 600, 150, Background, 0.05f));
    }

    [Fact]
    public void Scrolled_rows_are_clipped_at_the_viewport_edge()
    {
        using var v = new VisualScreen();
        Backdrop(v);
        var (scroll, _) = MakeList(v, 400, 20);
        // Half of 1350 puts content y 675 at the viewport's top. The row at index 7 starts at 10 +
        // 7 × 90 = 640, so the edge cuts it 35 pixels down.
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        v.Render();
        // Half way down a list of 20 rows of 90: the viewport's top edge cuts through a row, and the pixel
        // just above the viewport is the page, not the row.
        Assert.False(VisualScreen.Near(v.At(360, 401), Background, 0.03f), $"inside {v.At(360, 401)}");
        Assert.True(VisualScreen.Near(v.At(360, 398), Background, 0.03f), $"above {v.At(360, 398)}");
        Assert.True(VisualScreen.Near(v.At(360, 852), Background, 0.03f), $"below {v.At(360, 852)}");
    }

    public static readonly TheoryData<string, string> Languages = new()
    {
        { "English", "English" }, { "Telugu", "తెలుగు" }, { "Tamil", "தமிழ்" }, { "Malayalam", "മലയാളം" },
        { "Kannada", "ಕನ್ನಡ" }, { "Hindi", "हिन्दी" }, { "Gujarati", "ગુજરાતી" }, { "Marathi", "मराठी" },
        { "Punjabi", "ਪੰਜਾਬੀ" }, { "Arabic", "العربية" },
    };

    [Fact]
    public void Language_names_in_all_ten_scripts_draw_real_glyphs()
    {
        using var v = new VisualScreen();
        Backdrop(v);
        var rows = new List<(string Name, int Top)>();
        int top = 60;
        // All names share one screen so that their pictures can be compared at the end. The tops
        // run from 60 to 1104 in steps of 116, and the last box ends at 1204, still on the page.
        foreach (var entry in Languages)
        {
            string name = (string)entry[0], native = (string)entry[1];
            var label = v.AddAt(name, 60, top, 600, 100).AddComponent<Kivo.Platform.UI.Text>();
            label.Value = native;
            label.FontSize = 56;
            var style = new TextStyle { Size = 56 };
            // Lays out the same text at the label's size before anything is rendered, so a font
            // gap is reported by language rather than as an odd picture later.
            Assert.True(TextRasterizer.Shared.Layout(native, style).MissingGlyphs == 0, $"{name}: a glyph is missing (an empty box)");
            rows.Add((name, top));
            top += 116;
        }
        v.Render("languages");
        var inks = new List<(int W, int H, float Share)>();
        foreach (var (name, rowTop) in rows)
        {
            var ink = v.Ink(60, rowTop, 600, 100, Background);
            Assert.True(ink is not null, $"{name} drew nothing");
            var (x0, y0, x1, y1) = ink!.Value;
            // Centred in its box, and a word, not a dot or a single box.
            Assert.InRange((x0 + x1) / 2f, 300, 420);
            Assert.True(x1 - x0 > 80 && y1 - y0 > 20, $"{name}: ink {x1 - x0} × {y1 - y0}");
            // The ink's corners are inclusive, so width and height each need one more than the
            // difference.
            float share = v.Share(x0, y0, x1 - x0 + 1, y1 - y0 + 1, c => !VisualScreen.Near(c, Background, 0.15f));
            // A tofu box is a hollow outline (little ink inside its bounds); a word of strokes is denser.
            Assert.True(share is > 0.12f and < 0.8f, $"{name}: ink covers {share:P0} of its bounds");
            inks.Add((x1 - x0, y1 - y0, share));
        }
        // Width, height and ink share together stand for a picture; two names drawn as the same
        // substitute shapes would collide here.
        Assert.Equal(inks.Count, inks.Distinct().Count()); // ten different pictures
    }

    [Fact]
    public void An_unscaled_animator_slides_a_panel_in_while_the_time_scale_is_zero()
    {
        using var v = new VisualScreen();
        Backdrop(v);
        // Each panel gets a controller of its own. OUT holds x at -720, one screen width to the
        // left; IN eases it from -720 to 0 over half a second.
        AnimatorController Controller()
        {
            var controller = new AnimatorController("Panel");
            controller.States.Add(new AnimatorState("OUT", new AnimationClip("out").Set("", AnimatedProperty.AnchoredPositionX, -720)));
            controller.States.Add(new AnimatorState("IN", new AnimationClip("in").Ease("", AnimatedProperty.AnchoredPositionX, 0, -720, 0.5f, 0)));
            return controller;
        }
        Animator Panel(string name, float top, AnimatorUpdateMode mode, Color colour)
        {
            var panel = v.Add(name, new Vector2(0, 1), new Vector2(-720, -top), new Vector2(720, 300));
            VisualScreen.RoundedImage(panel, colour, 36);
            var caption = v.Add("Caption", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(640, 60), panel).AddComponent<Kivo.Platform.UI.Text>();
            caption.Value = mode == AnimatorUpdateMode.UnscaledTime ? "Unscaled time: slides in" : "Scaled time: stays out";
            caption.FontSize = 34;
            caption.FontStyle = FontStyle.Bold;
            var animator = panel.AddComponent<Animator>();
            animator.Controller = Controller();
            animator.UpdateMode = mode;
            return animator;
        }
        var unscaled = Panel("Unscaled", 200, AnimatorUpdateMode.UnscaledTime, Accent);
        var normal = Panel("Normal", 700, AnimatorUpdateMode.Normal, Accent2);
        // At scale 0 scaled time stands still, so both panels can be told to play IN and only the
        // unscaled one should move.
        v.Driver.World.Clock.TimeScale = 0f;
        v.Render(frames: 2);
        Assert.True(VisualScreen.Near(v.At(360, 350), Background), "the panel starts out of the screen");

        unscaled.Play("IN");
        normal.Play("IN");
        v.Render("animator-half", frames: 15); // a quarter second: part of the way in
        // The region lies within the unscaled panel's height, 200..500, and above the other panel.
        // The ink must touch the left edge, and x1 shows how far the panel has come; the wide
        // range leaves room for the easing curve.
        var (x0, _, x1, _) = v.Ink(0, 250, 720, 200, Background)!.Value;
        Assert.Equal(0, x0);
        Assert.InRange(x1, 150, 650);
        // With the 15 frames before, this makes 0.75 seconds, past the end of the half-second
        // clip.
        v.Render("animator-in", frames: 30);
        Assert.True(VisualScreen.Near(v.At(20, 350), Accent) && VisualScreen.Near(v.At(700, 350), Accent), "the unscaled panel is fully in");
        Assert.True(VisualScreen.Near(v.At(360, 850), Background), "the normal-time panel has not moved");
        Assert.Equal(0f, v.Driver.World.Clock.TimeScale);
    }
}
