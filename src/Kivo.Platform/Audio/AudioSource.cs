namespace Kivo.Platform.Audio;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Plays one clip into the world's mixer. Play/Pause/Stop act at once on the state; the sound
/// itself is produced by the mixer at the start of the next frame, and <see cref="IsPlaying"/> turns false
/// in the first frame after a non-looping clip has played to its end. A disabled source is silent and
/// holds its place. Main thread only.</summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;

    /// <summary>Start over at the end of the clip instead of stopping.</summary>
    public bool Loop;

    /// <summary>Silences the source while it keeps playing (its time runs on, its taps hear it).</summary>
    public bool Mute;

    /// <summary>Gain from 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Play as soon as the source is enabled (if it has a clip).</summary>
    public bool PlayOnAwake = true;

    private double position; // in clip frames
    private bool playing;
    private bool paused;
    private AudioMixer? mixer;
    private readonly List<Action<ReadOnlySpan<float>>> taps = new();
    private float[] tapBuffer = [];

    // A streamed clip is read through a reader of its own, which follows the play position; a seek only
    // marks it, and the next mixed block moves the reader.
    private AudioClipReader? reader;
    private bool seekPending;
    private float[] streamBuffer = [];
    private static readonly TimeSpan RealTimeWait = TimeSpan.FromMilliseconds(20);

    /// <summary>The clip to play. Setting a different clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            playing = false;
            paused = false;
            position = 0;
            DropReader();
        }
    }

    /// <summary>True while the clip is playing (muted or not); false when paused, stopped, or when a
    /// non-looping clip has reached its end.</summary>
    public bool IsPlaying => playing;

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> / <see cref="Play"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Play position in seconds of the clip; setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(position / clip.Frequency);
        set
        {
            position = clip is null || float.IsNaN(value) ? 0 : Math.Clamp(value * (double)clip.Frequency, 0, clip.Frames);
            seekPending = true;
        }
    }

    /// <summary>Play position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            position = clip is null ? 0 : Math.Clamp(value, 0, clip.Frames);
            seekPending = true;
        }
    }

    /// <summary>Starts playing: from the beginning if it was already playing, otherwise from
    /// <see cref="Time"/> (where a pause left it; 0 after Stop, after the end, or after a new clip).</summary>
    public void Play()
    {
        if (clip is null)
        {
            Debug.Log($"AudioSource on '{GameObject.Name}' has no clip to play.");
            return;
        }
        if (playing || (clip is not null && position >= clip.Frames))
        {
            position = 0;
            seekPending = true;
        }
        playing = true;
        paused = false;
    }

    /// <summary>Stops the sound and keeps the position; <see cref="UnPause"/> or <see cref="Play"/> resumes.</summary>
    public void Pause()
    {
        if (!playing) return;
        playing = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        playing = true;
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        DropReader();
    }

    /// <summary>Adds a listener to this source's own output: while the source is enabled, every mixed
    /// block delivers exactly that block's frames (interleaved at the output rate and channel count),
    /// in order, after volume — silence while paused, stopped or muted, so that a recorder's audio stays
    /// aligned with the mixer. The source stays audible. Called on the main thread; dispose to remove.</summary>
    public IDisposable AddTap(Action<ReadOnlySpan<float>> tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        taps.Add(tap);
        return new TapHandle(this, tap);
    }

    protected internal override void OnEnable()
    {
        mixer = AudioMixer.For(World);
        mixer.Add(this);
        if (PlayOnAwake && clip is not null && !playing && !paused) Play();
    }

    protected internal override void OnDisable()
    {
        mixer?.Remove(this);
        mixer = null;
    }

    /// <summary>Adds this source's next <paramref name="frames"/> frames into <paramref name="mix"/>.</summary>
    internal void Render(Span<float> mix, int frames, int outChannels, int outRate)
    {
        bool tapped = taps.Count > 0;
        Span<float> own = default;
        if (tapped)
        {
            if (tapBuffer.Length < mix.Length) tapBuffer = new float[mix.Length];
            own = tapBuffer.AsSpan(0, mix.Length);
            own.Clear();
        }
        if (playing && clip is not null && clip.IsAlive)
        {
            float gain = float.IsNaN(Volume) ? 0f : Math.Clamp(Volume, 0f, 1f);
            bool audible = !Mute && gain > 0f;
            // A muted source is silent for its taps too: its output is what it would add to the mix.
            if (clip.IsStreamed)
            {
                if (audible) ProduceStreamed(mix, own, frames, outChannels, outRate, gain);
                else AdvanceStreamed(frames, outRate);
            }
            else if (audible) Produce(mix, own, frames, outChannels, outRate, gain);
            else Advance(frames, outRate);
        }
        if (tapped) Deliver(own);
    }

    private void Produce(Span<float> mix, Span<float> own, int frames, int outChannels, int outRate, float gain)
    {
        var c = clip!;
        var data = c.Data;
        int ch = c.Channels, total = c.Frames;
        double step = (double)c.Frequency / outRate;
        for (int i = 0; i < frames; i++)
        {
            if (position >= total && !Wrap(total)) return;
            int i0 = (int)position;
            float frac = (float)(position - i0);
            int i1 = i0 + 1 < total ? i0 + 1 : (Loop ? 0 : i0);
            float left, right;
            if (ch == 1)
            {
                left = right = Lerp(data[i0], data[i1], frac);
            }
            else
            {
                // Clips of more than two channels play their first two.
                left = Lerp(data[i0 * ch], data[i1 * ch], frac);
                right = Lerp(data[i0 * ch + 1], data[i1 * ch + 1], frac);
            }
            left *= gain;
            right *= gain;
            if (outChannels == 1)
            {
                float mono = (left + right) * 0.5f;
                mix[i] += mono;
                if (!own.IsEmpty) own[i] = mono;
            }
            else
            {
                mix[2 * i] += left;
                mix[2 * i + 1] += right;
                if (!own.IsEmpty) { own[2 * i] = left; own[2 * i + 1] = right; }
            }
            position += step;
        }
        if (position >= total) Wrap(total);
    }

    /// <summary>Mixes the next frames of a streamed clip, read at the output rate.</summary>
    private void ProduceStreamed(Span<float> mix, Span<float> own, int frames, int outChannels, int outRate, float gain)
    {
        var c = clip!;
        long target = (long)Math.Round(position * outRate / c.Frequency);
        if (reader is null || reader.SampleRate != outRate)
        {
            DropReader();
            reader = c.OpenReader(target, outRate);
        }
        else if (seekPending)
        {
            reader.Seek(target);
        }
        seekPending = false;
        // Frame-exact mixing waits for the real samples; real-time playback waits about a frame at most
        // (after a seek the decoder needs longer to start: a moment of silence, not a frozen picture).
        reader.WaitLimit = mixer is { OfflineMode: false } ? RealTimeWait : TimeSpan.FromSeconds(10);
        int ch = reader.Channels;
        if (streamBuffer.Length < frames * ch) streamBuffer = new float[frames * ch];
        int done = 0;
        while (done < frames)
        {
            int got = reader.Read(streamBuffer.AsSpan(0, (frames - done) * ch));
            for (int i = 0; i < got; i++)
            {
                float left = streamBuffer[i * ch] * gain;
                float right = ch > 1 ? streamBuffer[i * ch + 1] * gain : left;
                int o = done + i;
                if (outChannels == 1)
                {
                    float mono = (left + right) * 0.5f;
                    mix[o] += mono;
                    if (!own.IsEmpty) own[o] = mono;
                }
                else
                {
                    mix[2 * o] += left;
                    mix[2 * o + 1] += right;
                    if (!own.IsEmpty) { own[2 * o] = left; own[2 * o + 1] = right; }
                }
            }
            done += got;
            if (reader.Position < reader.Frames && got > 0) continue;
            if (Loop && reader.Frames > 0 && (got > 0 || reader.Position > 0))
            {
                reader.Seek(0);
                continue;
            }
            playing = false;
            paused = false;
            position = 0;
            DropReader();
            return;
        }
        position = reader.Position * (double)c.Frequency / outRate;
    }

    private void AdvanceStreamed(int frames, int outRate)
    {
        Advance(frames, outRate);
        seekPending = true;
    }

    private void DropReader()
    {
        reader?.Dispose();
        reader = null;
        seekPending = false;
    }

    private void Advance(int frames, int outRate)
    {
        var c = clip!;
        position += frames * (double)c.Frequency / outRate;
        if (position >= c.Frames) Wrap(c.Frames);
    }

    /// <summary>At or past the end: loops (true) or ends the playback (false).</summary>
    private bool Wrap(int total)
    {
        if (Loop && total > 0)
        {
            position %= total;
            return true;
        }
        playing = false;
        paused = false;
        position = 0;
        return false;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void Deliver(ReadOnlySpan<float> own)
    {
        foreach (var tap in taps.ToArray())
        {
            try
            {
                tap(own);
            }
            catch (Exception e)
            {
                // A failing tap would fail again on every block: drop it after saying why.
                taps.Remove(tap);
                Debug.Log($"An audio tap on '{GameObject.Name}' failed and was removed: {e.Message}");
            }
        }
    }

    protected internal override void OnDestroy()
    {
        taps.Clear();
        DropReader();
    }

    private sealed class TapHandle(AudioSource source, Action<ReadOnlySpan<float>> tap) : IDisposable
    {
        public void Dispose() => source.taps.Remove(tap);
    }
}
