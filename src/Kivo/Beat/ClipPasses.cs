using System.Runtime.CompilerServices;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>The results of one analysis pass over whole clips, kept per clip, per set of samples and per file,
/// so that the preview and the export of one song share one pass (the export loads its own clip of the same
/// file; the built-in songs are decoded ahead under their file's name and loaded under their content name).</summary>
internal sealed class ClipPasses<T>(Func<AudioClip, T> measure, bool inlineWhenHeld)
{
    private readonly object gate = new();
    private readonly ConditionalWeakTable<AudioClip, Task<T>> byClip = new();
    private readonly ConditionalWeakTable<object, Task<T>> bySamples = new();
    private readonly Dictionary<(string source, int frames, int rate), Task<T>> byFile = new();

    /// <summary>The clip's pass: run at once for a clip held in memory when <c>inlineWhenHeld</c>, else on a
    /// worker thread (a streamed clip has to be decoded for it).</summary>
    public Task<T> For(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Task<T> pass;
        lock (gate)
        {
            if (byClip.TryGetValue(clip, out var known)) return known;
            var key = clip.Source is { Length: > 0 } source ? (source, clip.Frames, clip.Frequency) : default;
            if (bySamples.TryGetValue(clip.SampleStore, out var same) || (key.source is not null && byFile.TryGetValue(key, out same)))
            {
                byClip.AddOrUpdate(clip, same);
                return same;
            }
            // Registered before it runs, and run outside the lock: a pass takes tens of milliseconds, and
            // the frame loop asking for another clip's pass (or this one's, without waiting) must not wait.
            pass = new Task<T>(() => measure(clip));
            if (key.source is not null)
            {
                if (byFile.Count >= 16) byFile.Clear();
                byFile[key] = pass;
            }
            byClip.AddOrUpdate(clip, pass);
            bySamples.AddOrUpdate(clip.SampleStore, pass);
        }
        if (inlineWhenHeld && !clip.IsStreamed) pass.RunSynchronously();
        else pass.Start(TaskScheduler.Default);
        return pass;
    }

    /// <summary>Feeds every sample of a clip, interleaved, to <paramref name="add"/> in chunks.</summary>
    public static void ReadWhole(AudioClip clip, Action<ReadOnlySpan<float>> add)
    {
        using var reader = clip.OpenReader();
        var chunk = new float[4096 * clip.Channels];
        int frames;
        while ((frames = reader.Read(chunk)) > 0) add(chunk.AsSpan(0, frames * clip.Channels));
    }
}
