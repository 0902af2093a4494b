using System.Globalization;
using System.Text;

namespace Kivo.Desktop.Render;

/// <summary>The progress line of `kivo render` on a terminal: a bar, the percentage, the frames made, the
/// speed as a multiple of real time and the time left. Redrawn in place at most a few times a second.</summary>
public sealed class RenderProgress
{
    private const int BarWidth = 28;
    private static readonly TimeSpan RedrawEvery = TimeSpan.FromMilliseconds(200);

    private readonly TextWriter terminal;
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan? lastDrawn;
    private int lastWidth;
    private bool batchLines;

    public RenderProgress(TextWriter terminal) => this.terminal = terminal;

    /// <summary>Progress for the batch that started this render: a "progress DONE TOTAL" line at most a few
    /// times a second instead of a redrawn bar.</summary>
    public static RenderProgress ForBatch(TextWriter output) => new(output) { batchLines = true };

    /// <summary>Reads a line written by <see cref="ForBatch"/>: the frames done and in all.</summary>
    public static bool TryParseBatchLine(string line, out long done, out long total)
    {
        done = total = 0;
        var parts = line.Split(' ');
        return parts.Length == 3 && parts[0] == "progress"
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out done)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out total);
    }

    /// <summary>Redraws the line for <paramref name="done"/> of <paramref name="total"/> frames at
    /// <paramref name="frameRate"/> frames per second of video.</summary>
    public void Update(long done, long total, int frameRate, bool force = false)
    {
        var now = watch.Elapsed;
        if (!force && lastDrawn is { } last && now - last < RedrawEvery) return;
        lastDrawn = now;
        if (batchLines)
        {
            terminal.WriteLine(string.Create(CultureInfo.InvariantCulture, $"progress {done} {total}"));
            terminal.Flush();
            return;
        }
        string line = Line(done, total, frameRate, now.TotalSeconds);
        terminal.Write("\r" + line.PadRight(lastWidth));
        lastWidth = line.Length;
        terminal.Flush();
    }

    /// <summary>Clears the line so that what follows starts on a clean one.</summary>
    public void Clear()
    {
        if (lastWidth == 0) return;
        terminal.Write("\r" + new string(' ', lastWidth) + "\r");
        terminal.Flush();
        lastWidth = 0;
    }

    /// <summary>One progress line; the speed and the time left appear once there is something to go by.</summary>
    public static string Line(long done, long total, int frameRate, double elapsedSeconds)
    {
        total = Math.Max(total, 1);
        done = Math.Clamp(done, 0, total);
        double fraction = (double)done / total;
        int filled = (int)Math.Round(fraction * BarWidth);
        var sb = new StringBuilder();
        sb.Append('[').Append('#', filled).Append('-', BarWidth - filled).Append(']');
        sb.Append(string.Format(CultureInfo.InvariantCulture, " {0,3:0} %  {1}/{2} frames", fraction * 100, done, total));
        if (done > 0 && elapsedSeconds > 0.05)
        {
            double fps = done / elapsedSeconds;
            double speed = fps / frameRate;
            var left = TimeSpan.FromSeconds(Math.Ceiling((total - done) / fps));
            sb.Append(string.Format(CultureInfo.InvariantCulture, "  {0:0.00}× real time  {1} left", speed, Clock(left)));
        }
        return sb.ToString();
    }

    private static string Clock(TimeSpan t) => t.TotalHours >= 1
        ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
        : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}
