namespace Kivo.Platform.Audio;

using Kivo.Platform.Backends.Audio;

/// <summary>The world's mixer (a service of <see cref="Engine.Services"/>). At the start of every frame
/// (input phase) it mixes every enabled, playing <see cref="AudioSource"/> at the output rate for the time
/// that has passed, hands the block to the output and keeps the most recent mixed samples for the
/// spectrum. Pacing: in real-time mode the output says how many frames it wants (device demand or the
/// wall clock); in offline mode exactly one frame of samples is mixed per frame (unscaled frame time ×
/// rate, carrying the fraction), so that an export is frame-exact. Main thread only.</summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultSampleRate = 48_000;
    public const int DefaultChannels = 2;

    // Enough history for the largest spectrum plus a device's queue ahead of its play cursor.
    private const int HistoryFrames = 1 << 15;
    private const int BlockFrames = 2048;

    private readonly Engine world;
    private readonly IDisposable hook;
    private readonly List<AudioSource> sources = new();
    private readonly float[] history;
    private readonly float[] block;
    private readonly float[] analysisBlock;
    private readonly SpectrumAnalyzer analyzer = new();
    private double offlineCarry;
    private bool offline;
    private bool disposed;

    private AudioMixer(Engine world, IAudioOutput output, bool offline)
    {
        this.world = world;
        Output = output;
        this.offline = offline;
        SampleRate = output.SampleRate;
        Channels = output.Channels;
        if (Channels is < 1 or > 2)
            throw new ArgumentException($"The mixer plays mono or stereo, not {Channels} channels.", nameof(output));
        history = new float[HistoryFrames * Channels];
        block = new float[BlockFrames * Channels];
        analysisBlock = new float[SpectrumAnalyzer.BlockSize(SpectrumAnalyzer.MaxBins)];
        hook = world.AddHook(FramePhase.Input, OnFrame, order: -1000);
    }

    /// <summary>The world's mixer; a world that has none gets one with a frame-paced null output
    /// (offline mode), which is what tests and tools want. The program installs its real output at start.</summary>
    public static AudioMixer For(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get<AudioMixer>()
            ?? Install(world, new NullAudioOutput(DefaultSampleRate, DefaultChannels), offline: true);
    }

    /// <summary>Installs a mixer with <paramref name="output"/> on the world, replacing (and disposing) an
    /// earlier one; sources already playing move over to the new mixer.</summary>
    public static AudioMixer Install(Engine world, IAudioOutput output, bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(output);
        var old = world.Services.Get<AudioMixer>();
        var mixer = new AudioMixer(world, output, offline);
        if (old is not null)
        {
            foreach (var s in old.sources) mixer.sources.Add(s);
            old.sources.Clear();
            old.Dispose();
        }
        world.Services.Set(mixer);
        return mixer;
    }

    public IAudioOutput Output { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Offline mode: one frame of samples per frame, from the frame time rather than the output's
    /// demand. A device output gets nothing while it is on (it plays silence).</summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (offline == value) return;
            offline = value;
            offlineCarry = 0;
        }
    }

    /// <summary>In offline mode, still send what is mixed to the output (an export made frame by frame in
    /// the window, with the song audible). Off by default: a batch export plays nothing.</summary>
    public bool AudibleOffline { get; set; }

    /// <summary>Raised with every block of interleaved samples as it is mixed (main thread; the span is
    /// only valid during the call). A recorder takes its sound from here: the samples the spectrum reads.</summary>
    public event MixedSamplesHandler? SamplesMixed;

    /// <summary>Sample frames mixed in the current frame (the recorder's audio for this video frame).</summary>
    public int FramesMixedLastFrame { get; private set; }

    /// <summary>Sample frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Raised after each frame's mixing with the number of frames mixed (possibly 0).</summary>
    public event Action<int>? FrameMixed;

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    private void OnFrame()
    {
        int frames;
        if (offline)
        {
            // Frame times are single precision (1/30f × 48000 = 1600.00008): snap near-whole counts so that
            // a steady frame rate gives exactly the same count every frame instead of a stray extra sample.
            double exact = world.Clock.UnscaledDeltaTime * (double)SampleRate + offlineCarry;
            double rounded = Math.Round(exact);
            if (Math.Abs(exact - rounded) < 1e-3) exact = rounded;
            frames = (int)Math.Floor(exact);
            offlineCarry = exact - frames;
        }
        else
        {
            frames = Math.Max(0, Output.FramesWanted());
        }
        Mix(frames);
        FramesMixedLastFrame = frames;
        FrameMixed?.Invoke(frames);
    }

    /// <summary>Mixes <paramref name="frames"/> sample frames now and sends them to the output (or, in
    /// offline mode, only to the history). The frame loop calls this; benchmarks may too.</summary>
    public void Mix(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var span = block.AsSpan(0, n * Channels);
            span.Clear();
            // Sources may stop or be destroyed by their own taps; iterate a snapshot.
            foreach (var source in sources.ToArray())
                source.Render(span, n, Channels, SampleRate);
            AppendHistory(span);
            if (!offline || AudibleOffline) Output.Write(span);
            SamplesMixed?.Invoke(span);
            FramesMixed += n;
            frames -= n;
        }
    }

    private void AppendHistory(ReadOnlySpan<float> mixed)
    {
        int total = history.Length;
        int start = (int)(FramesMixed % HistoryFrames) * Channels;
        int first = Math.Min(mixed.Length, total - start);
        mixed[..first].CopyTo(history.AsSpan(start));
        mixed[first..].CopyTo(history);
    }

    /// <summary>The frame index just after the most recent sample the listener has heard.</summary>
    private long HeardEnd => offline ? FramesMixed : Math.Clamp(Output.FramesPlayed, Math.Max(0, FramesMixed - HistoryFrames + SpectrumAnalyzer.MaxBins * 2), FramesMixed);

    /// <summary>Copies the most recent heard samples of one channel, oldest first; before the first mixed
    /// frame it reads silence.</summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        CheckChannel(channel);
        if (samples.Length > HistoryFrames)
            throw new ArgumentException($"At most {HistoryFrames} recent samples are kept, not {samples.Length}.", nameof(samples));
        long end = HeardEnd;
        long from = end - samples.Length;
        for (int i = 0; i < samples.Length; i++)
        {
            long f = from + i;
            samples[i] = f < 0 ? 0f : history[(int)(f % HistoryFrames) * Channels + channel];
        }
    }

    /// <summary>Magnitude spectrum of the most recent heard output of one channel (see
    /// <see cref="SpectrumAnalyzer"/> for the bins and the normalisation).</summary>
    public void GetSpectrumData(Span<float> bins, int channel, FftWindow window)
    {
        int m = SpectrumAnalyzer.BlockSize(bins.Length);
        if (m > analysisBlock.Length)
            throw new ArgumentException($"A spectrum has at most {SpectrumAnalyzer.MaxBins} bins, not {bins.Length}.", nameof(bins));
        var input = analysisBlock.AsSpan(0, m);
        GetOutputData(input, channel);
        analyzer.Analyze(input, bins, window);
    }

    private void CheckChannel(int channel)
    {
        if (channel < 0 || channel >= Channels)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"The output has {Channels} channel(s); channel {channel} does not exist.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        hook.Dispose();
        Output.Dispose();
    }
}

/// <summary>Receives a block of mixed interleaved samples.</summary>
public delegate void MixedSamplesHandler(ReadOnlySpan<float> interleaved);
