using System.Reflection;

namespace Kivo.Platform.Backends;

using Kivo.Platform.Audio;
using Kivo.Platform.Backends.Audio;
using Kivo.Platform.Backends.Headless;
using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Host;
using Kivo.Platform.Rendering;
using Kivo.Platform.Settings;
using Kivo.Platform.Video;

/// <summary>Where a world's sound goes.</summary>
public enum AudioMode
{
    /// <summary>The sound card when there is one, else a null output paced by the wall clock (the program).</summary>
    Device,

    /// <summary>A null output paced by the wall clock: real-time behaviour, nothing heard.</summary>
    RealTimeNull,

    /// <summary>A null output advanced by exactly one frame of samples per frame (renders, tests).</summary>
    Offline,
}

/// <summary>Everything a world is wired with. The defaults make a headless world with silent frame-exact
/// sound, an in-memory settings store and no host application: what a unit test wants.</summary>
public sealed record AppWorldOptions
{
    /// <summary>The window kind and the virtual screen size.</summary>
    public HostOptions Host { get; init; } = new() { Kind = HostKind.Headless };

    public AudioMode Audio { get; init; } = AudioMode.Offline;

    /// <summary>The settings file; null keeps settings in memory only.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A settings store to use as it is (a test's prepared store); wins over <see cref="SettingsFile"/>.</summary>
    public SettingsStore? Settings { get; init; }

    /// <summary>The incoming host messages that may be delivered, as (scene object, entry point).</summary>
    public IEnumerable<(string Target, string Method)> EntryPoints { get; init; } = [];

    /// <summary>Makes the host application the world talks to; null, or returning null, runs with no host.</summary>
    public Func<Engine, MessageBus, IHostApplication?>? HostApplication { get; init; }

    /// <summary>Assemblies whose components data blueprints may name.</summary>
    public IReadOnlyList<Assembly> Components { get; init; } = [];

    /// <summary>How exports keep picture and sound in step (frame-exact goes with offline sound); null
    /// leaves it to the recorder's default.</summary>
    public RecordingPacing? Pacing { get; init; }

    /// <summary>Seeds the random source so that runs repeat.</summary>
    public int? Seed { get; init; }
}

/// <summary>The recording pacing a world's exports use (a service of the world).</summary>
public sealed record RecordingSetup(RecordingPacing Pacing);

/// <summary>The composition root: makes a world and wires it, always in the same order — random seed,
/// component registry, settings store, world and screen, mixer, message bus, host calls, window host —
/// so that the program, the batch render, the gallery, tests and benchmarks run the same wiring. The
/// wiring lives in the world's services; the static facades (settings, host bridge) read the current
/// world's. Dispose releases it in reverse: the world's GPU resources before the window closes.</summary>
public sealed class AppWorld : IDisposable
{
    private readonly List<IDisposable> hooks = new();
    private FrameDriver? driver;
    private bool disposed;

    private AppWorld(AppWorldOptions options, EngineHost host)
    {
        Options = options;
        Host = host;
        try
        {
            if (options.Seed is int seed) Rng.Seed(seed);
            foreach (var assembly in options.Components) ComponentRegistry.Register(assembly);
            Settings = options.Settings ?? (options.SettingsFile is null ? new SettingsStore() : new SettingsStore(options.SettingsFile));
            World = new Engine();
            World.MakeCurrent();
            World.Services.Set(Settings);
            if (options.Pacing is { } pacing) World.Services.Set(new RecordingSetup(pacing));
            Screen.Of(World).SetSize(options.Host.ScreenWidth, options.Host.ScreenHeight);
            Mixer = AudioMixer.Install(World, options.Audio switch
            {
                AudioMode.Device => AudioOutputs.OpenDefault(),
                _ => new NullAudioOutput(),
            }, offline: options.Audio == AudioMode.Offline);
            if (Settings.FilePath is not null) hooks.Add(Settings.SaveAtEndOfFrames(World));
            Bus = new MessageBus(options.EntryPoints);
            World.Services.Set(Bus);
            hooks.Add(Bus.Install(World));
            Calls = new HostCalls(options.HostApplication?.Invoke(World, Bus));
            World.Services.Set(Calls);
            hooks.Add(Calls.Install(World));
            Session = host.Attach(World);
        }
        catch
        {
            Release();
            throw;
        }
    }

    /// <summary>Makes and wires a world. A window that cannot be opened is an InvalidOperationException
    /// with the reason; nothing stays open.</summary>
    public static AppWorld Create(AppWorldOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = EngineHost.Open(options.Host);
        return new AppWorld(options, host);
    }

    public AppWorldOptions Options { get; }
    public EngineHost Host { get; }
    public HostSession Session { get; } = null!;
    public Engine World { get; } = null!;
    public SettingsStore Settings { get; } = null!;
    public AudioMixer Mixer { get; } = null!;
    public MessageBus Bus { get; } = null!;
    public HostCalls Calls { get; } = null!;

    /// <summary>Steps the world with exact frame times, waiting for file loads begun before each frame
    /// (headless tests); the world stays this root's.</summary>
    public FrameDriver Driver => driver ??= new FrameDriver(World);

    /// <summary>Steps one frame of the given duration (input, update, draw, present).</summary>
    public void Frame(float seconds = 1f / 60f) => Session.Frame(seconds);

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool FrameUntil(Func<bool> condition, int maxFrames, float seconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(seconds);
        }
        return condition();
    }

    /// <summary>Runs the host's frame loop (see <see cref="EngineHost.Run"/>).</summary>
    public void Run(Func<bool>? shouldQuit = null, Action<long>? afterFrame = null) => Host.Run(Session, shouldQuit, afterFrame);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
    }

    private void Release()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
        // Settings written during the last frames reach the file before the world goes.
        if (Settings?.FilePath is not null) Settings.Save();
        // GPU textures must go while the window's context still exists.
        World?.Dispose();
        Session?.Dispose();
        Host.Dispose();
    }
}
