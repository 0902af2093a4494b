namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Finds ffmpeg and ffprobe, in one place for the whole program: the <c>KIVO_FFMPEG</c> and
/// <c>KIVO_FFPROBE</c> overrides first (a path, or a name looked up on the search path), then the search
/// path. ffprobe also comes from beside an overriding ffmpeg. Looked up on every call, so a changed
/// override is honoured at once.</summary>
public static class FfmpegTools
{
    public const string FfmpegVariable = "KIVO_FFMPEG";
    public const string FfprobeVariable = "KIVO_FFPROBE";

    /// <summary>The ffmpeg program, or null when there is none.</summary>
    public static string? Ffmpeg => Find("ffmpeg", FfmpegVariable, sibling: null);

    /// <summary>The ffprobe program, or null when there is none.</summary>
    public static string? Ffprobe => Find("ffprobe", FfprobeVariable, sibling: FfmpegVariable);

    /// <summary>Starts ffmpeg with <paramref name="arguments"/>; throws a <see cref="ChildProcessException"/>
    /// that says how to get ffmpeg when it is missing.</summary>
    public static ChildProcess StartFfmpeg(IEnumerable<string> arguments, ChildProcessOptions? options = null) =>
        ChildProcess.Launch(Ffmpeg ?? throw Missing("ffmpeg", FfmpegVariable), arguments, options);

    /// <summary>Runs ffprobe to its end (see <see cref="ChildProcess.Run"/>); throws a
    /// <see cref="ChildProcessException"/> when it is missing.</summary>
    public static ChildProcessResult RunFfprobe(IEnumerable<string> arguments, TimeSpan timeout, CancellationToken cancel = default) =>
        ChildProcess.Run(Ffprobe ?? throw Missing("ffprobe", FfprobeVariable), arguments, timeout, cancel);

    /// <summary>A file path as ffmpeg must be given it: the "file:" prefix keeps a path with ':' from being
    /// read as a protocol and one with a leading '-' from being read as an option.</summary>
    public static string FileArgument(string fullPath) => "file:" + fullPath;

    private static ChildProcessException Missing(string name, string variable) =>
        new($"{name} was not found; install ffmpeg (apt-get install ffmpeg) or set {variable} to the program.");

    private static string? Find(string name, string variable, string? sibling)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } chosen)
            return Resolve(chosen);
        if (sibling is not null && Environment.GetEnvironmentVariable(sibling) is { Length: > 0 } other &&
            Resolve(other) is { } otherPath && Path.GetDirectoryName(otherPath) is { Length: > 0 } dir &&
            IsProgram(Path.Combine(dir, name)))
            return Path.Combine(dir, name);
        return OnSearchPath(name);
    }

    // An override that names nothing runnable means "no ffmpeg": it is not silently replaced by another.
    private static string? Resolve(string chosen) =>
        chosen.Contains(Path.DirectorySeparatorChar) ? (IsProgram(chosen) ? Path.GetFullPath(chosen) : null) : OnSearchPath(chosen);

    private static string? OnSearchPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(dir, name); }
            catch (ArgumentException) { continue; }
            if (IsProgram(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsProgram(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
