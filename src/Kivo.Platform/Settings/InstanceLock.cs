namespace Kivo.Platform.Settings;

using Kivo.Platform.Core;

/// <summary>One window per data folder. Two windows on one folder would save the same settings over each
/// other (the last writer silently wins), so a windowed start holds an exclusive lock on "kivo.lock" in
/// the configuration folder for as long as it runs. The system drops the lock with the process, also
/// when it is killed, so a crash never leaves the folder locked. Off-screen renders take no lock.</summary>
public sealed class InstanceLock : IDisposable
{
    private readonly FileStream stream;
    private readonly string raiseFile;
    private string lastRaise;

    private InstanceLock(FileStream stream, string raiseFile)
    {
        this.stream = stream;
        this.raiseFile = raiseFile;
        lastRaise = ReadRaise(raiseFile); // a request left from an earlier run is not this run's
    }

    public static string LockFile(UserPaths paths) => Path.Combine(paths.Config, "kivo.lock");

    private static string PidFile(UserPaths paths) => Path.Combine(paths.Config, "kivo.pid");

    private static string RaiseFile(UserPaths paths) => Path.Combine(paths.Config, "kivo.raise");

    /// <summary>Asks the program holding the lock to bring its window to the front (a second start does,
    /// as a user who starts a running program again wants to see it). Each request writes a new token
    /// to "kivo.raise" beside the lock; false when the folder cannot be written.</summary>
    public static bool AskHolderToComeForward(UserPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        try
        {
            File.WriteAllText(RaiseFile(paths), Guid.NewGuid().ToString("N"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True once for each request another start made since the last call (the window's loop
    /// polls it; reading a small file twice a second costs nothing).</summary>
    public bool ComeForwardAsked()
    {
        string token = ReadRaise(raiseFile);
        if (token == lastRaise) return false;
        lastRaise = token;
        return token.Length > 0;
    }

    private static string ReadRaise(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>The lock, or null with a sentence for the user when another program holds it (or the folder
    /// cannot be written, in which case the program runs without one rather than not at all).</summary>
    public static InstanceLock? TryAcquire(UserPaths paths, out string? refusal)
    {
        refusal = null;
        string file = LockFile(paths);
        try
        {
            Directory.CreateDirectory(paths.Config);
            // FileShare.None takes an advisory whole-file lock on Unix: a second open of it fails.
            var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // Beside the lock, which no other program can open while it is held: who holds it.
            try { File.WriteAllText(PidFile(paths), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return new InstanceLock(stream, RaiseFile(paths));
        }
        catch (IOException) when (File.Exists(file))
        {
            string pid = "";
            try { pid = File.ReadAllText(PidFile(paths)).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            refusal = $"Kivo is already running with the data folder {Path.GetDirectoryName(paths.Config)}" +
                      (pid.Length > 0 && pid.All(char.IsAsciiDigit) ? $" (process {pid})." : ".") +
                      (AskHolderToComeForward(paths) ? " Its window is brought to the front;" : " Use its window, or") +
                      " start this one with another --data-dir to run a second one.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"The data folder cannot be locked ({e.Message}); going on without a lock.");
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
