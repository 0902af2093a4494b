using System.Globalization;
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The song picker's second step: the chosen song's waveform (its beats ticked at the foot) with a window the user drags to
/// choose where the video's music starts, and chips for how long it lasts (15, 30, 60 seconds or the whole
/// song). "Play this part" plays the chosen part through the mixer, with a line running over the waveform,
/// until it ends, the part changes or the panel closes. Done cuts that part into the host's cache and hands
/// the copy on as the song.</summary>
public sealed class ExcerptPanel : Behaviour
{
    public const float WaveWidth = 660, WaveHeight = 240;

    private string song = "";
    private double seconds;
    private SongExcerpt part = SongExcerpt.WholeSong;
    private Func<SongExcerpt, System.Collections.IEnumerator>? onDone;
    private Action? onBack;
    private CancellationTokenSource? reading;
    private Texture? waveTexture;
    private bool cutting;
    private AudioSource? player;
    private AudioClip? clip;
    private string? clipOf;
    private bool playing;
    private int loadingPlay;

    [NonSerializedState] public Text? SongLabel;
    [NonSerializedState] public Text? RangeLabel;
    [NonSerializedState] public Text? StatusLabel;
    [NonSerializedState] public RawImage? Wave;
    [NonSerializedState] public RectTransform? Window;
    [NonSerializedState] public Slider? Drag;
    [NonSerializedState] public Button? DoneButton;
    [NonSerializedState] public Button? PlayButton;
    [NonSerializedState] public Text? PlayLabel;
    [NonSerializedState] public Text? PlayGlyph;
    [NonSerializedState] public RectTransform? Playhead;
    [NonSerializedState] public readonly List<(double Length, Button Button)> Chips = new();

    public SongExcerpt Part => part;
    public string Song => song;

    /// <summary>True while the chosen part is being heard.</summary>
    public bool Playing => playing;

    /// <summary>Where in the song the part being heard is (seconds), or null when nothing plays.</summary>
    public double? PlayingAt => playing && player is not null ? player.Time : null;

    public static ExcerptPanel Build(GameObject parent)
    {
        var panel = HostUi.Panel(parent, "Excerpt", Palette.Background);
        var excerpt = panel.AddComponent<ExcerptPanel>();
        HostUi.Header(panel, "excerpt.title", ("BackButton", "host.cancel", excerpt.Back), ("DoneButton", "host.done", excerpt.Done));
        excerpt.DoneButton = panel.Transform.Find("Header/DoneButton")!.GameObject.GetComponent<Button>();
        var name = Ui.At(panel, "Song", new Vector2(0.5f, 1), new Vector2(0, -165), new Vector2(660, 50));
        excerpt.SongLabel = Ui.Label(name, "Text", "", 26, Palette.Text, style: FontStyle.Bold);

        var box = Ui.At(panel, "Waveform", new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(WaveWidth, WaveHeight));
        box.AddComponent<KeepLeftToRight>(); // a song's time runs left to right in every language
        Ui.Image(box, Palette.Surface, Shapes.RoundedRect((int)WaveWidth, (int)WaveHeight, 18));
        var wave = Ui.Stretch(box, "Wave", 0, 12, 0, 12);
        excerpt.Wave = wave.AddComponent<RawImage>();
        excerpt.Wave.RaycastTarget = false;
        excerpt.Wave.Color = Color.White.WithAlpha(0f);
        var window = Ui.Rect(box, "Window");
        excerpt.Window = window.RectTransform!;
        Ui.Image(window, Palette.AccentSoft).RaycastTarget = false;
        foreach (var (edge, x) in new[] { ("Left", 0f), ("Right", 1f) })
        {
            var bar = Ui.Rect(window, edge);
            var rt = bar.RectTransform!;
            rt.AnchorMin = new Vector2(x, 0);
            rt.AnchorMax = new Vector2(x, 1);
            rt.SizeDelta = new Vector2(4, 0);
            Ui.Image(bar, Palette.Accent).RaycastTarget = false;
        }
        // Inset by half the window on each side, so the pointer holds the window by its middle.
        var drag = Ui.Stretch(box, "Drag");
        Ui.Image(drag, Color.White.WithAlpha(0.001f));
        excerpt.Drag = drag.AddComponent<Slider>();
        excerpt.Drag.OnValueChanged.AddListener(v => excerpt.MoveTo(v));

        var range = Ui.At(panel, "Range", new Vector2(0.5f, 1), new Vector2(0, -495), new Vector2(660, 44));
        excerpt.RangeLabel = Ui.Label(range, "Text", "", 26, Palette.Text);
        var hint = Ui.At(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0, -545), new Vector2(660, 40));
        HostUi.Label(hint, "Text", "excerpt.hint", 21, Palette.TextMuted);

