namespace Kivo.Platform;

/// <summary>How much a log line matters: the system's own lines are <see cref="Info"/>.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The one plain text log channel: every line goes to every attached sink whose level it reaches
/// (stderr, the log file, test captures). Sinks are called on the thread that logs, under a lock.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();
    private static readonly Dictionary<Action<string>, LogLevel> Levels = new();

    public static void Log(string message) => Write(message, LogLevel.Info);

    public static void Log(object? message) => Log(message?.ToString() ?? "Null");
    public static void LogError(string message) => Write(message, LogLevel.Error);
    public static void LogWarning(string message) => Write(message, LogLevel.Warning);

    private static void Write(string message, LogLevel level)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
                if (level >= Levels.GetValueOrDefault(sink)) sink(message);
        }
    }

    /// <summary>Attaches a sink that receives the lines of <paramref name="minimum"/> and above; dispose the
    /// result to detach it.</summary>
    public static IDisposable AddSink(Action<string> sink, LogLevel minimum = LogLevel.Info)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
            Levels[sink] = minimum;
        }
        return new Detach(sink);
    }

    /// <summary>Writes the lines of <paramref name="minimum"/> and above to stderr.</summary>
    public static IDisposable AddStdErr(LogLevel minimum = LogLevel.Info) => AddSink(line => Console.Error.WriteLine(line), minimum);

    /// <summary>Appends every line, time-stamped, to a file (created with its folder).</summary>
    public static IDisposable AddFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var sink = new Action<string>(line => writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"));
        lock (Gate) Sinks.Add(sink);
        return new Detach(sink, writer);
    }

    private sealed class Detach(Action<string> sink, IDisposable? owned = null) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(sink);
                Levels.Remove(sink);
            }
            owned?.Dispose();
        }
    }
}
