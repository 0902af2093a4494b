using System.Diagnostics;
using Kivo.Testing;

namespace Kivo.Platform.Tests.Audio;

/// <summary>Sound files synthesised with ffmpeg's lavfi sources into a temp folder, once per run, and
/// clips made in code.</summary>
public static class AudioFixtures
{
    private static readonly Lazy<TempFolder> Folder = new(() =>
    {
        var folder = new TempFolder("kivo-audio-tests-");
        // Kept for the whole run (each file is made once), removed when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        return folder;
    });

    public static string Dir => Folder.Value.Path;

    /// <summary>Makes (once) a file from a lavfi source expression with the given encoder arguments.</summary>
    public static string Make(string fileName, string lavfi, params string[] encode)
    {
        var path = Path.Combine(Dir, fileName);
        if (File.Exists(path)) return path;
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", lavfi };
        args.AddRange(encode);
        args.Add(path);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>Three seconds of silence with a 0.4 ms full-scale click at exactly 1.000 s.</summary>
    public static string ClickMp3 => Make("click.mp3", "aevalsrc='if(between(t,1,1.0004),0.9,0)':s=48000:d=3", "-c:a", "libmp3lame", "-b:a", "192k");

    /// <summary>One second of a 440 Hz sine in the named container.</summary>
    public static string Sine(string extension, params string[] encode) =>
        Make("sine" + extension, "sine=frequency=440:sample_rate=44100:duration=1", encode);

    public static void Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }

    /// <summary>A stereo clip at 48 kHz of a sine of <paramref name="hz"/> and the given amplitude.</summary>
    public static AudioClip Tone(double hz, double seconds = 1, float amplitude = 0.5f, string name = "tone")
    {
        int frames = (int)(seconds * 48000);
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
            data[2 * i] = data[2 * i + 1] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / 48000);
        return AudioClip.Create(name, data, 2, 48000);
    }

    /// <summary>A mono clip whose samples count up (0, 1, 2 …) × <paramref name="scale"/>, to check order.</summary>
    public static AudioClip Ramp(int frames, int frequency = 48000, float scale = 1e-5f)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = i * scale;
        return AudioClip.Create("ramp", data, 1, frequency);
    }
}
