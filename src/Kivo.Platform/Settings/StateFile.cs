using System.Globalization;

namespace Kivo.Platform.Settings;

using Kivo.Platform.Web;

/// <summary>How small state files (settings, host state, the downloads catalogue) are read, set aside
/// and replaced. Each save writes a temporary file of its own process and moves it over the old file in
/// one step, so a crash or a second program saving at the same moment leaves one whole file, never a
/// mix or a half-written one.</summary>
public static class StateFile
{
    /// <summary>Larger than this, a state file is damaged (they are a few kilobytes).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>The file's text; null when there is no file. A file that cannot be read as text is set
    /// aside (<paramref name="error"/> then says why, the caller logs it).</summary>
    public static string? Read(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return null;
        var read = LocalFile.ReadAllText(path, MaxBytes);
        if (read.TryGetValue(out var text)) return text;
        // An empty file is what a crash during a save by an older version leaves: damaged as well.
        error = read.Error;
        return null;
    }

    /// <summary>Moves a damaged file aside as "NAME.corrupt-yyyyMMdd-HHmmss" next to it and returns where
    /// it went (or a note that it could not be moved), so that the next save cannot overwrite the only copy.</summary>
    public static string SetAside(string path)
    {
        string aside = $"{path}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(could not move it aside: {e.Message})";
        }
    }

    /// <summary>Replaces the file's contents in one step (creating its folder); throws IOException or
    /// UnauthorizedAccessException when it cannot.</summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
