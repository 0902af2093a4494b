/*
 * Finds the pictures folder by trying sources in order and returning the first usable one. Resolve
 * asks the environment, then FromUserDirs, then falls back to Pictures under the home directory.
 * Absolute filters the configured values, turning an unusable one into null so that the next
 * source is tried.
 */
namespace Kivo.Utilities;

/// <summary>The user's pictures folder: XDG_PICTURES_DIR from the environment or from the user-dirs file of
/// the configuration directory, else ~/Pictures. Only absolute paths are accepted.</summary>
public static class PicturesFolder
{
    public static string Resolve() => Resolve(Environment.GetEnvironmentVariable);

    /// <summary>
    /// Takes the variable lookup as a delegate, so a caller can supply its own environment.
    /// </summary>
    public static string Resolve(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Absolute(env("XDG_PICTURES_DIR")) is { } direct) return direct;
        string config = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        if (FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) is { } listed) return listed;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Reads the line XDG_PICTURES_DIR="$HOME/..." of a user-dirs file.</summary>
    private static string? FromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // With home /home/me, "$HOME/Photos" becomes /home/me/Photos; the file is read as
                // plain text, so no shell expands it.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // The first matching line decides: if its path is rejected, later lines are not
                // read.
                return Absolute(value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file counts as having no entry, so Resolve still reaches its default.
            return null;
        }
        return null;
    }

    private static string? Absolute(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path) || path.Contains('\0', StringComparison.Ordinal)) return null;
        return Path.GetFullPath(path);
    }
}
