using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>How a <see cref="ChildProcess"/> is connected.</summary>
public sealed record ChildProcessOptions
{
    /// <summary>Standard input as a pipe for the caller; otherwise it is closed at once, so that a
    /// program that reads it sees the end instead of waiting.</summary>
    public bool WriteInput { get; init; }

    /// <summary>Standard output as a stream for the caller; otherwise it is read and thrown away.</summary>
    public bool ReadOutput { get; init; } = true;

    /// <summary>How many of the last lines of standard error are kept for error messages.</summary>
    public int ErrorLines { get; init; } = 16;

    public string? WorkingDirectory { get; init; }

    /// <summary>For a program handed work that should outlive this one (xdg-open starting the file
    /// manager): it is not killed when the program exits, and <see cref="ChildProcess.Dispose"/> only lets
    /// go of it. Every other child dies with the program.</summary>
    public bool Detached { get; init; }

    /// <summary>For a program that starts programs of its own (a render started by a batch): a kill ends
    /// them too. Finding them reads every process's entry in /proc, tens of milliseconds on a busy machine,
    /// so it is not done for the programs that start none (ffmpeg, ffprobe, dialogs).</summary>
    public bool KillsChildren { get; init; }
}

/// <summary>A program could not be started.</summary>
public sealed class ChildProcessException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What <see cref="ChildProcess.Run"/> saw: the exit code (null when the program was killed),
/// its standard output as text and the tail of its standard error.</summary>
public readonly record struct ChildProcessResult(int? ExitCode, string Output, string ErrorTail, bool TimedOut)
{
    public bool Succeeded => ExitCode == 0 && !TimedOut;

    /// <summary>The most telling line of standard error, or a sentence about the exit.</summary>
    public string Reason => TimedOut ? "it did not finish in time"
        : ChildProcess.LastLine(ErrorTail) is { Length: > 0 } line ? line
        : ExitCode is int code ? $"it stopped with exit code {code}" : "it was stopped";
}

