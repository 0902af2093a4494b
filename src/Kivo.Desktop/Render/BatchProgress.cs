using System.Globalization;
using System.Text;

namespace Kivo.Desktop.Render;

/// <summary>Where one job of a batch stands. Written by the job's worker, read by the display; every field
/// is set under the display's lock.</summary>
public sealed class JobState(RenderJob job)
{
    public enum Stage { Waiting, Running, Made, Failed }

    public RenderJob Job { get; } = job;
    public Stage Status { get; internal set; }
    /// <summary>The job's place in the order the jobs started (1 for the first).</summary>
    public int Number { get; internal set; }
    public long Done { get; internal set; }
    public long Total { get; internal set; }
    public TimeSpan StartedAt { get; internal set; }
    public TimeSpan Took { get; internal set; }
    /// <summary>Why the job failed, in the words of the render that ran it.</summary>
    public string? Reason { get; internal set; }
    /// <summary>The failed job's log, kept for the user.</summary>
    public string? LogFile { get; internal set; }
}

/// <summary>Shows a batch's jobs: on a terminal one line per running job, redrawn in place, and a fixed
/// line for each job as it ends; anywhere else (a log, a script) plain lines when a job starts, passes a
/// quarter of its frames and ends. All members are thread-safe.</summary>
public sealed class BatchProgress
{
    private static readonly TimeSpan RedrawEvery = TimeSpan.FromMilliseconds(200);

    private readonly TextWriter output;
    private readonly bool terminal;
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<JobState> running = new();
    private readonly List<JobState> ended = new();
    private readonly Dictionary<JobState, int> quartersShown = new();
    private readonly int nameWidth;
    private readonly int count;
    private int liveLines;
    private int waiting;
    private int startedCount;
    private TimeSpan lastDrawn = TimeSpan.MinValue;

    public BatchProgress(TextWriter output, bool terminal, IReadOnlyList<RenderJob> jobs)
    {
        this.output = output;
        this.terminal = terminal;
        count = jobs.Count;
        waiting = jobs.Count;
        nameWidth = Math.Clamp(jobs.Count == 0 ? 8 : jobs.Max(j => j.Name.Length), 8, 32);
    }

    public TimeSpan Elapsed => watch.Elapsed;

    public void Started(JobState job)
    {
        lock (running)
        {
            job.Status = JobState.Stage.Running;
            job.StartedAt = watch.Elapsed;
            job.Number = ++startedCount;
            waiting--;
            running.Add(job);
            if (!terminal) Plain(job, "started");
            else Redraw(force: true);
        }
    }

    public void Progress(JobState job, long done, long total)
    {
        lock (running)
        {
            job.Done = done;
            job.Total = total;
            if (terminal)
            {
                Redraw(force: false);
                return;
            }
            int quarter = total > 0 ? (int)(4 * done / total) : 0;
            quartersShown.TryGetValue(job, out int shown);
            if (quarter > shown && quarter < 4)
            {
                quartersShown[job] = quarter;
                Plain(job, (quarter * 25).ToString(CultureInfo.InvariantCulture) + " %");
            }
        }
    }

    public void Ended(JobState job, bool made, string? reason)
    {
        lock (running)
        {
            job.Status = made ? JobState.Stage.Made : JobState.Stage.Failed;
            job.Reason = reason;
            job.Took = watch.Elapsed - job.StartedAt;
            if (made) job.Done = job.Total;
            running.Remove(job);
            ended.Add(job);
            if (!terminal) Plain(job, made ? $"made in {Clock(job.Took)}: {job.Job.Output}" : "failed (the reason is at the end)");
            else Redraw(force: true);
        }
    }

    /// <summary>Redraws the running jobs on a terminal when it is time to.</summary>
    public void Tick()
    {
        lock (running) if (terminal) Redraw(force: false);
    }

    private void Plain(JobState job, string what)
    {
        output.WriteLine($"[{job.Number}/{count}] {job.Job.Name} (line {job.Job.Line}): {what}");
        output.Flush();
    }

    // Cursor up over the live lines, the jobs that ended since as fixed lines, then the live lines again. Lines
    // are cut to the terminal's width: a wrapped line would throw the cursor count off.
    private void Redraw(bool force)
    {
        var now = watch.Elapsed;
        if (!force && now - lastDrawn < RedrawEvery) return;
        lastDrawn = now;
        int width = TerminalWidth();
        var sb = new StringBuilder();
        if (liveLines > 0) sb.Append("\u001b[").Append(liveLines.ToString(CultureInfo.InvariantCulture)).Append('F');
        foreach (var job in ended)
            sb.Append("\u001b[2K").Append(Cut(EndedLine(job), width)).Append('\n');
        ended.Clear();
        int lines = 0;
        foreach (var job in running)
        {
            sb.Append("\u001b[2K").Append(Cut(RunningLine(job, now), width)).Append('\n');
            lines++;
        }
        if (waiting > 0)
        {
            sb.Append("\u001b[2K").Append(Cut($"  {waiting} waiting", width)).Append('\n');
            lines++;
        }
        sb.Append("\u001b[J");
        liveLines = lines;
        output.Write(sb.ToString());
        output.Flush();
    }

    private string RunningLine(JobState job, TimeSpan now)
    {
        string bar = job.Total > 0
            ? RenderProgress.Line(job.Done, job.Total, 30, (now - job.StartedAt).TotalSeconds)
            : "starting…";
        return "  " + job.Job.Name.PadRight(nameWidth) + "  " + bar;
    }

    private string EndedLine(JobState job) => job.Status == JobState.Stage.Made
        ? $"✓ {job.Job.Name.PadRight(nameWidth)}  made in {Clock(job.Took)}: {job.Job.Output}"
        : $"✗ {job.Job.Name.PadRight(nameWidth)}  failed (the reason is at the end)";

    private static string Cut(string line, int width) => width > 8 && line.Length > width - 1 ? line[..(width - 2)] + "…" : line;

    private static int TerminalWidth()
    {
        try { return Console.WindowWidth; }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException or InvalidOperationException) { return 0; }
    }

    /// <summary>"1:05" (or "1:02:03").</summary>
    public static string Clock(TimeSpan t) => t.TotalHours >= 1
        ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
        : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}
