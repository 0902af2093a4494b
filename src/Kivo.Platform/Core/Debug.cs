namespace Kivo.Platform;

/// <summary>The one plain text log channel: every line goes to every attached sink (stderr, the log
/// file, test captures). Sinks are called on the thread that logs, under a lock.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Sinks = new();

    public static void Log(string message)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks) sink(message);
        }
    }

    public static void Log(object? message) => Log(message?.ToString() ?? "Null");
    public static void LogError(string message) => Log(message);
    public static void LogWarning(string message) => Log(message);

    /// <summary>Attaches a sink; dispose the result to detach it.</summary>
    public static IDisposable AddSink(Action<string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Detach(sink);
    }

    /// <summary>Writes every line to stderr.</summary>
    public static IDisposable AddStdErr() => AddSink(line => Console.Error.WriteLine(line));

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
            lock (Gate) Sinks.Remove(sink);
            owned?.Dispose();
        }
    }
}
