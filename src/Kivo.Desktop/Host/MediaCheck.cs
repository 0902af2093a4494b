using Kivo.Platform;

namespace Kivo.Desktop.Host;

public enum CheckState { Pending, Readable, Broken }

/// <summary>What the host found when it tried a file: readable or broken (with the reason's table key), and
/// the file's size and time of change when it was tried, so a file changed since can be tried again.</summary>
public sealed record FileCheck(CheckState State, string? ReasonKey, long Length, DateTime ChangedUtc, double? Seconds = null)
{
    public bool Readable => State == CheckState.Readable;

    /// <summary>True while the file on disk is still the one that was tried.</summary>
    public bool StillCurrent(string path) => MediaCheck.Stamp(path) is var (length, changed) && length == Length && changed == ChangedUtc;
}

/// <summary>Tries photos and songs the way the system will read them, before the host hands them over:
/// a photo is decoded into a thumbnail through the engine's image decoder, a song is probed. Results are
/// kept per path until the file changes.</summary>
public sealed class MediaCheck
{
    public const int ThumbnailSize = 256;

    private readonly Dictionary<string, FileCheck> known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Texture Texture, long Used)> thumbnails = new(StringComparer.Ordinal);
    private readonly int keptThumbnails;
    private long uses;

    /// <param name="keptThumbnails">How many thumbnails outlive the folder they were shown in (about
    /// 256 KB each); the least recently shown beyond that are let go by <see cref="KeepThumbnails"/>.</param>
    public MediaCheck(int keptThumbnails = 200) => this.keptThumbnails = keptThumbnails;

    public int ThumbnailCount => thumbnails.Count;

    /// <summary>Probes a song file: its length in seconds, or null when it holds no sound the program can play.
    /// Replaceable for tests; runs on a worker thread.</summary>
    public static Func<string, double?> ProbeSong { get; set; } = FilePicker.ProbeDuration;

    /// <summary>The last result for <paramref name="path"/> while the file is unchanged, else null.</summary>
    public FileCheck? Known(string path) => known.TryGetValue(path, out var c) && c.StillCurrent(path) ? c : null;

    public Texture? Thumbnail(string path)
    {
        if (Known(path)?.Readable != true || !thumbnails.TryGetValue(path, out var kept) || !kept.Texture.IsAlive) return null;
        thumbnails[path] = (kept.Texture, ++uses);
        return kept.Texture;
    }

    /// <summary>Lets go of the least recently shown thumbnails beyond the kept number, never one of
    /// <paramref name="shown"/> (the cells on screen draw them). Browsing folder after folder of photos
    /// would otherwise hold every thumbnail ever seen.</summary>
    public void KeepThumbnails(IEnumerable<string> shown)
    {
        if (thumbnails.Count <= keptThumbnails) return;
        var onScreen = shown.ToHashSet(StringComparer.Ordinal);
        foreach (var (path, kept) in thumbnails.Where(kv => !onScreen.Contains(kv.Key)).OrderBy(kv => kv.Value.Used).ToList())
        {
            if (thumbnails.Count <= keptThumbnails) break;
            thumbnails.Remove(path);
            EngineObject.Destroy(kept.Texture);
        }
    }

    public static (long Length, DateTime ChangedUtc)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Decodes a photo's thumbnail; the result (with the thumbnail when readable) arrives on the
    /// main thread. A file already tried and unchanged answers from memory (its thumbnail is decoded again
    /// when it was let go).</summary>
    public System.Collections.IEnumerator CheckPhoto(string path, Action<FileCheck, Texture?> done)
    {
        if (Known(path) is { } cached && (!cached.Readable || Thumbnail(path) is not null))
        {
            done(cached, Thumbnail(path));
            yield break;
        }
        var stamp = Stamp(path);
        if (stamp is null)
        {
            done(Remember(path, new FileCheck(CheckState.Broken, "host.photoBroken", 0, default)), null);
            yield break;
        }
        var op = WebLoader.LoadImage(FileUrl.FromPath(path), ThumbnailSize);
        yield return op;
        if (!op.Succeeded || op.Result is not { Width: > 0, Height: > 0 } image)
        {
            Debug.Log($"The photo {path} cannot be opened: {op.Error}");
            done(Remember(path, new FileCheck(CheckState.Broken, "host.photoBroken", stamp.Value.Length, stamp.Value.ChangedUtc)), null);
            yield break;
        }
        var fitted = image.FitWithin(ThumbnailSize, ThumbnailSize);
        var texture = new Texture(fitted.Width, fitted.Height, fitted.Pixels) { Name = "thumb" };
        if (thumbnails.TryGetValue(path, out var old) && old.Texture != texture) EngineObject.Destroy(old.Texture);
        thumbnails[path] = (texture, ++uses);
        done(Remember(path, new FileCheck(CheckState.Readable, null, stamp.Value.Length, stamp.Value.ChangedUtc)), texture);
    }

    /// <summary>Probes a song on a worker thread; the result arrives on the main thread.</summary>
    public System.Collections.IEnumerator CheckSong(string path, Action<FileCheck> done)
    {
        if (Known(path) is { } cached)
        {
            done(cached);
            yield break;
        }
        var stamp = Stamp(path);
        if (stamp is null)
        {
            done(Remember(path, new FileCheck(CheckState.Broken, "host.notASong", 0, default)));
            yield break;
        }
        var probe = ProbeSong;
        var task = Task.Run(() => probe(path));
        yield return new WaitUntil(() => task.IsCompleted);
        double? seconds = task.IsCompletedSuccessfully ? task.Result : null;
        var check = seconds is > 0
            ? new FileCheck(CheckState.Readable, null, stamp.Value.Length, stamp.Value.ChangedUtc, seconds)
            : new FileCheck(CheckState.Broken, "host.notASong", stamp.Value.Length, stamp.Value.ChangedUtc);
        if (!check.Readable) Debug.Log($"The file {path} holds no sound that can be played.");
        done(Remember(path, check));
    }

    private FileCheck Remember(string path, FileCheck check)
    {
        known[path] = check;
        return check;
    }
}
