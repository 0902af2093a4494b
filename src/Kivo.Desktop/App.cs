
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
        using var instance = InstanceLock.TryAcquire(paths, out var alreadyRunning);
        if (alreadyRunning is not null)
        {
            Console.Error.WriteLine(alreadyRunning);
            return 3;
        }
        NativeHeap.ReturnLargeBlocks();
        // The terminal stays quiet: the system's own lines go to the log file, warnings and errors (and,
        // with --verbose, everything) to the terminal too.
        using var stderr = Debug.AddStdErr(options.Verbose ? LogLevel.Info : LogLevel.Warning);
        using var logFile = TryAddFile(paths.LogFile);
        if (options.Demo is null)
            Console.Error.WriteLine($"Kivo is running. The log is {paths.LogFile}. Quit with Ctrl+Q or by closing the window" +
                (options.Headless ? " (no window: Ctrl+C stops it)." : "."));
        using var extraLog = options.LogFile is null ? null : TryAddFile(options.LogFile);

        if (!Screens.LoadContent(out string? contentError))
        {
            Console.Error.WriteLine(contentError);
            return 1;
        }
        Kivo.Media.AudioLoadAndPlay.persistentDataPath = paths.Data;
        InstallStoredSong(paths);

        AppWorld app;
        try
        {
            app = AppWorld.Create(new AppWorldOptions
            {
                Host = options.Headless
                    ? new HostOptions { Kind = HostKind.Headless, ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight }
                    : Window.HostOptionsFor(options),
                Audio = AudioMode.Device,
                SettingsFile = paths.SettingsFile,
                EntryPoints = Kivo.Bridge.EntryPoints.All,
                HostApplication = options.NoHost ? null : (world, bus) => DesktopHost.Create(world, bus, paths, options),
                Components = [typeof(Kivo.Bridge.LaunchApp).Assembly],
                Seed = options.Seed,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{e.Message} Try ./run.sh, which starts a virtual screen.");
            return 1;
        }
        using (app)
        {
            var world = app.World;
            // Code off the main thread (loaders, recorder call-backs) reaches the store and the host this way.
            PlayerPrefs.Store = app.Settings;
            Kivo.Bridge.HostBridge.Calls = app.Calls;
            using var quitKey = world.AddHook(FramePhase.Input, () =>
            {
                var input = Input.Of(world);
                if ((input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)) && input.GetKeyDown(KeyCode.Q)) Quit.RequestClose();
            }, order: 30);

            var started = System.Diagnostics.Stopwatch.StartNew();
            using var hostLog = options.HostLogFile is null ? null : new Automation.HostLog(options.HostLogFile, () => started.Elapsed.TotalSeconds);
            hostLog?.Attach(app.Calls, app.Bus);

            IDisposable? scriptHook = null;
            if (options.ScriptFile is not null)
            {
                Automation.ScriptRunner runner;
                try
                {
                    runner = new Automation.ScriptRunner(options.ScriptFile, world, app.Bus, app.Calls, new ScriptUi(world));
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

            return options.Headless ? RunHeadless(app, options) : Window.Run(app, options, instance);
        }
    }

    /// <summary>The same frame loop with no window, paced by the wall clock.</summary>
    private static int RunHeadless(AppWorld app, Options options)
    {
        app.Run(() => Quit.Requested, frames =>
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

    /// <summary>Asked before the user's own quit (Ctrl+Q, closing the window) ends the program: a screen with
    /// work under way (an export) sets it to ask first; it returns true when it has taken the quit over (it
    /// asks, and quits itself if the user agrees), false to let the program end now. The window's close
    /// button should ask the same guard.</summary>
    public static Func<bool>? CloseGuard { get; set; }

    /// <summary>The user asked to quit: ends the program unless <see cref="CloseGuard"/> takes it over.</summary>
    public static void RequestClose()
    {
        if (!(CloseGuard?.Invoke() ?? false)) Request(0);
    }
}
