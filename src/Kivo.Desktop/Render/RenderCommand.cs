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
    public const string Usage = "kivo render --start-data JSON|FILE --quality 360|480|720|1080 --out DIR [--photos a?b?c] [--text \"…\"] [--layer N] [--data-dir DIR] [--seed N] [--verbose]";

    /// <summary>How long each stage that waits on loading (photos, song, template) may go without getting
    /// further. Wall-clock time: frames that draw nothing are stepped far faster than files load.</summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(60);

    public sealed record Request(string StartData, int Quality, string OutDir, string? Photos, string? Text, int Layer, string? DataDir)
    {
        /// <summary>Progress as "progress DONE TOTAL" lines on the output, for a batch that runs this render
        /// as one of its jobs (the log then goes to the log file only, so the error stream ends with the reason).</summary>
        public bool ProgressLines { get; init; }
    }

    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CommandArgs.Contains(RenderJobs.JobsOption)) return RenderJobs.Run(options);
        var request = Parse(options.CommandArgs, out string? error, options.VideosDir, options.DataDir);
        if (request is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        return Render(request, options);
    }

    /// <summary>Reads the render options; <paramref name="videosDir"/> and <paramref name="dataDir"/> are the
    /// program's own options, which stand in for --out and --data-dir when those are not given.</summary>
    public static Request? Parse(IReadOnlyList<string> args, out string? error, string? videosDir = null, string? dataDir = null)
    {
        error = null;
        string? start = null, outDir = null, photos = null, text = null;
        int quality = 0, layer = 0;
        bool progressLines = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == RenderJobs.ProgressLinesOption)
            {
                progressLines = true;
                continue;
            }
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
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out quality) || quality is not (360 or 480 or 720 or Kivo.Export.FullHd.Quality))
                    {
                        error = $"--quality takes 360, 480, 720 or 1080 (got '{v}').";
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
        outDir ??= videosDir;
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
        string here = Environment.CurrentDirectory;
        return new Request(StartDataPaths.Absolute(start, here), quality, outDir, StartDataPaths.AbsolutePhotos(photos, here), text, layer, dataDir) { ProgressLines = progressLines };
    }

    private static int Render(Request r, Options options)
    {
        if (r.DataDir is not null) return RenderIn(r, options);
        // A folder of the render's own holds only this run's state and log: removed once the video is made,
        // kept when its log is what explains a failure.
        string own = Directory.CreateTempSubdirectory("kivo-render-").FullName;
        int code = RenderIn(r with { DataDir = own }, options);
        if (code == 0)
        {
            try { Directory.Delete(own, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return code;
    }

    private static int RenderIn(Request r, Options options)
    {
        NativeHeap.ReturnLargeBlocks();
        // The song does not need the window: decode it and measure its bass while the content is read, the
        // window opens and the editor is built, so that the editor and then the export find it ready.
        if (SoundOf(r.StartData) is { } sound) Screens.PrefetchSong(sound, AudioClipLoadType.Streaming);
        // Likewise the photos: the editor's first request for each finds it decoded.
        if (r.Photos is { Length: > 0 } photos)
            foreach (string photo in photos.Split('?', StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal)) _ = Kivo.Media.ImageLoader.Prefetch(photo);
        else if (FileOf(r.StartData, "image") is { } image) _ = Kivo.Media.ImageLoader.Prefetch(image);
        // The system's own lines go to the log file. On a terminal the user sees one progress line and the
        // result; anywhere else (a script, a batch job) warnings and errors too, as the window program does;
        // --verbose echoes every line.
        bool terminal = !Console.IsErrorRedirected;
        string dataDir = r.DataDir!;
        var paths = UserPaths.Resolve(dataDir);
        using var stderr = r.ProgressLines ? null : options.Verbose ? Debug.AddStdErr() : terminal ? null : Debug.AddStdErr(LogLevel.Warning);
        using var logFile = TryAddLog(paths.LogFile);
        // The content is read on a worker thread while the window opens (objects made off the main thread
        // belong to no world, as before a world exists); the editor needs it only once the window is there.
        var content = Task.Run(() =>
        {
            bool loaded = Screens.LoadContent(out string? error);
            Timeline.Mark("content read");
            return (Loaded: loaded, Error: error);
        });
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
            Console.Error.WriteLine("The video was not made: no graphics context could be opened (is there a display? run under xvfb-run -a).");
            return 1;
        }
        Timeline.Mark("window open");
        var (contentLoaded, contentError) = content.GetAwaiter().GetResult();
        if (!contentLoaded)
        {
            app.Dispose();
            Console.Error.WriteLine("The video was not made: " + contentError);
            return 1;
        }
        string? failure;
        var progress = r.ProgressLines ? RenderProgress.ForBatch(Console.Out) : terminal ? new RenderProgress(Console.Error) : null;
        using (app)
        {
            // Code off the main thread (loaders, recorder call-backs) reaches the store and the host this way.
            PlayerPrefs.Store = app.Settings;
            Kivo.Bridge.HostBridge.Calls = app.Calls;
            // Nobody sees the hidden window: the export screen is not drawn at all, only what is recorded.
            RenderSystem.For(app.World).ScreenSeen = false;
            // Nor are the cameras' pictures before and after the recording (the launch screen, the editor).
            RenderSystem.For(app.World).DrawsUnreadTextures = false;
            Screens.Register(app.World, options);
            app.World.Scenes.LoadScene(Screens.First(options));
            try
            {
                failure = Drive(app.World, app.Session, app.Bus, host!, r, progress);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            finally
            {
                progress?.Clear();
            }
        }
        Timeline.Mark("window closed");
        if (failure is null && host?.Video is { } video && File.Exists(video))
        {
            Console.WriteLine(video);
            LogTimeline();
            return 0;
        }
        LogTimeline();
        string reason = failure ?? CaptureController.failureReason ?? "the export did not finish.";
        Console.Error.WriteLine("The video was not made: " + reason.TrimEnd('.') + ".");
        Console.Error.WriteLine("The log is in " + paths.LogFile);
        return 1;
    }

    /// <summary>Where the render's time went, for --verbose and the log file.</summary>
    private static void LogTimeline()
    {
        Timeline.Mark("exit");
        foreach (string line in Timeline.Lines()) Debug.Log("Timeline " + line);
    }

    private static IDisposable? TryAddLog(string path)
    {
        try { return Debug.AddFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? Drive(Engine world, HostSession session, MessageBus bus, RenderHost host, Request r, RenderProgress? progress)
    {
        const float frame = 1f / 30f;
        var loads = BackgroundLoads.Of(world);
        // Steps frames until the condition holds; false once nothing has got further (progress() gives the
        // same value) for the stall limit.
        bool Step(Func<bool> until, Func<long>? progress = null, float seconds = frame)
        {
            var stalled = System.Diagnostics.Stopwatch.StartNew();
            long last = progress?.Invoke() ?? 0;
            while (!until())
            {
                if (progress?.Invoke() is long now && now != last)
                {
                    last = now;
                    stalled.Restart();
                }
                if (stalled.Elapsed > StallLimit) return until();
                session.FrameOffscreen(seconds);
                // Frames that wait for files on the loaders' threads, or for the encoder to finish the video,
                // have nothing to do: leave those the processor.
                var capture = CaptureController.instance;
                if (capture is { inProgress: false, videoRecorder.Completion: { IsCompleted: false } finishing }) finishing.Wait(TimeSpan.FromMilliseconds(5));
                else if (loads.Pending > 0 && !(capture?.inProgress ?? false)) loads.WaitIdle(TimeSpan.FromMilliseconds(5));
            }
            return true;
        }

        // Nobody watches the splash: its 3.5 s pass in frames as long as the clock allows (a third of a second),
        // the same steps and messages as in the window, a tenth as many frames.
        if (!Step(() => host.EditorOpened && SettingController.instance is not null, seconds: 1f / 3f))
            return "the editor did not open.";
        Timeline.Mark("editor open");
        // The transition list is built in the editor's first frames; photos sent before it exists find no
        // transition to show them in.
        if (r.Photos is { Length: > 0 } && !Step(() => TransactionManager.instance is { themeContainers.Count: > 0 }))
            return "the editor's transition list was not built.";
        if (r.Photos is { Length: > 0 }) Timeline.Mark("transition list built");
        bus.Send("CategoryManagement", "OnLoadUserData", r.StartData);
        if (r.Photos is { Length: > 0 } photos) bus.Send("ImageLoader", "GetSelectedMultipleImagePath", photos);
        if (r.Text is { } text) bus.Send("EditTextHelper", "EditText", text);
        session.FrameOffscreen(frame);
        var record = ExportController.instance;
        if (record is null) return "the editor has no export record.";
        int photoCount = r.Photos is { Length: > 0 } p ? p.Split('?', StringSplitOptions.RemoveEmptyEntries).Length : 0;
        // The record holds the built-in song until the user's has been decoded: wait for the user's.
        string? sound = SoundOf(r.StartData);
        bool Ready() => record.selectedParticle is not null && record.selectionAudioClip is not null
            && (sound is null || record.audioPath == sound)
            && (photoCount > 0 ? record.id.Count >= photoCount && record.transactionData is not null : record.selectedImageSprite is not null);
        // A song that does not decode leaves the built-in one in the record: say so rather than wait.
        bool SongFailed() => sound is not null && Kivo.Media.AudioHelperMain.instance?.UnplayablePath == sound;
        if (!Step(() => Ready() || SongFailed()) || SongFailed())
        {
            if (SongFailed()) return $"the song '{sound}' could not be read (see the log for the decoder's words).";
            // The built-in song is in the record from the start: only the user's counts as loaded.
            bool songLoaded = record.selectionAudioClip is not null && (sound is null || record.audioPath == sound);
            return $"the start data did not load (template: {Yes(record.selectedParticle is not null)}, song: {Yes(songLoaded)}, photos: {(photoCount > 0 ? record.id.Count : record.selectedImageSprite is null ? 0 : 1)}).";
        }
        Timeline.Mark("start data loaded");
        for (int i = 0; i < r.Layer; i++) LayerManagement.instance?.OnLayerButtonClicked();
        session.FrameOffscreen(frame);
        SettingController.instance!.OnSelectQuality(r.Quality);
        Timeline.Mark("quality chosen");
        float song = record.selectionAudioClip?.Length ?? 0f;
        long total = (long)Math.Ceiling(song * 30 - 1e-3);
        bool recording = false;
        bool Done()
        {
            if (CaptureController.instance is { } capture && capture.inProgress != recording)
            {
                recording = capture.inProgress;
                Timeline.Mark(recording ? "recording started" : "recording stopped");
            }
            if (progress is not null && CaptureController.instance?.videoRecorder is { } rec)
                progress.Update(rec.Stats.FramesWritten, total, 30);
            return host.HandedOver || host.Failed || CaptureController.failureReason is not null;
        }
        // The recording's frames are its progress; before it starts and while the encoder finishes there are none.
        if (!Step(Done, () => CaptureController.instance?.videoRecorder?.Stats.FramesWritten ?? -1))
            return "the export did not finish in time.";
        if (progress is not null) progress.Update(total, total, 30, force: true);
        if (host.Failed || CaptureController.failureReason is not null) return CaptureController.failureReason ?? "the recording failed.";
        return null;
    }

    private static string Yes(bool b) => b ? "yes" : "no";

    /// <summary>The song the start data names, or null for none (the built-in song).</summary>
    internal static string? SoundOf(string startData) => FileOf(startData, "sound");

    /// <summary>The file the start data names under <paramref name="key"/>, or null for none.</summary>
    private static string? FileOf(string startData, string key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(startData);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String
                && v.GetString() is { Length: > 0 } path ? path : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null; // the editor says what is wrong with it
        }
    }
}
