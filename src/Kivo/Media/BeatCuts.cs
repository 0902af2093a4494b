using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>"Cut on the beat": with the switch on, each photo change of a slideshow moves from its even time
/// (k × song length ÷ photos) to the strongest beat of the song within <see cref="Reach"/> of a slide's length
/// of it; a change with no beat that near keeps its even time. The times travel in the slideshow's timing
/// list after its three values, so the editor and the export, which make the list from the same song, cut at
/// the same moments. With the switch off the list stays the three values and the timing is unchanged.</summary>
public static class BeatCuts
{
    /// <summary>The settings-store key of the switch (1 on, 0 or missing off).</summary>
    public const string SettingKey = "CutOnBeat";

    /// <summary>How far a change may move, as a share of a slide's length, either way.</summary>
    public const float Reach = 0.4f;

    /// <summary>Whether the switch is on (it is off until the user turns it on).</summary>
    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(SettingKey, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(SettingKey, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    /// <summary>The n − 1 change times of <paramref name="photos"/> photos over <paramref name="length"/>
    /// seconds moved onto <paramref name="beats"/> (ascending times, with their strengths); empty for fewer
    /// than two photos or no usable length. The strongest beat wins; between equals, the one nearer the even
    /// time.</summary>
    public static float[] Times(int photos, float length, IReadOnlyList<float> beats, IReadOnlyList<float> strengths)
    {
        ArgumentNullException.ThrowIfNull(beats);
        ArgumentNullException.ThrowIfNull(strengths);
        if (beats.Count != strengths.Count)
            throw new ArgumentException($"There are {beats.Count} beats but {strengths.Count} strengths.", nameof(strengths));
        if (photos < 2 || !(length > 0) || !float.IsFinite(length)) return Array.Empty<float>();
        float slide = length / photos, reach = slide * Reach;
        var cuts = new float[photos - 1];
        int from = 0;
        for (int k = 1; k < photos; k++)
        {
            float even = k * slide, best = even, bestStrength = float.NegativeInfinity;
            while (from < beats.Count && beats[from] < even - reach) from++;
            for (int b = from; b < beats.Count && beats[b] <= even + reach; b++)
            {
                float s = strengths[b];
                if (s > bestStrength || (s == bestStrength && MathF.Abs(beats[b] - even) < MathF.Abs(best - even)))
                {
                    bestStrength = s;
                    best = beats[b];
                }
            }
            cuts[k - 1] = best;
        }
        return cuts;
    }

    /// <summary>The change times of a slideshow of <paramref name="photos"/> photos over
    /// <paramref name="song"/>, or null when they stay even: the switch is off, there are fewer than two
    /// photos, or the song's beats are not known yet (<paramref name="wait"/> waits for them instead, as the
    /// export does).</summary>
    public static float[]? For(int photos, AudioClip? song, bool wait = false)
    {
        if (!Enabled || photos < 2 || song is not { IsAlive: true }) return null;
        try
        {
            var beats = wait ? SongBeats.ForAsync(song).GetAwaiter().GetResult() : SongBeats.Known(song);
            if (beats is null) return null;
            var cuts = Times(photos, song.Length, beats.Times, beats.Strengths);
            return cuts.Length > 0 ? cuts : null;
        }
        catch (Exception e)
        {
            // Even changes are the described timing: the video is still right, only not on the beat.
            Debug.Log("The song's beats could not be found: " + e.Message);
            return null;
        }
    }

    /// <summary>Appends the change times for <paramref name="song"/> to a timing list [photos, length,
    /// seconds per photo] when the switch asks for them; returns the list.</summary>
    public static List<float> AddTo(List<float> timing, AudioClip? song, bool wait = false)
    {
        ArgumentNullException.ThrowIfNull(timing);
        if (timing.Count == 3 && For((int)timing[0], song, wait) is { } cuts) timing.AddRange(cuts);
        return timing;
    }
}
