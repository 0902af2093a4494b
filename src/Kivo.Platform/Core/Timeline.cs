using System.Diagnostics;
using System.Globalization;

namespace Kivo.Platform.Core;

/// <summary>Marks of how far the program got, in seconds since its process started (not since <c>Main</c>:
/// the runtime's own start counts for a user who waits). Cheap enough to leave in: a mark is a clock read
/// and a list entry. Any thread may mark.</summary>
public static class Timeline
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    // Seconds from the process's start to the clock's zero; 0 where the system does not say.
    private static readonly double StartOffset = SinceProcessStart();
    private static readonly List<(string What, double Seconds)> Entries = new();

    /// <summary>Seconds since the process started.</summary>
    public static double Now => StartOffset + Clock.Elapsed.TotalSeconds;

    /// <summary>Notes that <paramref name="what"/> has just happened.</summary>
    public static void Mark(string what)
    {
        double now = Now;
        lock (Entries) Entries.Add((what, now));
    }

    /// <summary>The marks so far, in the order they were made.</summary>
    public static IReadOnlyList<(string What, double Seconds)> Marks
    {
        get { lock (Entries) return Entries.ToArray(); }
    }

    /// <summary>One line per mark: its time and how long after the mark before it, e.g.
    /// "  0.412 s (+0.210) window open".</summary>
    public static IEnumerable<string> Lines()
    {
        double before = 0;
        foreach (var (what, seconds) in Marks)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{seconds,7:0.000} s (+{seconds - before:0.000}) {what}");
            before = seconds;
        }
    }

    /// <summary>Linux's /proc gives the process's start in clock ticks since boot and the time since boot;
    /// their difference is how long the process ran before this class was first used.</summary>
    private static double SinceProcessStart()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name (field 2) may hold spaces and brackets: count the fields after its last ')'.
            string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double startTicks = double.Parse(after[19], CultureInfo.InvariantCulture); // field 22, starttime
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            const double TicksPerSecond = 100; // USER_HZ, the same on every Linux build
            return Math.Max(0, uptime - startTicks / TicksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }
}
