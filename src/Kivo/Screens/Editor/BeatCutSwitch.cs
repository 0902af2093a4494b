using System.Numerics;
using Kivo.Editor;
using Kivo.Languages;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The Slides sheet's "Cut on the beat" switch. A tap flips the stored setting and re-times the live
/// slideshow where the song is; while a slideshow is live with the switch on, its change times are ticks on
/// the preview's progress bar. A streamed song's beats arrive a moment after it loads: the slideshow is
/// re-timed then too.</summary>
public sealed class BeatCutSwitch : Behaviour
{
    public Image? track;
    public RectTransform? knob;
    public PlaybackBar? playback;
    /// <summary>The sheet's own strip of the song (the seek bar is under the sheet while it is open): the
    /// change ticks and where the song is.</summary>
    public GameObject? strip;
    public RectTransform? playhead;

    private const float TrackWidth = 62f, TrackHeight = 34f, KnobSize = 26f;

    private bool shownOn;
    private bool shownOnce;
    private (AudioClip? Clip, int Photos, bool On, bool Live, bool Known) shownCuts;

    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Builds the switch into the header of the Slides sheet, between its title and its buttons.</summary>
    public static BeatCutSwitch Build(GameObject sheet, PlaybackBar? playback)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        // Between the title's box and the replay button, whatever the sheet's width.
        var go = EditorWidgets.Anchored(sheet, "CutOnBeat", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(286, -70), new Vector2(-156, -14));
        var size = new Vector2(280, 56);
        var background = Ui.Image(go, Palette.SurfaceRaised, Shapes.RoundedRect((int)size.X, (int)size.Y, size.Y * 0.5f));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = background;
        var cut = go.AddComponent<BeatCutSwitch>();
        button.OnClick.AddListener(cut.OnToggle);

        var labelBox = Ui.Stretch(go, "Label", 18, 0, TrackWidth + 22, 0);
        var label = Ui.Label(labelBox, "Text", "Cut on the beat", 22, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        LanguageLabels.Attach(label, "features.cutOnBeat");

        var trackGo = Ui.At(go, "Track", new Vector2(1f, 0.5f), new Vector2(-11 - TrackWidth / 2, 0), new Vector2(TrackWidth, TrackHeight));
        cut.track = Ui.Image(trackGo, Palette.Outline, Shapes.RoundedRect((int)TrackWidth, (int)TrackHeight, TrackHeight * 0.5f));
        cut.track.RaycastTarget = false;
        var knobGo = Ui.At(trackGo, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobSize, KnobSize));
        Ui.Image(knobGo, Palette.Text, Shapes.Circle(64)).RaycastTarget = false;
        cut.knob = knobGo.RectTransform;
        cut.playback = playback;

        var strip = EditorWidgets.Anchored(sheet, "CutTimes", new Vector2(0f, 1f), Vector2.One, new Vector2(24, -83), new Vector2(-24, -77));
        EditorWidgets.Fill(strip, Palette.SurfaceRaised, EditorWidgets.SlicedCard(3), sliced: true).RaycastTarget = false;
        var head = Ui.Rect(strip, "Playhead");
        cut.playhead = head.RectTransform!;
        cut.playhead.SizeDelta = new Vector2(4f, 14f);
        Ui.Image(head, Palette.Accent).RaycastTarget = false;
        cut.strip = strip;
        return cut;
    }

    /// <summary>Flips the switch, keeps it, and moves the live slideshow to the photo the new timing shows now.</summary>
    public void OnToggle()
    {
        BeatCuts.Enabled = !BeatCuts.Enabled;
        Retime();
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private static void Retime()
    {
        if (TransactionManager.instance is { } transitions && Song is { } song) transitions.SeekTransactions(song.Time);
    }

    private void Refresh()
    {
        bool on = BeatCuts.Enabled;
        if (!shownOnce || on != shownOn)
        {
            shownOnce = true;
            shownOn = on;
            if (track is not null) track.Color = on ? Palette.Accent : Palette.Outline;
            if (knob is not null) knob.AnchoredPosition = new Vector2((on ? 1 : -1) * (TrackWidth - TrackHeight) / 2, 0);
        }
        var clip = Song?.Clip;
        if (playhead is not null)
        {
            float x = clip is { IsAlive: true } && clip.Length > 0 ? Math.Clamp((Song?.Time ?? 0f) / clip.Length, 0f, 1f) : 0f;
            playhead.AnchorMin = new Vector2(x, 0.5f);
            playhead.AnchorMax = new Vector2(x, 0.5f);
            playhead.AnchoredPosition = Vector2.Zero;
        }
        int photos = ImageLoader.instance?.pathSprites.Count ?? 0;
        bool live = SettingController.instance is { selectedTranscation: { IsAlive: true } };
        bool known = on && live && clip is { IsAlive: true } && Kivo.Beat.SongBeats.Known(clip) is not null;
        var now = (clip, photos, on, live, known);
        if (now == shownCuts) return;
        // The beats of the song already playing have just been found: its slideshow moves onto them now.
        bool arrived = known && !shownCuts.Known && ReferenceEquals(clip, shownCuts.Clip) && photos == shownCuts.Photos && shownCuts.On;
        shownCuts = now;
        if (arrived) Retime();
        var cuts = on && live ? BeatCuts.For(photos, clip) : null;
        playback?.ShowTicks(cuts ?? Array.Empty<float>(), Palette.Warning);
        ShowStrip(cuts ?? Array.Empty<float>(), clip is { IsAlive: true } ? clip.Length : 0f);
    }

    private void ShowStrip(float[] cuts, float length)
    {
        if (strip is null) return;
        foreach (var child in strip.Transform.Children.ToArray())
            if (child.GameObject.Name.StartsWith("Tick", StringComparison.Ordinal)) Destroy(child.GameObject);
        if (!(length > 0)) return;
        for (int k = 0; k < cuts.Length; k++)
        {
            var tick = Ui.Rect(strip, "Tick" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var rt = tick.RectTransform!;
            rt.AnchorMin = new Vector2(cuts[k] / length, 0f);
            rt.AnchorMax = new Vector2(cuts[k] / length, 1f);
            rt.SizeDelta = new Vector2(3f, 8f);
            rt.AnchoredPosition = Vector2.Zero;
            Ui.Image(tick, Palette.Warning).RaycastTarget = false;
        }
        playhead?.GameObject.Transform.SetAsLastSibling();
    }
}
