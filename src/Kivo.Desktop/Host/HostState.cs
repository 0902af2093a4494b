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

    /// <summary>Copies the host makes for the system and can make again (the trimmed parts of songs).</summary>
    public string CacheDir => Path.Combine(StorageDir, "cache");

    /// <summary>How many songs' parts are remembered; choosing one more forgets the one chosen longest ago.</summary>
    public const int RememberedExcerpts = 100;

    /// <summary>The part of <paramref name="song"/> the user chose last time; null when none was chosen.</summary>
    public SongExcerpt? Excerpt(string song) =>
        stored.excerpts.TryGetValue(Path.GetFullPath(song), out var e) && e is { Length: >= 2 } ? new SongExcerpt(e[0], e[1]) : null;

    /// <summary>Remembers the part of <paramref name="song"/> the user chose. Each entry holds the start,
    /// the length and a running number of the choice (entries written before it was kept count as oldest),
    /// so that the file stays small however many songs pass through.</summary>
    public void RememberExcerpt(string song, SongExcerpt part)
    {
        double next = stored.excerpts.Values.Select(e => e.Length >= 3 ? e[2] : 0).DefaultIfEmpty(0).Max() + 1;
        stored.excerpts[Path.GetFullPath(song)] = new[] { part.Start, part.Length, next };
        if (stored.excerpts.Count > RememberedExcerpts)
        {
            var oldest = stored.excerpts.OrderBy(kv => kv.Value.Length >= 3 ? kv.Value[2] : 0)
                .Take(stored.excerpts.Count - RememberedExcerpts).Select(kv => kv.Key).ToArray();
            foreach (var key in oldest) stored.excerpts.Remove(key);
        }
        Save();
    }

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
        string? why;
        try
        {
            var text = StateFile.Read(file, out why);
            if (text is null && why is null) return;
            if (text is not null)
            {
                var read = JsonSerializer.Deserialize<Stored>(text, Json) ?? throw new JsonException("the file holds null");
                // A value written as null reads as the default rather than stopping the program later.
                var fresh = new Stored();
                read.bannerType ??= fresh.bannerType;
                read.interstitialType ??= fresh.interstitialType;
                read.language ??= fresh.language;
                read.excerpts ??= fresh.excerpts;
                stored = read;
                return;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            why = e.Message;
        }
        stored = new Stored();
        Debug.Log($"Host state {file} is unreadable ({why}); kept it as {StateFile.SetAside(file)} and started afresh.");
    }

    private void Save()
    {
        try
        {
            StateFile.Write(file, JsonSerializer.Serialize(stored, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
        public Dictionary<string, double[]> excerpts = new();
    }
}
