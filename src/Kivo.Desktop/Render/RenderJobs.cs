using System.Collections.Concurrent;
using System.Globalization;
using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop.Render;

/// <summary>`kivo render --jobs FILE [--parallel N]`: renders every job of a jobs file (<see cref="JobsFile"/>),
/// each by a `kivo render` of its own in a child process, up to N at a time. A job has its own data folder
/// (its settings, log and song cache) and its own folder for the recording's partial file, so that jobs
/// never meet each other's files or the user's settings; a finished video is renamed into the output
/// folder under the job's name. A failed job never stops the others. Prints each video's path as it is
/// made, shows the jobs' progress on the error stream and ends with a summary that names every job that
/// failed and why. Returns 0 when every line became a video, 1 when any did not, 2 for a wrong command.</summary>
public static class RenderJobs
{
    public const string JobsOption = "--jobs";

    /// <summary>Tells a render that it runs as a batch's job (progress lines for the batch, log to the file).</summary>
    public const string ProgressLinesOption = "--progress-lines";

    public const string Usage = "kivo render --jobs FILE [--parallel N] --out DIR [--quality 360|480|720|1080] [--data-dir DIR] [--seed N]";

    /// <summary>A job that prints nothing for this long has hung and is stopped.</summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromMinutes(3);

    private const long MaxJobsFileBytes = 16L * 1024 * 1024;

    public sealed record Request(string JobsFile, int Parallel, string OutDir, int DefaultQuality);

    /// <summary>Jobs run side by side unless told otherwise: each render keeps about four cores busy
    /// (drawing, reading back, encoding), so a quarter of the cores, at least one.</summary>
    public static int DefaultParallel => Math.Max(1, Environment.ProcessorCount / 4);

