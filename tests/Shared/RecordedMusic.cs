using System.Globalization;

namespace Kivo.Testing;

/// <summary>The recorded music excerpts of tests/fixtures/music with their reference beats (aubiotrack's),
/// and the score of a list of beat times against them.</summary>
public static class RecordedMusic
{
    /// <summary>Excerpts whose kick drum carries the beat.</summary>
    public static readonly string[] KickDriven = ["art-kick", "main-theme-kick", "city-kick"];

    /// <summary>Every excerpt: the kick-driven ones, one with the bass between the beats, loud and fast ones.</summary>
    public static readonly string[] All = [.. KickDriven, "city-blues-offbeat", "lincity-loud", "golf-loud-fast", "frozen-bubble"];

    public static string Folder { get; } = FindFolder();

    public static string PathOf(string name) => Path.Combine(Folder, name + ".ogg");

    /// <summary>Beat times in seconds from the excerpt's start.</summary>
    public static double[] ReferenceBeats(string name) =>
        File.ReadAllLines(Path.Combine(Folder, name + ".beats.txt"))
            .Where(l => l.Trim().Length > 0)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Precision (share of beats from 50 ms before to 150 ms after a reference beat), recall (share
    /// of reference beats with a beat in that window) and beats per second, over the span from the first to
    /// the last reference beat (the tracker needs a second and a half to lock on).</summary>
    public static (double Precision, double Recall, double PerSecond) Score(IEnumerable<double> beats, double[] reference)
    {
        double from = reference[0] - 0.05, to = reference[^1] + 0.15;
        var inSpan = beats.Where(t => t >= from && t <= to).ToList();
        int precise = inSpan.Count(t => reference.Any(r => t >= r - 0.05 && t <= r + 0.15));
        int caught = reference.Count(r => inSpan.Any(t => t >= r - 0.05 && t <= r + 0.15));
        return (inSpan.Count == 0 ? 0 : precise / (double)inSpan.Count, caught / (double)reference.Length, inSpan.Count / (to - from));
    }

    /// <summary>Writes interleaved samples as a 16-bit WAV file and returns its path.</summary>
    public static string WriteWav(ReadOnlySpan<float> interleaved, int channels, int rate, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float v in interleaved) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
        return path;
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var music = Path.Combine(dir.FullName, "tests", "fixtures", "music");
            if (Directory.Exists(music)) return music;
        }
        throw new DirectoryNotFoundException("tests/fixtures/music was not found above " + AppContext.BaseDirectory);
    }
}