/// <summary>The one way the program starts other programs: an argument list (never a shell string),
/// the tail of standard error kept for error messages, a kill timer for time-outs and abandoned work,
/// and every child still running killed when the program exits. Kill means SIGKILL: a child blocked
/// opening a named pipe ignores SIGTERM. Thread-safe.</summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly ConcurrentDictionary<ChildProcess, byte> Live = new();
    private static int exitHooked;

    private readonly Process process;
    private readonly Queue<string> errorTail = new();
    private readonly int errorLines;
    private readonly Timer killTimer;
    private volatile bool timedOut;
    private int disposed;

    private readonly bool detached, killsChildren;

    private ChildProcess(Process process, string program, int errorLines, bool detached, bool killsChildren)
    {
        this.process = process;
        this.detached = detached;
        this.killsChildren = killsChildren;
        Program = program;
        this.errorLines = Math.Max(1, errorLines);
        killTimer = new Timer(_ => { timedOut = true; Kill(); });
    }

    /// <summary>Starts <paramref name="program"/> (a path, or a name looked up on the search path) with
    /// <paramref name="arguments"/> passed as they are. Throws a <see cref="ChildProcessException"/> that
    /// says why when it cannot be started.</summary>
    public static ChildProcess Launch(string program, IEnumerable<string> arguments, ChildProcessOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(arguments);
        options ??= new ChildProcessOptions();
        HookExit();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        if (options.WorkingDirectory is { } wd) info.WorkingDirectory = wd;
        foreach (var a in arguments)
        {
            ArgumentNullException.ThrowIfNull(a, nameof(arguments));
            info.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new ChildProcess(process, Path.GetFileName(program), options.ErrorLines, options.Detached, options.KillsChildren);
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) child.AddErrorLine(e.Data); };
        try
        {
            if (!process.Start()) throw new Win32Exception("the process did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            process.Dispose();
            child.killTimer.Dispose();
            throw new ChildProcessException($"The program '{program}' could not be started ({e.Message}).", e);
        }
        if (!options.Detached)
        {
            Live[child] = 0;
            process.Exited += (_, _) => Live.TryRemove(child, out _);
        }
        process.BeginErrorReadLine();
        if (!options.ReadOutput)
        {
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }
        if (!options.WriteInput)
        {
            try { process.StandardInput.Close(); }
            catch (IOException) { } // it has already gone
        }
        return child;
    }

    /// <summary>Runs a program to its end and collects its standard output as text. It is killed when
    /// <paramref name="timeout"/> passes or <paramref name="cancel"/> fires, and the result says so.</summary>
    public static ChildProcessResult Run(string program, IEnumerable<string> arguments, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var child = Launch(program, arguments);
        child.KillAfter(timeout);
        using var onCancel = cancel.Register(child.Kill);
        string output;
        try
        {
            output = child.StandardOutput.ReadToEnd();
        }
        catch (IOException)
        {
            output = "";
        }
        child.WaitForExit(Timeout.InfiniteTimeSpan);
        bool stopped = child.TimedOut || cancel.IsCancellationRequested;
        return new ChildProcessResult(stopped ? null : child.ExitCode, output, child.ErrorTail, stopped);
    }

    /// <summary>The program's file name (for messages).</summary>
    public string Program { get; }

    public int Id => process.Id;

    /// <summary>The child's standard input; only with <see cref="ChildProcessOptions.WriteInput"/>.</summary>
    public Stream StandardInput => process.StandardInput.BaseStream;

    /// <summary>The child's standard output; only with <see cref="ChildProcessOptions.ReadOutput"/>.</summary>
    public Stream StandardOutputStream => process.StandardOutput.BaseStream;

    internal StreamReader StandardOutput => process.StandardOutput;

    /// <summary>Raised once, on a background thread, when the child has ended.</summary>
    public event EventHandler? Exited
    {
        add => process.Exited += value;
        remove => process.Exited -= value;
    }

    public bool HasExited
    {
        get
        {
            try { return process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The exit code once the child has ended (null before, or when it was killed by a signal).</summary>
    public int? ExitCode
    {
        get
        {
            try { return process.HasExited ? process.ExitCode : null; }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>True when the kill timer (<see cref="KillAfter"/>) ended the child.</summary>
    public bool TimedOut => timedOut;

    /// <summary>The last lines the child wrote to standard error.</summary>
    public string ErrorTail
    {
        get
        {
            lock (errorTail) return string.Join('\n', errorTail);
        }
    }

    /// <summary>Kills the child when <paramref name="delay"/> has passed; calling it again restarts the
    /// count (a reader that makes progress keeps a stalled-child time-out this way), and
    /// <see cref="Timeout.InfiniteTimeSpan"/> disarms it.</summary>
    public void KillAfter(TimeSpan delay)
    {
        if (Volatile.Read(ref disposed) != 0) return;
        try { killTimer.Change(delay, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Waits for the child to end; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (timeout == Timeout.InfiniteTimeSpan)
            {
                process.WaitForExit();
                return true;
            }
            return process.WaitForExit(timeout);
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>Ends the child at once (SIGKILL). Safe to call at any time and more than once.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: killsChildren);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It ended on its own meanwhile, or was never started.
        }
    }

    /// <summary>Kills the child if it is still running (unless it is detached) and releases it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        killTimer.Dispose();
        if (!detached)
        {
            Kill();
            WaitForExit(TimeSpan.FromSeconds(5));
        }
        Live.TryRemove(this, out _);
        process.Dispose();
    }

    /// <summary>The ids of the children still running (for diagnostics and tests).</summary>
    public static IReadOnlyList<int> LiveIds()
    {
        var ids = new List<int>();
        foreach (var c in Live.Keys)
        {
            try { if (!c.HasExited) ids.Add(c.Id); }
            catch (InvalidOperationException) { }
        }
        return ids;
    }

    /// <summary>Kills every child still running (the program is ending).</summary>
    public static void KillAll()
    {
        foreach (var c in Live.Keys) c.Kill();
    }

    internal static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    private void AddErrorLine(string line)
    {
        // A runaway child must not fill memory through its messages.
        if (line.Length > 400) line = string.Concat(line.AsSpan(0, 400), "…");
        lock (errorTail)
        {
            errorTail.Enqueue(line);
            while (errorTail.Count > errorLines) errorTail.Dequeue();
        }
    }

    // The runtime's own handling of SIGTERM and SIGINT ends the program through ProcessExit. No signal
    // handler of ours: a program that cancels a signal (to ask before quitting an export) must keep its
    // encoder.
    private static void HookExit()
    {
        if (Interlocked.Exchange(ref exitHooked, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => KillAll();
    }
}
