using System.Globalization;
using Kivo.Desktop.Cli;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Desktop.Render;

/// <summary>`kivo render`: makes one video without a user. The launch screen, the editor and the export
/// screen run through the same code and host messages as in the window; the frame loop steps exactly
/// 1/30 s per frame with the mixer in offline mode, so the video is frame-exact and is made as fast as the
/// machine allows. Prints the video's path and returns 0, or prints why not and returns non-zero.</summary>
public static class RenderCommand
{
    public const string Usage = "kivo render --start-data JSON|FILE --quality 360|480|720 --out DIR [--photos a?b?c] [--text \"…\"] [--layer N] [--data-dir DIR]";

    /// <summary>Frames allowed for each stage that waits on loading (photos, song, template).</summary>
    private const int LoadFrames = 30 * 60;

    public sealed record Request(string StartData, int Quality, string OutDir, string? Photos, string? Text, int Layer, string? DataDir);

    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var request = Parse(options.CommandArgs, out string? error);
        if (request is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        return Render(request, options);
    }

    public static Request? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? start = null, outDir = null, photos = null, text = null, dataDir = null;
        int quality = 0, layer = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Count)
            {
                error = $"{a} needs a value.";
                return null;
            }
            string v = args[++i];
            switch (a)
            {
                case "--start-data": start = v; break;
                case "--out": outDir = v; break;
                case "--photos": photos = v; break;
                case "--text": text = v; break;
                case "--data-dir": dataDir = v; break;
                case "--quality":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out quality) || quality is not (360 or 480 or 720))
                    {
                        error = $"--quality takes 360, 480 or 720 (got '{v}').";
                        return null;
                    }
                    break;
                case "--layer":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out layer) || layer > 100)
                    {
                        error = $"--layer takes a whole number from 0 to 100 (got '{v}').";
                        return null;
                    }
                    break;
                default:
                    error = $"Unknown render option '{a}'.";
                    return null;
            }
        }
        if (start is null || outDir is null || quality == 0)
        {
            error = "kivo render needs --start-data, --quality and --out.";
            return null;
        }
        if (!start.TrimStart().StartsWith('{'))
        {
            try { start = File.ReadAllText(start); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                error = $"The start data file '{start}' cannot be read: {e.Message}";
                return null;
            }
        }
        try { outDir = Path.GetFullPath(outDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{outDir}' is not a usable folder: {e.Message}";
            return null;
        }
        try
        {
            // Like any tool that writes into a folder, make it when it is not there yet.
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The output folder '{outDir}' cannot be made: {e.Message}";
            return null;
        }
        return new Request(start, quality, outDir, photos, text, layer, dataDir);
    }

    private static int Render(Request r, Options options)
    {
        NativeHeap.ReturnLargeBlocks();
        using var stderr = Debug.AddStdErr();
        string dataDir = r.DataDir ?? Directory.CreateTempSubdirectory("kivo-render-").FullName;
        var paths = UserPaths.Resolve(dataDir);
        if (!Screens.LoadContent(out string? contentError))
        {
            Console.Error.WriteLine(contentError);
            return 1;
        }
        // A render may run beside the user's window on the same folder: it reads the settings, never writes them.
        var settings = new SettingsStore(paths.SettingsFile, readOnly: true);
        settings.SetInt(DialogManager.RateUsKey, 10); // nobody is there to answer the rate-us dialog
        RenderHost? host = null;
        AppWorld app;
        try
        {
            app = AppWorld.Create(new AppWorldOptions
            {
                Host = new HostOptions { Kind = HostKind.HiddenWindow, ScreenWidth = 720, ScreenHeight = 1280, WindowWidth = 320, WindowHeight = 568, Title = "Kivo render" },
                Audio = AudioMode.Offline,
                Pacing = RecordingPacing.FrameExact,
                Settings = settings,
                EntryPoints = Kivo.Bridge.EntryPoints.All,
                HostApplication = (_, bus) => host = new RenderHost(bus, r.OutDir),
                Components = [typeof(Kivo.Bridge.LaunchApp).Assembly],
                Seed = options.Seed,
            });
        }
        catch (InvalidOperationException)
        {
            Console.Error.WriteLine("No graphics context could be opened (is there a display? run under xvfb-run).");
            return 1;
        }
        string? failure;
        using (app)
        {
            // Code off the main thread (loaders, recorder call-backs) reaches the store and the host this way.
            PlayerPrefs.Store = app.Settings;
            Kivo.Bridge.HostBridge.Calls = app.Calls;
            Screens.Register(app.World, options);
            app.World.Scenes.LoadScene(Screens.First(options));
            failure = Drive(app.World, app.Session, app.Bus, host!, r);
        }
        if (failure is null && host?.Video is { } video && File.Exists(video))
        {
            Console.WriteLine(video);
            return 0;
        }
        Console.Error.WriteLine("The video was not made: " + (failure ?? CaptureController.failureReason ?? "the export did not finish."));
        return 1;
    }

    private static string? Drive(Engine world, HostSession session, MessageBus bus, RenderHost host, Request r)
    {
        const float frame = 1f / 30f;
        bool Step(Func<bool> until, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (until()) return true;
                session.Frame(frame);
            }
            return until();
        }

        if (!Step(() => host.EditorOpened && SettingController.instance is not null, LoadFrames))
            return "the editor did not open.";
        bus.Send("CategoryManagement", "OnLoadUserData", r.StartData);
        if (r.Photos is { Length: > 0 } photos) bus.Send("ImageLoader", "GetSelectedMultipleImagePath", photos);
        if (r.Text is { } text) bus.Send("EditTextHelper", "EditText", text);
        session.Frame(frame);
        var record = ExportController.instance;
        if (record is null) return "the editor has no export record.";
        int photoCount = r.Photos is { Length: > 0 } p ? p.Split('?', StringSplitOptions.RemoveEmptyEntries).Length : 0;
        bool Ready() => record.selectedParticle is not null && record.selectionAudioClip is not null
            && (photoCount > 0 ? record.id.Count >= photoCount : record.selectedImageSprite is not null);
        if (!Step(Ready, LoadFrames))
            return $"the start data did not load (template: {record.selectedParticle is not null}, song: {record.selectionAudioClip is not null}, photos: {(photoCount > 0 ? record.id.Count : record.selectedImageSprite is null ? 0 : 1)}).";
        for (int i = 0; i < r.Layer; i++) LayerManagement.instance?.OnLayerButtonClicked();
        session.Frame(frame);
        SettingController.instance!.OnSelectQuality(r.Quality);
        float song = record.selectionAudioClip?.Length ?? 0f;
        int limit = (int)(song * 30) + LoadFrames;
        if (!Step(() => host.HandedOver || host.Failed || CaptureController.failureReason is not null, limit))
            return "the export did not finish in time.";
        if (host.Failed || CaptureController.failureReason is not null) return CaptureController.failureReason ?? "the recording failed.";
        return null;
    }
}
