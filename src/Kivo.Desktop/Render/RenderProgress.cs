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
    private TimeSpan lastDrawn = TimeSpan.MinValue;
    private int lastWidth;

    public RenderProgress(TextWriter terminal) => this.terminal = terminal;

    /// <summary>Redraws the line for <paramref name="done"/> of <paramref name="total"/> frames at
    /// <paramref name="frameRate"/> frames per second of video.</summary>
    public void Update(long done, long total, int frameRate, bool force = false)
    {
        var now = watch.Elapsed;
        if (!force && now - lastDrawn < RedrawEvery) return;
        lastDrawn = now;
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