        var chips = Ui.At(panel, "Lengths", new Vector2(0.5f, 1), new Vector2(0, -630), new Vector2(660, 70));
        for (int i = 0; i < SongExcerpt.Lengths.Length; i++)
        {
            double length = SongExcerpt.Lengths[i];
            string key = length > 0 ? "excerpt.seconds" : "excerpt.whole";
            // Three short chips and a wider one for "Whole song", which is longer in every language.
            var chip = Ui.Button(chips, length > 0 ? $"Chip{length:0}" : "ChipWhole", "", new Vector2(0, 0.5f), new Vector2(length > 0 ? 70 + i * 150 : 560, 0),
                new Vector2(length > 0 ? 140 : 200, 64), Palette.SurfaceRaised, Palette.Text, () => excerpt.Choose(length));
            var label = chip.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
            if (length > 0) HostText.Bind(label, key, length.ToString("0", CultureInfo.InvariantCulture));
            else HostText.Bind(label, key);
            excerpt.Chips.Add((length, chip));
        }
        // Hearing the part: a play glyph (drawn in the interface font, which every script's font may lack)
        // and the label in the user's language.
        var play = Ui.Button(panel, "PlayButton", "", new Vector2(0.5f, 1), new Vector2(0, -740), new Vector2(400, 72), Palette.SurfaceRaised, Palette.Text, excerpt.TogglePlay);
        excerpt.PlayButton = play;
        var playLabel = play.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        playLabel.RectTransform!.Stretch(70, 4, 24, 4);
        playLabel.ShrinkToFit = true;
        HostText.Bind(playLabel, "excerpt.play");
        excerpt.PlayLabel = playLabel;
        var glyph = Ui.At(play.GameObject, "Glyph", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(40, 40));
        excerpt.PlayGlyph = Ui.Label(glyph, "Text", "▶", 28, Palette.Accent, style: FontStyle.Bold);
        var head = Ui.Rect(box, "Playhead");
        excerpt.Playhead = head.RectTransform!;
        excerpt.Playhead.AnchorMin = new Vector2(0, 0);
        excerpt.Playhead.AnchorMax = new Vector2(0, 1);
        excerpt.Playhead.SizeDelta = new Vector2(3, 0);
        Ui.Image(head, Palette.Text).RaycastTarget = false;
        head.SetActive(false);
        var status = Ui.At(panel, "Status", new Vector2(0.5f, 1), new Vector2(0, -830), new Vector2(660, 44));
        excerpt.StatusLabel = Ui.Label(status, "Text", "", 22, Palette.TextMuted);
        MirroredLayout.Built(panel);
        return excerpt;
    }

    /// <summary>Shows <paramref name="file"/> (of <paramref name="songSeconds"/>) with the part chosen
    /// before, or the first 30 seconds. <paramref name="done"/> runs for Done and cuts the part.</summary>
    public void Open(string file, double songSeconds, SongExcerpt? remembered, Func<SongExcerpt, System.Collections.IEnumerator> done, Action back)
    {
        song = file;
        seconds = songSeconds;
        onDone = done;
        onBack = back;
        cutting = false;
        StopPart();
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        if (SongLabel is not null) SongLabel.Value = HostUi.Ellipsize(Path.GetFileNameWithoutExtension(file), 40);
        if (StatusLabel is not null) StatusLabel.Value = "";
        if (DoneButton is not null) DoneButton.Interactable = true;
        part = (remembered ?? new SongExcerpt(0, 30)).Fit(seconds);
        foreach (var (length, chip) in Chips) chip.Interactable = length <= 0 || length < seconds;
        Layout();
        ReadWave(file);
    }

    /// <summary>Chooses how long the part lasts, keeping its start where it can.</summary>
    public void Choose(double length)
    {
        if (cutting) return;
        part = new SongExcerpt(part.Start, length).Fit(seconds);
        Layout();
        if (playing) Seek();
    }

    private void MoveTo(float start)
    {
        if (part.Whole || cutting) return;
        part = new SongExcerpt(Math.Round(start, 1), part.Length).Fit(seconds);
        Layout(moveSlider: false);
        if (playing) Seek();
    }

    /// <summary>Plays the chosen part from its start, or stops it when it is playing.</summary>
    public void TogglePlay()
    {
        if (playing || loadingPlay > 0)
        {
            StopPart();
            return;
        }
        StartTask(PlayPart(++loadingPlay));
    }

    private System.Collections.IEnumerator PlayPart(int ticket)
    {
        string file = song;
        SetPlayLook(true);
        if (clipOf != file || clip is null)
        {
            // The song is read as the editor reads it (long songs are streamed, so this is quick).
            var op = WebLoader.LoadAudioClip(FileUrl.FromPath(file));
            yield return op;
            if (ticket != loadingPlay || song != file) yield break;
            if (!op.Succeeded || op.Result is null)
            {
                Debug.Log($"The part of {file} cannot be played: {op.Error}");
                loadingPlay = 0;
                SetPlayLook(false);
                if (StatusLabel is not null && !cutting) HostText.Bind(StatusLabel, "excerpt.cannotPlay");
                yield break;
            }
            clip = op.Result;
            clipOf = file;
        }
        loadingPlay = 0;
        player ??= GameObject.AddComponent<AudioSource>();
        player.PlayOnAwake = false;
        player.Loop = false;
        player.Clip = clip;
        playing = true;
        Seek();
    }

    private void Seek()
    {
        if (player is null) return;
        player.Stop();
        player.Time = (float)part.Start;
        player.Play();
    }

    /// <summary>Stops hearing the part (nothing happens when nothing plays).</summary>
    public void StopPart()
    {
        loadingPlay = 0;
        if (playing) player?.Stop();
        playing = false;
        SetPlayLook(false);
    }

    private void SetPlayLook(bool on)
    {
        if (PlayLabel is not null) HostText.Bind(PlayLabel, on ? "export.stop" : "excerpt.play"); // the export screen's Stop says the same
        if (PlayGlyph is not null) PlayGlyph.Value = on ? "■" : "▶";
        if (!on && Playhead is not null) Playhead.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!playing || player is null) return;
        double at = player.Time, end = part.Whole ? seconds : part.Start + part.Length;
        if (!player.IsPlaying || at >= end)
        {
            StopPart();
            return;
        }
        if (Playhead is not null && seconds > 0)
        {
            float x = (float)Math.Clamp(at / seconds, 0, 1);
            Playhead.AnchorMin = new Vector2(x, 0);
            Playhead.AnchorMax = new Vector2(x, 1);
            Playhead.AnchoredPosition = Vector2.Zero;
            Playhead.GameObject.SetActive(true);
        }
    }

    private void Layout(bool moveSlider = true)
    {
        double length = part.Whole ? seconds : part.Length;
        float from = seconds > 0 ? (float)(part.Start / seconds) : 0, to = seconds > 0 ? (float)Math.Min(1, (part.Start + length) / seconds) : 1;
        if (Window is not null)
        {
            Window.AnchorMin = new Vector2(from, 0);
            Window.AnchorMax = new Vector2(to, 1);
            Window.SizeDelta = Vector2.Zero;
            Window.AnchoredPosition = Vector2.Zero;
        }
        if (Drag is not null)
        {
            float inset = (to - from) * WaveWidth / 2;
            var rt = Drag.RectTransform!;
            rt.OffsetMin = new Vector2(inset, 0);
            rt.OffsetMax = new Vector2(-inset, 0);
            Drag.MinValue = 0;
            Drag.MaxValue = (float)Math.Max(0, seconds - length);
            Drag.Interactable = !part.Whole;
            if (moveSlider) Drag.SetValueWithoutNotify((float)part.Start);
        }
        if (RangeLabel is not null)
            HostText.Bind(RangeLabel, "excerpt.range", Clock(part.Start), Clock(part.Start + length), Math.Round(length).ToString("0", CultureInfo.InvariantCulture));
        foreach (var (chipLength, chip) in Chips)
        {
            bool on = chipLength <= 0 ? part.Whole : !part.Whole && chipLength == part.Length;
            if (chip.GameObject.GetComponent<Image>() is { } fill) fill.Color = on ? Palette.Accent : Palette.SurfaceRaised;
            // A length the song is too short for cannot be chosen: it must not look like one that can.
            if (chip.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
                label.Color = chip.Interactable ? Palette.Text : Palette.TextMuted.WithAlpha(0.45f);
        }
    }

    private static string Clock(double s) => TimeSpan.FromSeconds(Math.Round(Math.Max(0, s))).ToString(s >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture);

    private void ReadWave(string file)
    {
        reading?.Cancel();
        reading = new CancellationTokenSource();
        if (Wave is not null) Wave.Color = Color.White.WithAlpha(0f);
        if (StatusLabel is not null) HostText.Bind(StatusLabel, "excerpt.reading");
        StartTask(ReadWaveAsync(file, reading.Token));
    }

    private System.Collections.IEnumerator ReadWaveAsync(string file, CancellationToken cancel)
    {
        // Decoding a whole song takes a moment: it runs off the main thread, and only the picture is made here.
        double songSeconds = seconds;
        var work = Task.Run(() =>
        {
            var wave = SongWaveform.Read(file, songSeconds, (int)WaveWidth, out var error, cancel);
            return (wave, error, pixels: wave?.Paint((int)(WaveHeight - 24), Palette.Accent2, Palette.Warning));
        }, cancel);
        yield return new WaitUntil(() => work.IsCompleted);
        if (cancel.IsCancellationRequested || !GameObject.IsAlive || song != file || Wave is null) yield break;
        if (work.IsFaulted || work.Result.wave is null || work.Result.pixels is null)
        {
            Debug.Log($"The waveform of {file} could not be read: {(work.IsFaulted ? work.Exception?.GetBaseException().Message : work.Result.error)}");
            if (StatusLabel is not null && !cutting) HostText.Bind(StatusLabel, "excerpt.noWave");
            yield break;
        }
        if (waveTexture is not null) Destroy(waveTexture);
        waveTexture = new Texture((int)WaveWidth, (int)(WaveHeight - 24), work.Result.pixels);
        Wave.Texture = waveTexture;
        Wave.Color = Color.White;
        if (StatusLabel is not null && !cutting)
        {
            HostText.Unbind(StatusLabel);
            StatusLabel.Value = "";
        }
    }

    public void Back()
    {
        if (cutting) return;
        Close();
        onBack?.Invoke();
    }

    public void Done()
    {
        if (cutting || onDone is null) return;
        StopPart();
        cutting = true;
        if (DoneButton is not null) DoneButton.Interactable = false;
        if (StatusLabel is not null && !part.Whole) HostText.Bind(StatusLabel, "excerpt.cutting");
        StartTask(Cut(onDone(part)));
    }

    private System.Collections.IEnumerator Cut(System.Collections.IEnumerator work)
    {
        while (work.MoveNext()) yield return work.Current;
        cutting = false;
        if (DoneButton is not null) DoneButton.Interactable = true;
    }

    /// <summary>The cut failed: the panel stays, with the reason, so the user can try again or go back.</summary>
    public void Failed()
    {
        if (StatusLabel is not null) HostText.Bind(StatusLabel, "excerpt.failed");
    }

    public void Close()
    {
        StopPart();
        // The song is read again next time; a streamed song's reader is let go with its clip.
        if (player is not null) player.Clip = null;
        clip = null;
        clipOf = null;
        reading?.Cancel();
        GameObject.SetActive(false);
    }
}