    public static int Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var request = Parse(options.CommandArgs, out string? error, options.VideosDir);
        if (request is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: " + Usage);
            return 2;
        }
        var text = LocalFile.ReadAllText(request.JobsFile, MaxJobsFileBytes);
        if (!text.TryGetValue(out string? content))
        {
            Console.Error.WriteLine($"The jobs file cannot be read: {text.Error}");
            return 2;
        }
        string jobsName = Path.GetFileName(request.JobsFile);
        var lines = content.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var (jobs, errors) = JobsFile.Parse(lines, Path.GetDirectoryName(request.JobsFile)!, request.OutDir,
            Path.GetFileNameWithoutExtension(request.JobsFile), request.DefaultQuality);
        foreach (var e in errors) Console.Error.WriteLine($"{jobsName}:{e.Line}: {e.Message.TrimEnd('.')}; this job is left out.");
        if (jobs.Count == 0)
        {
            Console.Error.WriteLine(errors.Count == 0 ? $"{jobsName} holds no job (one start-data object a line)." : "No job is left to render.");
            return 1;
        }
        int parallel = Math.Min(request.Parallel, jobs.Count);
        bool terminal = !Console.IsErrorRedirected;
        Console.Error.WriteLine($"Rendering {Count(jobs.Count, "video")}, {parallel} at a time, into {request.OutDir}");
        var display = new BatchProgress(Console.Error, terminal, jobs);
        var states = Execute(jobs, parallel, options, display);
        return Summarise(states, errors, display.Elapsed, parallel);
    }

    /// <summary>Reads the batch's options; <paramref name="videosDir"/> stands in for --out.</summary>
    public static Request? Parse(IReadOnlyList<string> args, out string? error, string? videosDir = null)
    {
        error = null;
        string? jobs = null, outDir = videosDir;
        int parallel = DefaultParallel, quality = 720;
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
                case JobsOption: jobs = v; break;
                case "--out": outDir = v; break;
                case "--parallel":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out parallel) || parallel is < 1 or > 64)
                    {
                        error = $"--parallel takes a whole number from 1 to 64 (got '{v}').";
                        return null;
                    }
                    break;
                case "--quality":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out quality) || quality is not (360 or 480 or 720 or Kivo.Export.FullHd.Quality))
                    {
                        error = $"--quality takes 360, 480, 720 or 1080 (got '{v}').";
                        return null;
                    }
                    break;
                default:
                    error = $"'{a}' is not an option of a batch (a job's photos, text, layer and quality go in its line of the jobs file).";
                    return null;
            }
        }
        if (jobs is null || outDir is null)
        {
            error = "kivo render --jobs needs the jobs file and --out.";
            return null;
        }
        try
        {
            jobs = Path.GetFullPath(jobs);
            outDir = Path.GetFullPath(outDir);
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The output folder '{outDir}' cannot be made: {e.Message}";
            return null;
        }
        return new Request(jobs, parallel, outDir, quality);
    }

    private static List<JobState> Execute(List<RenderJob> jobs, int parallel, Options options, BatchProgress display)
    {
        var states = jobs.Select(j => new JobState(j)).ToList();
        var queue = new ConcurrentQueue<JobState>(states);
        string work = Directory.CreateTempSubdirectory("kivo-jobs-").FullName;
        // Ctrl+C ends the children (the process helper kills them) and leaves no half-made folders behind.
        var staging = new ConcurrentDictionary<string, byte>();
        void CleanUp(object? sender, EventArgs e)
        {
            foreach (var dir in staging.Keys) TryDelete(dir);
            TryDelete(work);
        }
        AppDomain.CurrentDomain.ProcessExit += CleanUp;
        var workers = new List<Thread>();
        for (int w = 0; w < parallel; w++)
        {
            var thread = new Thread(() =>
            {
                while (queue.TryDequeue(out var state)) RunOne(state, work, options, display, staging);
            }) { IsBackground = true, Name = "Batch job " + w.ToString(CultureInfo.InvariantCulture) };
            thread.Start();
            workers.Add(thread);
        }
        foreach (var thread in workers)
        {
            while (!thread.Join(TimeSpan.FromMilliseconds(100))) display.Tick();
        }
        AppDomain.CurrentDomain.ProcessExit -= CleanUp;
        // Failed jobs keep their folder for the log they name; nothing else is left.
        if (states.All(s => s.Status == JobState.Stage.Made)) TryDelete(work);
        return states;
    }

    private static void RunOne(JobState state, string work, Options options, BatchProgress display, ConcurrentDictionary<string, byte> staging)
    {
        var job = state.Job;
        string dataDir = Path.Combine(work, "line-" + job.Line.ToString(CultureInfo.InvariantCulture));
        // The partial file is written in a folder of the job's own beside the videos, so that the finished
        // video is renamed (not copied) into place and no other job's start-up clean-up can see it.
        string stage = Path.Combine(Path.GetDirectoryName(job.Output)!, $".kivo-job-{Environment.ProcessId}-{job.Line}");
        staging[stage] = 0;
        display.Started(state);
        string? failure;
        try
        {
            Directory.CreateDirectory(stage);
            CopySettings(options.DataDir, dataDir);
            failure = Render(state, Arguments(job, stage, dataDir, options.Seed), display);
            if (failure is null) failure = Deliver(stage, job.Output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChildProcessException)
        {
            failure = e.Message;
        }
        TryDelete(stage);
        staging.TryRemove(stage, out _);
        if (failure is null)
        {
            TryDelete(dataDir);
            // For whatever reads the output (a script): each video's path as it is made. On a terminal the
            // progress display names it instead, since a line written into it would break its redrawing.
            if (Console.IsOutputRedirected) lock (Console.Out) Console.Out.WriteLine(job.Output);
        }
        else
        {
            string log = UserPaths.Resolve(dataDir).LogFile;
            if (File.Exists(log)) state.LogFile = log;
        }
        display.Ended(state, failure is null, failure);
    }

    // The jobs render with the settings of the folder the batch was given (the beat and speed sliders), each
    // from a copy, so that no job can change what the others or the user's own window read.
    private static void CopySettings(string? from, string dataDir)
    {
        var target = UserPaths.Resolve(dataDir);
        Directory.CreateDirectory(target.Config);
        if (from is null) return;
        string source = UserPaths.Resolve(from).SettingsFile;
        if (File.Exists(source)) File.Copy(source, target.SettingsFile, overwrite: true);
    }

    private static List<string> Arguments(RenderJob job, string stage, string dataDir, int? seed)
    {
        var args = new List<string>(SelfPrefix())
        {
            "render", "--start-data", job.StartData, "--quality", job.Quality.ToString(CultureInfo.InvariantCulture),
            "--out", stage, "--data-dir", dataDir,
        };
        if (job.Photos is { } photos) args.AddRange(["--photos", photos]);
        if (job.Text is { } text) args.AddRange(["--text", text]);
        if (job.Layer > 0) args.AddRange(["--layer", job.Layer.ToString(CultureInfo.InvariantCulture)]);
        if (seed is int s) args.AddRange(["--seed", s.ToString(CultureInfo.InvariantCulture)]);
        // Last: the command line reads the word after an option as its value, and this one has none.
        args.Add(ProgressLinesOption);
        return args;
    }

    /// <summary>This program, to start again as a job: its own executable, or the runtime with its assembly
    /// when it was started as `dotnet Kivo.Desktop.dll`.</summary>
    private static string SelfProgram => Environment.ProcessPath ?? "dotnet";

    private static IEnumerable<string> SelfPrefix() =>
        Path.GetFileNameWithoutExtension(SelfProgram).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? [typeof(RenderJobs).Assembly.Location]
            : [];

    /// <summary>Runs the job's render to its end; null when it made its video, otherwise why not.</summary>
    private static string? Render(JobState state, List<string> args, BatchProgress display)
    {
        using var child = ChildProcess.Launch(SelfProgram, args, new ChildProcessOptions { ReadOutput = true, ErrorLines = 60, KillsChildren = true });
        child.KillAfter(StallLimit);
        using (var reader = new StreamReader(child.StandardOutputStream))
        {
            while (reader.ReadLine() is { } line)
            {
                child.KillAfter(StallLimit);
                if (RenderProgress.TryParseBatchLine(line, out long done, out long total)) display.Progress(state, done, total);
            }
        }
        child.WaitForExit(Timeout.InfiniteTimeSpan);
        if (child.ExitCode == 0) return null;
        if (child.TimedOut) return $"it showed no progress for {StallLimit.TotalMinutes:0} minutes and was stopped";
        return ReasonOf(child.ErrorTail) ?? (child.ExitCode is int code ? $"the render stopped with exit code {code}" : "the render was stopped");
    }

    /// <summary>The render's own sentence about why the video was not made, from the end of its error stream.</summary>
    public static string? ReasonOf(string errorTail)
    {
        const string prefix = "The video was not made: ", crash = "Unhandled exception. ";
        var lines = errorTail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } said) return said[prefix.Length..].TrimEnd('.');
        // A crash ends with its stack; the exception's own line says what happened.
        if (lines.LastOrDefault(l => l.StartsWith(crash, StringComparison.Ordinal)) is { } fault) return "the render crashed: " + fault[crash.Length..].TrimEnd('.');
        return lines.Length > 0 ? lines[^1].TrimEnd('.') : null;
    }

    private static string? Deliver(string stage, string output)
    {
        var made = Directory.GetFiles(stage, "*.mp4");
        if (made.Length != 1) return $"the render reported success but left {made.Length} videos";
        if (File.Exists(output)) return $"'{output}' appeared while the job ran; the new video was not put over it";
        File.Move(made[0], output);
        return null;
    }

    private static int Summarise(List<JobState> states, List<JobLineError> errors, TimeSpan took, int parallel)
    {
        int made = states.Count(s => s.Status == JobState.Stage.Made);
        int all = states.Count + errors.Count;
        double videoSeconds = states.Where(s => s.Status == JobState.Stage.Made).Sum(s => s.Total / 30.0);
        string speed = videoSeconds > 0 && took.TotalSeconds > 0
            ? string.Format(CultureInfo.InvariantCulture, ", {0:0.00}× real time", videoSeconds / took.TotalSeconds)
            : "";
        Console.Error.WriteLine($"{made} of {Count(all, "video")} made in {BatchProgress.Clock(took)} ({parallel} at a time{speed}).");
        foreach (var e in errors.OrderBy(e => e.Line))
            Console.Error.WriteLine($"Failed: line {e.Line}: {e.Message.TrimEnd('.')}.");
        foreach (var s in states.Where(s => s.Status == JobState.Stage.Failed).OrderBy(s => s.Job.Line))
            Console.Error.WriteLine($"Failed: line {s.Job.Line}, {s.Job.Name}: {s.Reason}." + (s.LogFile is { } log ? $" Its log: {log}" : ""));
        return made == all ? 0 : 1;
    }

    private static string Count(int n, string noun) => n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? "" : "s");

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
