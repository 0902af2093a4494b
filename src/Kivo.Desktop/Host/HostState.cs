using System.Text.Json;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>What the desktop host keeps of its own, apart from the system's settings: the recording
/// failure flag, the ad settings it answers with, and where videos and downloaded packages go.
/// Kept in "host.json" in the user's configuration folder, replaced atomically.</summary>
public sealed class HostState
{
    private readonly string file;
    private Stored stored = new();

    public HostState(UserPaths paths, string? videosDir)
    {
        file = Path.Combine(paths.Config, "host.json");
        StorageDir = Path.Combine(paths.Data, "host");
        VideosDir = videosDir ?? UserVideosDir();
        Load();
    }

    /// <summary>The host's own storage: downloaded packages, ready copies, the catalogue text.</summary>
    public string StorageDir { get; }

    /// <summary>Where exported videos are written.</summary>
    public string VideosDir { get; }

    public bool RecordingFailed
    {
        get => stored.recordingFailed;
        set
        {
            stored.recordingFailed = value;
            Save();
        }
    }

    /// <summary>The interface language the user chose on the home screen.</summary>
    public string Language
    {
        get => stored.language;
        set
        {
            stored.language = value;
            Save();
        }
    }

    /// <summary>"g", "f" or anything else (no ads): the desktop default shows none.</summary>
    public string BannerType => stored.bannerType;
    public string InterstitialType => stored.interstitialType;

    /// <summary>The user's videos folder: XDG_VIDEOS_DIR from user-dirs.dirs, else ~/Videos.</summary>
    public static string UserVideosDir()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".config");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            foreach (var line in File.Exists(dirs) ? File.ReadAllLines(dirs) : Array.Empty<string>())
            {
                if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_VIDEOS_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                if (Path.IsPathRooted(value)) return value;
            }
        }
        catch (IOException) { }
        return Path.Combine(home, "Videos");
    }

    private void Load()
    {
        try
        {
            if (File.Exists(file)) stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(file), Json) ?? new Stored();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Debug.Log($"Host state {file} is unreadable ({e.Message}); starting afresh.");
            stored = new Stored();
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file + ".tmp", JsonSerializer.Serialize(stored, Json));
            File.Move(file + ".tmp", file, overwrite: true);
        }
        catch (IOException e)
        {
            Debug.Log($"Host state could not be saved: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = true };

    private sealed class Stored
    {
        public bool recordingFailed;
        public string bannerType = "none";
        public string interstitialType = "none";
        public string language = "English";
    }
}
