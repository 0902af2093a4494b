using System.Globalization;
using System.Numerics;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The preview's playback controls: play/pause, the time (elapsed / length) and a thin progress bar
/// that a tap or a drag seeks. Marks along the bar (<see cref="ShowTicks"/>) point at moments of the song.</summary>
public sealed class PlaybackBar : Behaviour
{
    public Image? playPauseIcon;
    public Sprite? playSprite;
    public Sprite? pauseSprite;
    /// <summary>The big button over a stopped preview: a play mark while paused, the replay mark once ended.</summary>
    public Image? bigIcon;
    public Sprite? replaySprite;
    public Text? time;
    public Slider? progress;
    /// <summary>Parent of the tick marks: a rectangle spanning the bar's track.</summary>
    public GameObject? ticks;

    private string shownTime = "";
    private bool shownPlaying;
    private bool shownEnded;

    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    protected override void Start()
    {
        progress?.OnValueChanged.AddListener(v => SettingController.instance?.SeekPreview(v * (Song?.Clip?.Length ?? 0f)));
        Refresh(force: true);
    }

    protected override void LateUpdate() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var song = Song;
        bool playing = song is { IsPlaying: true };
        float length = song?.Clip?.Length ?? 0f, at = song?.Time ?? 0f;
        if (force || playing != shownPlaying)
        {
            shownPlaying = playing;
            if (playPauseIcon is not null) playPauseIcon.Sprite = playing ? pauseSprite : playSprite;
        }
        bool ended = at <= 0.01f;
        if (force || ended != shownEnded)
        {
            shownEnded = ended;
            if (bigIcon is not null) bigIcon.Sprite = ended ? replaySprite : playSprite;
        }
        string text = Clock(at) + " / " + Clock(length);
        if (force || text != shownTime)
        {
            shownTime = text;
            if (time is not null) time.Value = text;
        }
        progress?.SetValueWithoutNotify(length > 0 ? Math.Clamp(at / length, 0f, 1f) : 0f);
    }

    /// <summary>"m:ss" of a number of seconds (whole seconds, rounded down).</summary>
    public static string Clock(float seconds)
    {
        int s = float.IsFinite(seconds) && seconds > 0 ? (int)seconds : 0;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows small marks on the bar at these moments of the song (seconds); an empty list removes them.
    /// Moments outside the song are left out.</summary>
    public void ShowTicks(IEnumerable<float> seconds, Color? colour = null)
    {
        if (ticks is null) return;
        foreach (var child in ticks.Transform.Children.ToArray()) Destroy(child.GameObject);
        float length = Song?.Clip?.Length ?? 0f;
        if (length <= 0) return;
        int n = 0;
        foreach (float s in seconds)
        {
            if (!(s >= 0 && s <= length)) continue;
            float x = s / length;
            var tick = Ui.Rect(ticks, "Tick" + n++.ToString(CultureInfo.InvariantCulture));
            var rt = tick.RectTransform!;
            rt.AnchorMin = new Vector2(x, 0f);
            rt.AnchorMax = new Vector2(x, 1f);
            rt.SizeDelta = new Vector2(3f, 8f);
            rt.AnchoredPosition = Vector2.Zero;
            Ui.Image(tick, colour ?? Palette.Text.WithAlpha(0.8f)).RaycastTarget = false;
        }
    }

    /// <summary>The play/pause button: pauses a playing preview; resumes a paused one where it stopped, and
    /// replays from the start one that ended.</summary>
    public void OnPlayPause()
    {
        var song = Song;
        var editor = SettingController.instance;
        if (song is null || editor is null) return;
        if (song.IsPlaying) song.Pause();
        else if (song.Time <= 0.01f) editor.OnReplayClick();
        else editor.ResumePreview();
    }
}
