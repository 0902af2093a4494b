
using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Wires the program together: log channel, settings store, the world and its scenes, and the
/// window (or the headless loop).</summary>
public static class App
{
    public static int Run(Options options)
    {
        var paths = UserPaths.Resolve(options.DataDir);
        using var stderr = Debug.AddStdErr();
        using var logFile = TryAddFile(paths.LogFile);
        using var extraLog = options.LogFile is null ? null : TryAddFile(options.LogFile);

        if (options.Seed is int seed) Rng.Seed(seed);
        Kivo.Media.AudioLoadAndPlay.persistentDataPath = paths.Data;
        InstallStoredSong(paths);
        PlayerPrefs.Store = new SettingsStore(paths.SettingsFile);

        ComponentRegistry.Register(typeof(Kivo.Bridge.LaunchApp).Assembly);
        using var world = new Engine();
        Screen.Of(world).SetSize(options.ScreenWidth, options.ScreenHeight);
        AudioMixer.Install(world, AudioOutputs.OpenDefault());
        using var save = PlayerPrefs.Store.SaveAtEndOfFrames(world);

        var bus = new MessageBus(Kivo.Bridge.EntryPoints.All);
        world.Services.Set(bus);
        using var delivery = bus.Install(world);
        var calls = new HostCalls(options.NoHost ? null : DesktopHost.Create(world, bus, paths, options));
        Kivo.Bridge.HostBridge.Calls = calls;
        using var posted = calls.Install(world);

        var started = System.Diagnostics.Stopwatch.StartNew();
        using var hostLog = options.HostLogFile is null ? null : new Automation.HostLog(options.HostLogFile, () => started.Elapsed.TotalSeconds);
        hostLog?.Attach(calls, bus);

        IDisposable? scriptHook = null;
        if (options.ScriptFile is not null)
        {
            Automation.ScriptRunner runner;
            try
            {
                runner = new Automation.ScriptRunner(options.ScriptFile, world, bus, calls, new ScriptUi(world));
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The script cannot be read: {e.Message}");
                return 2;
            }
            runner.Ended += (code, message) =>
            {
                if (message is not null) Console.Error.WriteLine(message);
                Quit.Request(code);
            };
            scriptHook = runner.Install();
        }
        using var scriptHandle = scriptHook;
        using var languages = Kivo.Languages.LanguageLabels.Install(world);
        Screens.Register(world, options);
        world.Scenes.LoadScene(Screens.First(options));

        int code = options.Headless ? RunHeadless(world, options) : Window.Run(world, options);
        PlayerPrefs.Save();
        return code;
    }

    /// <summary>The same frame loop with no window, paced by the wall clock.</summary>
    private static int RunHeadless(Engine world, Options options)
    {
        using var host = EngineHost.Open(new HostOptions { Kind = HostKind.Headless, ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight });
        using var session = host.Attach(world);
        host.Run(session, () => Quit.Requested, frames =>
        {
            if (options.Frames is int limit && frames >= limit) Quit.Request(0);
        });
        return Quit.ExitCode;
    }

    /// <summary>The stored song lives in the persistent data folder's "Sound/"; the first start puts it there.</summary>
    private static void InstallStoredSong(UserPaths paths)
    {
        string target = Path.Combine(paths.Data, "Sound", Kivo.Media.AudioLoadAndPlay.name);
        if (File.Exists(target) || ContentFiles.Root is not { } content) return;
        string source = Path.Combine(content, "songs", Kivo.Media.AudioLoadAndPlay.name);
        if (!File.Exists(source)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"The stored song could not be copied to {target}: {e.Message}");
        }
    }

    private static IDisposable? TryAddFile(string path)
    {
        try
        {
            return Debug.AddFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The log file {path} cannot be written: {e.Message}");
            return null;
        }
    }
}

/// <summary>A request to end the program from inside a frame (the script's quit, a failed action).</summary>
public static class Quit
{
    public static bool Requested { get; private set; }
    public static int ExitCode { get; private set; }

    public static void Request(int exitCode = 0)
    {
        Requested = true;
        ExitCode = Math.Max(ExitCode, exitCode);
    }
}
