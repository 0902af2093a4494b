/*
 * Builds one screen of live controls, card by card, and wires their handlers as it goes. The
 * sliders write to their labels, and the buttons drive the panel's animator, the global time scale
 * and a tone effect. The panel is created last but is needed by a button made earlier, so that
 * button gets a function that looks it up when clicked. Two small behaviours then animate the
 * spinner on scaled time and the progress ring on unscaled time, which makes the effect of
 * freezing visible.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Demos;

/// <summary>Every UI widget of the engine live on one screen in the Kivo look: sliders with value labels,
/// buttons, a masked scroll list, a radial fill, a gradient, a tone effect, a spinner that follows the
/// scaled time and a panel whose animator slides it in on unscaled time, so it moves while "Freeze time"
/// holds the time scale at 0.</summary>
public static class WidgetsDemo
{
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Builds the demo screen into the active scene.</summary>
    public static void Build()
    {
        var canvas = Ui.Canvas("WidgetsCanvas");
        Ui.Image(Ui.Stretch(canvas, "Background"), Palette.Background);
        var glow = Ui.At(canvas, "Glow", Top, new Vector2(0, -160), new Vector2(720, 320));
        Ui.Image(glow, Color.White);
        var tint = glow.AddComponent<UIGradient>();
        tint.Direction = GradientDirection.Vertical;
        tint.Color1 = Palette.Background;
        tint.Color2 = Color.Lerp(Palette.Background, Palette.Accent2, 0.35f);

        var title = Ui.At(canvas, "Title", Top, new Vector2(0, -86), new Vector2(660, 70));
        Ui.Label(title, "Text", "Widgets", 54, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var subtitle = Ui.At(canvas, "Subtitle", Top, new Vector2(0, -138), new Vector2(660, 40));
        Ui.Label(subtitle, "Text", "Everything here is live: drag, tap and scroll.", 26, Palette.TextMuted, TextAnchor.MiddleLeft);

        SliderCard(canvas);
        Animator? panel = null;
        // The lambda captures the variable and not its value. It is still null while the card is
        // built and yields the animator once the assignment below has run.
        ControlsCard(canvas, () => panel);
        SongList(canvas);
        panel = SlideInPanel(canvas); // last, so that it covers the cards when it is in
    }

    /// <summary>
    /// Cards are 660 wide and y is the centre, so the next card's y depends on both heights. The
    /// sliders card at -300 with height 230 ends at -415, and the controls card at -585 with height
    /// 290 starts at -440.
    /// </summary>
    private static GameObject Card(GameObject parent, string name, float y, float height)
    {
        var card = Ui.At(parent, name, Top, new Vector2(0, y), new Vector2(660, height));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, (int)height, 28));
        return card;
    }

    /// <summary>
    /// The box is 600 wide in a 660 card, leaving 30 on each side; a null colour falls back to the
    /// normal text colour.
    /// </summary>
    private static void Caption(GameObject card, string name, string text, Vector2 position, TextAnchor align = TextAnchor.MiddleLeft, float size = 26, Color? color = null)
    {
        var at = Ui.At(card, name, Top, position, new Vector2(600, 40));
        Ui.Label(at, "Text", text, size, color ?? Palette.Text, align);
    }

    private static void SliderCard(GameObject canvas)
    {
        var card = Card(canvas, "Sliders", -300, 230);
        Caption(card, "BeatCaption", "Beat strength", new Vector2(0, -40));
        var beatValue = Ui.At(card, "BeatValue", Top, new Vector2(0, -40), new Vector2(600, 40));
        var beatLabel = Ui.Label(beatValue, "Text", "", 26, Palette.Accent, TextAnchor.MiddleRight, FontStyle.Bold);
        var beat = Slider(card, "BeatSlider", -88, Palette.Accent);
        // The label starts empty and is written only by this listener, so the listener must be in
        // place before the value is set. Setting 0.65 then shows "65%".
        beat.OnValueChanged.AddListener(v => beatLabel.Value = $"{v * 100:0}%");
        beat.Value = 0.65f;

        Caption(card, "SpeedCaption", "Particle speed", new Vector2(0, -140));
        var speedValue = Ui.At(card, "SpeedValue", Top, new Vector2(0, -140), new Vector2(600, 40));
        var speedLabel = Ui.Label(speedValue, "Text", "", 26, Palette.Accent2, TextAnchor.MiddleRight, FontStyle.Bold);
        var speed = Slider(card, "SpeedSlider", -188, Palette.Accent2);
        // The range comes before the value, so that 1 is placed on a scale from 0.25 to 3; its
        // label reads "1.00×".
        speed.MinValue = 0.25f;
        speed.MaxValue = 3f;
        speed.OnValueChanged.AddListener(v => speedLabel.Value = $"{v:0.00}×");
        speed.Value = 1f;
    }

    /// <summary>A pill track with a coloured fill and a round handle; the whole track takes drags.</summary>
    private static Slider Slider(GameObject card, string name, float y, Color fillColor)
    {
        var track = Ui.At(card, name, Top, new Vector2(0, y), new Vector2(600, 12));
        Ui.Image(track, Palette.Outline, Shapes.RoundedRect(600, 12, 6));
        var fill = Ui.Rect(track, "Fill");
        fill.RectTransform!.Pivot = Vector2.Zero;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var fillImage = Ui.Image(fill, fillColor, Shapes.RoundedRect(64, 12, 6));
        fillImage.Type = ImageType.Sliced;
        // The border equals the corner radius of 6, so slicing stretches only the middle and the
        // rounded ends keep their shape at different fill widths.
        fillImage.Sprite!.Border = new Vector4(6, 6, 6, 6);
        var handle = Ui.Rect(track, "Handle");
        handle.RectTransform!.SizeDelta = new Vector2(40, 28); // spans the track's 12 plus 28: a 40 px disc
        Ui.Image(handle, Palette.Text, Shapes.Circle(80));
        // A larger invisible hit area so the thin track is easy to grab.
        var hit = Ui.Stretch(track, "Hit", 0, -20, 0, -20);
        Ui.Image(hit, Color.Clear);
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }

    /// <summary>
    /// The function may return null, so it has to be called at click time and its result checked,
    /// not stored while the card is being built.
    /// </summary>
    private static void ControlsCard(GameObject canvas, Func<Animator?> panel)
    {
        var card = Card(canvas, "Controls", -585, 290);
        Caption(card, "Caption", "Buttons, fills and effects", new Vector2(0, -40));

        // A spinner on scaled time (stops when frozen) and a radial fill on unscaled time (keeps going).
        var spinner = Ui.At(card, "Spinner", new Vector2(0, 1), new Vector2(70, -160), new Vector2(72, 72));
        Ui.Image(spinner, Palette.Accent, Shapes.Ring(144, 14));
        // A square in the card's colour hides a piece of the ring. Without it a plain ring would
        // look the same at every angle; as a child of the spinner it turns along.
        var cut = Ui.At(spinner, "Gap", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(22, 22));
        Ui.Image(cut, Palette.Surface);
        spinner.AddComponent<Spin>();

        var ring = Ui.At(card, "Progress", new Vector2(0, 1), new Vector2(170, -160), new Vector2(72, 72));
        Ui.Image(ring, Palette.Outline, Shapes.Ring(144, 14));
        // The same ring shape lies exactly over the outline one, so the part not yet filled shows
        // the outline colour.
        var ringFill = Ui.At(ring, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        var fill = Ui.Image(ringFill, Palette.Accent2, Shapes.Ring(144, 14));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        var percent = Ui.Label(ring, "Percent", "", 20, Palette.Text, style: FontStyle.Bold);
        ring.AddComponent<Progress>().Bind(fill, percent);

        // A photo-like thumbnail the tone button turns grey.
        var thumb = Ui.At(card, "Thumbnail", new Vector2(0, 1), new Vector2(280, -160), new Vector2(96, 96));
        Ui.Image(thumb, Color.White, Shapes.RoundedRect(96, 96, 18));
        var thumbTint = thumb.AddComponent<UIGradient>();
        thumbTint.Direction = GradientDirection.Diagonal;
        thumbTint.Color1 = Palette.Accent;
        thumbTint.Color2 = Palette.Warning;
        thumbTint.Color3 = Palette.Accent2;
        thumbTint.Color4 = new Color(0.2f, 0.8f, 0.9f);
        var tone = thumb.AddComponent<UIEffect>();
        tone.ToneLevel = 1f;
        // The effect is set up fully but starts switched off; the tone button flips only this
        // flag.
        tone.Enabled = false;

        float x = 140;
        // Created with an empty action because the real handler needs the button's own label,
        // which exists only after this call. The handler is added through OnClick below, and the
        // other two buttons follow the same pattern.
        var show = Ui.Button(card, "ShowPanel", "Show panel", new Vector2(0.5f, 1), new Vector2(x, -92), new Vector2(240, 56), Palette.Accent, Palette.Text, () => { });
        var showLabel = show.GetComponentInChildren<Text>()!;
        show.OnClick.AddListener(() =>
        {
            if (panel() is not { } sheet) return;
            // The animator's state decides the direction, so no separate flag can get out of step.
            // From the default "OUT" the first click plays "IN" and the label becomes "Hide
            // panel".
            bool showing = sheet.IsInState("IN");
            sheet.Play(showing ? "OUT" : "IN");
            showLabel.Value = showing ? "Show panel" : "Hide panel";
        });
        var freeze = Ui.Button(card, "Freeze", "Freeze time", new Vector2(0.5f, 1), new Vector2(x, -160), new Vector2(240, 56), Palette.SurfaceRaised, Palette.Text, () => { });
        var freezeLabel = freeze.GetComponentInChildren<Text>()!;
        freeze.OnClick.AddListener(() =>
        {
            // The time scale is global, so this acts on everything that uses scaled time. The
            // first click at scale 1 sets 0 and shows "Run time"; the next sets 1 again.
            bool frozen = Time.TimeScale == 0f;
            Time.TimeScale = frozen ? 1f : 0f;
            freezeLabel.Value = frozen ? "Freeze time" : "Run time";
        });
        var toneButton = Ui.Button(card, "Tone", "Tone", new Vector2(0.5f, 1), new Vector2(x, -228), new Vector2(240, 56), Palette.SurfaceRaised, Palette.Text, () => { });
        toneButton.OnClick.AddListener(() => tone.Enabled = !tone.Enabled);
    }

    private static void SongList(GameObject canvas)
    {
        var card = Card(canvas, "List", -955, 390);
        Caption(card, "Caption", "Songs", new Vector2(0, -36));
        var view = Ui.At(card, "Viewport", Top, new Vector2(0, -215), new Vector2(620, 300));
        Ui.Image(view, Palette.Background, Shapes.RoundedRect(620, 300, 20));
        // Clips the rows to the viewport's rounded shape; without it the rows outside would be
        // drawn over the rest of the screen.
        view.AddComponent<Mask>();
        const int rows = 24;
        // Each row counts 76, its height of 68 plus the spacing of 8, so 24 rows give 1824. The
        // centre at -912 puts the top edge of the content at the top of the viewport, and the list
        // opens at its first song.
        var content = Ui.At(view, "Content", Top, new Vector2(0, -rows * 76 / 2f), new Vector2(620, rows * 76));
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.Padding = new RectOffset(10, 10, 10, 10);
        string[] moods = { "Sunrise", "Neon", "Monsoon", "Festival", "Midnight", "Bloom" };
        for (int i = 0; i < rows; i++)
        {
            var row = Ui.Rect(content, $"Song{i + 1}");
            row.RectTransform!.SizeDelta = new Vector2(600, 68);
            Ui.Image(row, Palette.SurfaceRaised, Shapes.RoundedRect(600, 68, 16));
            var dot = Ui.At(row, "Icon", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(40, 40));
            Ui.Image(dot, i % 2 == 0 ? Palette.Accent : Palette.Accent2, Shapes.Circle(80));
            var name = Ui.At(row, "Name", new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(400, 50));
            // The names run through the six moods and the number rises after each round: i = 7
            // gives "Neon 2".
            Ui.Label(name, "Text", $"{moods[i % moods.Length]} {i / moods.Length + 1}", 26, Palette.Text, TextAnchor.MiddleLeft);
            var length = Ui.At(row, "Length", new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(100, 50));
            // Made-up lengths from the index: minutes 2 to 4, seconds padded to two digits. For i
            // = 4 this gives "3:08".
            Ui.Label(length, "Text", $"{2 + i % 3}:{(i * 17) % 60:00}", 24, Palette.TextMuted, TextAnchor.MiddleRight);
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        // Leaves only vertical scrolling, since the content is exactly as wide as the viewport.
        scroll.Horizontal = false;
    }

    /// <summary>A bottom sheet, out of the screen until "Show panel"; its animator runs on unscaled time.</summary>
    private static Animator SlideInPanel(GameObject canvas)
    {
        // Anchored to the bottom edge. With a height of 360 and its centre at -200 the top lies at
        // -20, just below the screen.
        var sheet = Ui.At(canvas, "Panel", new Vector2(0.5f, 0), new Vector2(0, -200), new Vector2(720, 360));
        Ui.Image(sheet, Palette.SurfaceRaised, Shapes.RoundedRect(720, 360, 36));
        var bar = Ui.At(sheet, "Grabber", Top, new Vector2(0, -22), new Vector2(80, 8));
        Ui.Image(bar, Palette.Outline, Shapes.RoundedRect(80, 8, 4));
        var title = Ui.At(sheet, "Title", Top, new Vector2(0, -70), new Vector2(640, 50));
        Ui.Label(title, "Text", "A panel on unscaled time", 32, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var body = Ui.At(sheet, "Body", Top, new Vector2(0, -120), new Vector2(640, 40));
        Ui.Label(body, "Text", "It slides in and out even while the time is frozen.", 24, Palette.TextMuted, TextAnchor.MiddleLeft);
        var gradient = Ui.At(sheet, "Gradient", Top, new Vector2(0, -190), new Vector2(640, 56));
        Ui.Image(gradient, Color.White, Shapes.RoundedRect(640, 56, 28));
        var g = gradient.AddComponent<UIGradient>();
        g.Color1 = Palette.Accent;
        g.Color2 = Palette.Accent2;

        var controller = new AnimatorController("Panel");
        // The two clips mirror each other between -200, hidden, and 170, where the sheet covers
        // -10 to 350. The hidden value must match the position the sheet is created with, and each
        // clip must start where the other ends, or the panel would jump.
        controller.States.Add(new AnimatorState("OUT", new AnimationClip("Panel out").Ease("", AnimatedProperty.AnchoredPositionY, 0, 170, 0.35f, -200)));
        controller.States.Add(new AnimatorState("IN", new AnimationClip("Panel in").Ease("", AnimatedProperty.AnchoredPositionY, 0, -200, 0.45f, 170)));
        controller.DefaultState = "OUT";
        var animator = sheet.AddComponent<Animator>();
        animator.Controller = controller;
        // With scaled time the panel would stand still while "Freeze time" is on.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }

    /// <summary>Turns on scaled time: it stops while the time scale is 0.</summary>
    private sealed class Spin : Behaviour
    {
        protected override void Update()
        {
            var e = Transform.LocalEulerAngles;
            // Half a turn a second, 3 degrees in a frame of 1/60 second, and none when the scaled
            // delta is 0. The remainder keeps the angle between -360 and 360, so it stays small
            // however long the demo runs: -362 becomes -2.
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, (e.Z - 180f * Time.DeltaTime) % 360f);
        }
    }

    /// <summary>A progress ring filling over four real seconds, again and again, with its percentage.</summary>
    private sealed class Progress : Behaviour
    {
        private Image? fill;
        private Text? label;
        /// <summary>
        /// Last percentage written; -1 matches no real value, so the first frame fills the label
        /// even at 0%.
        /// </summary>
        private int shown = -1;

        public void Bind(Image f, Text l)
        {
            fill = f;
            label = l;
        }

        protected override void Update()
        {
            if (fill is null || label is null) return;
            // The position in the cycle comes straight from the clock, so it gathers no error over
            // frames: 5 seconds gives 1.25, whose fraction 0.25 shows as 25%. The division is done
            // in double and narrowed only afterwards, which keeps the ring smooth when the clock
            // is large.
            float t = (float)(Time.UnscaledNow / 4.0 % 1.0);
            fill.FillAmount = t;
            int percent = (int)(t * 100);
            // The text is rebuilt only when the whole number changes, about 25 times a second, and
            // the same expression stores the new number.
            if (percent != shown) label.Value = $"{shown = percent}%";
        }
    }
}
