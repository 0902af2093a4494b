/*
 * Turns a finished mix into files and reads back what the encoder produced. WriteWav stores the
 * mix as 32-bit float stereo, Encode has ffmpeg convert such a file to Vorbis or MP3, and Measure
 * runs ffprobe and ffmpeg on a file and picks the figures out of their text output with Number.
 * The external tools are started through Tool.Run, so both programs must be available to it.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kivo.ContentTools.Audio;

/// <summary>Writes a finished mix as WAV and encodes it with the system's ffmpeg; measures what came out.</summary>
internal static partial class SongFiles
{
    public static void WriteWav(Bus mix, string path)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        int frames = mix.Length;
        // Two channels of four bytes each, so one second takes 384,000 bytes. The int holds about
        // 93 minutes of audio.
        int dataBytes = frames * 2 * 4;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: the 44-byte header minus 8 is 36, plus
        // the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)3); // IEEE float keeps the limiter's ceiling exact
        w.Write((short)2);
        w.Write(Synth.Rate);
        w.Write(Synth.Rate * 2 * 4);
        w.Write((short)8);
        w.Write((short)32);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (int i = 0; i < frames; i++)
        {
            w.Write((float)mix.L[i]);
            w.Write((float)mix.R[i]);
        }
    }

    /// <summary>Encodes <paramref name="wav"/> to <paramref name="output"/>; the codec follows the extension (.ogg or .mp3).</summary>
    public static void Encode(string wav, string output, string title)
    {
        // Source metadata is dropped and bitexact set so that encoder version strings stay out of
        // the output. The list order matters, as ffmpeg applies options to the next file named,
        // hence output goes last.
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-i", wav, "-map_metadata", "-1",
            "-fflags", "+bitexact", "-flags:a", "+bitexact", "-ar", "48000", "-ac", "2",
            "-metadata", $"title={title}", "-metadata", "artist=Kivo" };
        // The match is case-sensitive, so ".OGG" ends in the exception, before ffmpeg is started.
        switch (Path.GetExtension(output))
        {
            case ".ogg": args.AddRange(["-c:a", "libvorbis", "-q:a", "5"]); break;
            case ".mp3": args.AddRange(["-c:a", "libmp3lame", "-b:a", "192k", "-id3v2_version", "3", "-write_xing", "1"]); break;
            default: throw new ArgumentException($"No encoder is set up for '{output}'.", nameof(output));
        }
        args.Add(output);
        Tool.Run("ffmpeg", args);
    }

    public sealed record Measurement(double Duration, int SampleRate, int Channels, double IntegratedLufs, double TruePeakDb, double PeakDb);

    /// <summary>Reads duration and rate with ffprobe and the loudness and peaks with ffmpeg's ebur128 and astats filters.</summary>
    public static Measurement Measure(string file)
    {
        string probe = Tool.Run("ffprobe", ["-v", "error", "-select_streams", "a:0", "-show_entries",
            "stream=sample_rate,channels:format=duration", "-of", "default=noprint_wrappers=1", file]).Output;
        double duration = Number(probe, @"duration=([\d.]+)");
        int rate = (int)Number(probe, @"sample_rate=(\d+)");
        int channels = (int)Number(probe, @"channels=(\d+)");
        // The null output discards the audio. The filters report through ffmpeg's log, which goes
        // to standard error, hence Error and not Output.
        string stats = Tool.Run("ffmpeg", ["-hide_banner", "-nostats", "-i", file, "-filter_complex",
            "ebur128=peak=true,astats=measure_perchannel=none", "-f", "null", "-"]).Error;
        // ebur128 also logs running values while it works; the last match is the final summary.
        double lufs = Number(stats, @"I:\s+(-?[\d.]+) LUFS", last: true);
        double truePeak = Number(stats, @"Peak:\s+(-?[\d.]+) dBFS", last: true);
        double peak = Number(stats, @"Peak level dB:\s+(-?[\d.]+)", last: true);
        return new Measurement(duration, rate, channels, lufs, truePeak, peak);
    }

    /// <summary>
    /// Throws when nothing matches, including for values such as "N/A" or "-inf" that the number
    /// patterns do not accept.
    /// </summary>
    private static double Number(string text, string pattern, bool last = false)
    {
        var matches = Regex.Matches(text, pattern);
        if (matches.Count == 0) throw new InvalidOperationException($"Could not find '{pattern}' in the tool output:\n{text}");
        var m = last ? matches[^1] : matches[0];
        // The tools print a decimal point whatever the machine's locale, so the parse must not
        // depend on it.
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
