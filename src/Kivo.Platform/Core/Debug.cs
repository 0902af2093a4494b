namespace Kivo.Platform.Core;

/// <summary>How much a log line matters: the system's own lines are <see cref="Info"/>.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>The one plain text log channel: every line goes to every attached sink whose level it reaches
/// (stderr, the log file, test captures). Sinks are called on the thread that logs, under a lock.</summary>
public static class Debug
{
    private static readonly object Gate = new();
    // One entry per attachment: the same delegate attached twice (a cached lambda) is two sinks.
    private sealed record Sink(Action<string> Write, LogLevel Minimum);
    private static readonly List<Sink> Sinks = new();

    public static void Log(string message) => Write(message, LogLevel.Info);

    public static void Log(object? message) => Log(message?.ToString() ?? "Null");
    public static void LogError(string message) => Write(message, LogLevel.Error);
    public static void LogWarning(string message) => Write(message, LogLevel.Warning);

    private static void Write(string message, LogLevel level)
    {
        lock (Gate)
        {
            foreach (var sink in Sinks)
                if (level >= sink.Minimum) sink.Write(message);
        }
    }

    /// <summary>Attaches a sink that receives the lines of <paramref name="minimum"/> and above; dispose the
    /// result to detach it.</summary>
    public static IDisposable AddSink(Action<string> sink, LogLevel minimum = LogLevel.Info)
    {
        var entry = new Sink(sink, minimum);
        lock (Gate) Sinks.Add(entry);
        return new Detach(entry);
    }

    /// <summary>Writes the lines of <paramref name="minimum"/> and above to stderr.</summary>
    public static IDisposable AddStdErr(LogLevel minimum = LogLevel.Info) => AddSink(line => Console.Error.WriteLine(line), minimum);

    /// <summary>A line longer than this is cut in the log file (a path argument can be megabytes long).</summary>
    public const int MaxFileLineChars = 2000;

    /// <summary>Appends every line, time-stamped, to a file (created with its folder). The file is kept
    /// below <paramref name="maxBytes"/>: when it would grow past that, it becomes "NAME.1" (the older
    /// ones "NAME.2" … up to <paramref name="keep"/> files in all) and a new one is begun.</summary>
    public static IDisposable AddFile(string path, long maxBytes = 1024 * 1024, int keep = 4)
    {
        var file = new RotatingFile(Path.GetFullPath(path), maxBytes, keep);
        var sink = new Sink(line => file.Write($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Cut(line)}"), LogLevel.Info);
        lock (Gate) Sinks.Add(sink);
        return new Detach(sink, file);
    }

    /// <summary>The line, or its start and how much was left out.</summary>
    public static string Cut(string line, int max = MaxFileLineChars)
    {
        if (line.Length <= max) return line;
        int keep = char.IsHighSurrogate(line[max - 1]) ? max - 1 : max; // never split a character in two
        return $"{line[..keep]}… ({line.Length - keep} more characters)";
    }

    private sealed class RotatingFile : IDisposable
    {
        private readonly string path;
        private readonly long maxBytes;
        private readonly int keep;
        private StreamWriter writer;

        public RotatingFile(string path, long maxBytes, int keep)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
            ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
            this.path = path;
            this.maxBytes = maxBytes;
            this.keep = keep;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = Open();
        }

        private StreamWriter Open() =>
            new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

        public void Write(string line)
        {
            // Another program on the same data folder may have written to (or rotated) the file meanwhile.
            long size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size + line.Length + 1 > maxBytes && size > 0) Rotate();
            writer.WriteLine(line);
        }

        private void Rotate()
        {
            writer.Dispose();
            try
            {
                File.Delete($"{path}.{keep - 1}");
                for (int i = keep - 2; i >= 1; i--)
                    if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
                if (keep > 1 && File.Exists(path)) File.Move(path, $"{path}.1", overwrite: true);
                else File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another program rotated it first; writing on is what matters.
            }
            writer = Open();
        }

        public void Dispose() => writer.Dispose();
    }

    private sealed class Detach(Sink sink, IDisposable? owned = null) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Sinks.Remove(sink);
            owned?.Dispose();
        }
    }
}
