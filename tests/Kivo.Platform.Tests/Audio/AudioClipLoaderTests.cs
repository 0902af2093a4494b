/*
 * Checks that the loader turns a sound file into a 48 kHz stereo clip or into an error with a
 * reason, and when it may reuse an earlier decode. The tests feed it files made by AudioFixtures
 * and inspect the result, the samples and the log. Reuse is shown by elimination: a song is
 * prefetched with the real decoder, then WithoutDecoder points an environment variable at a script
 * that fails, so a load that still succeeds must have used the earlier decode.
 */
using Xunit;

namespace Kivo.Platform.Tests.Audio;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. This class changes an
/// environment variable of the whole process, which another class loading media at the same moment
/// would pick up.
/// </summary>
[Collection(Kivo.Platform.Tests.Ffmpeg.ProcessWideMedia.Name)]
public class AudioClipLoaderTests
{
    [Fact]
    public void A_click_at_one_second_in_an_mp3_decodes_at_one_second()
    {
        var result = AudioClipLoader.Load(AudioFixtures.ClickMp3, 48000);

        Assert.True(result.Succeeded, result.Error);
        var clip = result.Clip!;
        var data = clip.Data;
        int first = -1;
        // Samples are interleaved, so 2 * i is the left sample of frame i. If no sample passes the
        // threshold, first stays -1 and the range check below fails.
        for (int i = 0; i < clip.Frames; i++)
        {
            if (Math.Abs(data[2 * i]) > 0.3f) { first = i; break; }
        }
        // The window is 48 frames either side of one second. Encoder delay left at the head of the
        // mp3 would push the click out of it.
        Assert.InRange(first / 48000.0, 0.999, 1.001);
        Assert.InRange(clip.Length, 2.99f, 3.01f);
        Assert.Equal("click", clip.Name);
    }

    public static TheoryData<string> SongsKeptForASecondLoad => new()
    {
        AudioFixtures.Sine(".ogg", "-c:a", "libvorbis"), // short: kept whole
        AudioFixtures.Make("long-sine.ogg", "sine=frequency=220:sample_rate=48000:duration=25", "-c:a", "libvorbis"), // streamed
    };

    [Theory]
    [MemberData(nameof(SongsKeptForASecondLoad))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_song_loaded_again_unchanged_is_not_decoded_again_and_a_changed_one_is(string fixture)
    {
        // The test changes the file's write time, so it works on a copy and leaves the shared
        // fixture as it was.
        string song = Path.Combine(AudioFixtures.Dir, "again-" + Path.GetFileName(fixture));
        File.Copy(fixture, song, overwrite: true);
        // Awaited to the end, because the decode must be finished before the decoder is replaced.
        var first = await AudioClipLoader.Prefetch(song, 48000, AudioClipLoadType.Streaming);
        Assert.True(first.Succeeded, first.Error);
        // From now on every decoder fails: only a kept song can still load.
        WithoutDecoder(() =>
        {
            var again = AudioClipLoader.Load(song, 48000, AudioClipLoadType.Streaming);
            Assert.True(again.Succeeded, again.Error);
            // Each load gives a clip object of its own, even when the decoded sound behind it is
            // reused.
            Assert.NotSame(first.Clip, again.Clip);
            Assert.Equal((first.Clip!.Frames, first.Clip.IsStreamed, Path.GetFullPath(song)), (again.Clip!.Frames, again.Clip.IsStreamed, again.Clip.Source));
            var (a, b) = (new float[2000], new float[2000]);
            using (var ra = first.Clip.OpenReader()) ra.Read(a);
            using (var rb = again.Clip.OpenReader()) rb.Read(b);
            Assert.Equal(a, b);

            // Only the time stamp changes, not the bytes. A full minute ahead differs from the old
            // stamp however coarsely the file system stores times.
            File.SetLastWriteTimeUtc(song, DateTime.UtcNow.AddMinutes(1)); // the user saved a new version
            Assert.False(AudioClipLoader.Load(song, 48000, AudioClipLoadType.Streaming).Succeeded);
        });
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_long_song_decoded_whole_ahead_goes_to_its_first_load_only()
    {
        // Too long to keep for a second load (the built-in songs are), yet decoded ahead for the editor's first.
        string song = Path.Combine(AudioFixtures.Dir, "ahead-long-sine.ogg");
        File.Copy(AudioFixtures.Make("long-sine.ogg", "sine=frequency=220:sample_rate=48000:duration=25", "-c:a", "libvorbis"), song, overwrite: true);
        var ahead = AudioClipLoader.Prefetch(song, 48000, AudioClipLoadType.DecompressOnLoad);
        var prefetched = await ahead;
        Assert.True(prefetched.Succeeded, prefetched.Error);
        WithoutDecoder(() =>
        {
            // With the decoder broken, this success can only come from the prefetch, which the
            // first load uses up.
            var first = AudioClipLoader.Load(song, 48000, AudioClipLoadType.DecompressOnLoad);
            Assert.True(first.Succeeded, first.Error);
            Assert.False(first.Clip!.IsStreamed);
            Assert.Equal(prefetched.Clip!.Frames, first.Clip.Frames);
            // Held whole, it is not kept twice over: a second load decodes again.
            Assert.False(AudioClipLoader.Load(song, 48000, AudioClipLoadType.DecompressOnLoad).Succeeded);
        });
    }

    /// <summary>Runs <paramref name="body"/> with a decoder that always fails, so that only a song decoded
    /// before can load.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void WithoutDecoder(Action body)
    {
        string broken = Path.Combine(AudioFixtures.Dir, "broken-ffmpeg");
        // The script starts and then fails with exit code 1. It must be executable for that: a
        // path that names no program takes another route, where built-in decoders step in for some
        // formats.
        File.WriteAllText(broken, "#!/bin/sh\necho 'no decoder here' >&2\nexit 1\n");
        File.SetUnixFileMode(broken, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? saved = Environment.GetEnvironmentVariable(FfmpegTools.FfmpegVariable);
        Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, broken);
        // The body has to be synchronous. An async lambda would return at its first await, and the
        // variable would be restored while the body was still running. A null saved value removes
        // the variable again.
        try { body(); }
        finally { Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, saved); }
    }

    public static TheoryData<string, string[]> Formats => new()
    {
        { ".mp3", ["-c:a", "libmp3lame"] },
        { ".m4a", ["-c:a", "aac"] },
        { ".ogg", ["-c:a", "libvorbis"] },
        { ".opus", ["-c:a", "libopus"] },
        { ".flac", ["-c:a", "flac"] },
        { ".wav", ["-c:a", "pcm_s16le"] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_format_decodes_to_a_stereo_clip_at_the_requested_rate(string extension, string[] encode)
    {
        var result = AudioClipLoader.Load(AudioFixtures.Sine(extension, encode), 48000);

        Assert.True(result.Succeeded, result.Error);
        var clip = result.Clip!;
        // The fixture is mono at 44.1 kHz, so this covers both the spreading to two channels and
        // the resampling.
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.98f, 1.03f);
        // The mean is taken over both channels' samples: 0.088 / √2 ≈ 0.0625, inside the range,
        // while a plain copy to both channels would read 0.088 and fail.
        double sum = 0;
        foreach (var s in clip.Data) sum += s * s;
        // ffmpeg's sine source has amplitude 1/8 (RMS 0.088); spreading mono over two channels costs 3 dB.
        Assert.InRange(Math.Sqrt(sum / clip.Data.Length), 0.055, 0.07);
    }

    /// <summary>
    /// Pairs a path with text its error must contain. An empty reason matches any message, so for
    /// those rows the length check in the test does the work.
    /// </summary>
    public static TheoryData<string, string> BadFiles()
    {
        var dir = AudioFixtures.Dir;
        var corrupt = Path.Combine(dir, "corrupt.mp3");
        var bytes = new byte[20_000];
        // A fixed seed gives the same noise on every run.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(corrupt, bytes);
        var empty = Path.Combine(dir, "empty.wav");
        File.WriteAllBytes(empty, []);
        var folder = Path.Combine(dir, "folder.mp3");
        Directory.CreateDirectory(folder);
        return new()
        {
            { Path.Combine(dir, "missing.mp3"), "does not exist" },
            { corrupt, "" },
            { empty, "" },
            { folder, "folder" },
            { "", "no file" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_decode_is_an_error_with_a_reason(string path, string reason)
    {
        var result = AudioClipLoader.Load(path, 48000);

        Assert.Null(result.Clip);
        Assert.NotNull(result.Error);
        Assert.Contains(reason, result.Error);
        // Demands some text beyond the standard opening, so a message that names the file but
        // gives no cause fails.
        Assert.True(result.Error!.Length > $"Cannot load the sound '{path}': ".Length, result.Error);
    }

    [Fact]
    public void Without_ffmpeg_the_built_in_decoders_take_over_for_wav_and_refuse_flac()
    {
        var wav = AudioFixtures.Sine(".wav", "-c:a", "pcm_s16le");
        var flac = AudioFixtures.Sine(".flac", "-c:a", "flac");
        var saved = Environment.GetEnvironmentVariable("KIVO_FFMPEG");
        Environment.SetEnvironmentVariable("KIVO_FFMPEG", Path.Combine(AudioFixtures.Dir, "no-such-ffmpeg"));
        try
        {
            using var log = new LogCapture();
            var fromWav = AudioClipLoader.Load(wav, 48000);
            var fromFlac = AudioClipLoader.Load(flac, 48000);

            Assert.True(fromWav.Succeeded, fromWav.Error);
            Assert.Equal((2, 48000), (fromWav.Clip!.Channels, fromWav.Clip.Frequency));
            // Tighter than the range for the other formats, since PCM has no codec padding.
            Assert.InRange(fromWav.Clip.Length, 0.99f, 1.01f);
            Assert.Null(fromFlac.Clip);
            Assert.Contains("'.flac'", fromFlac.Error);
            Assert.Contains(log.Lines, l => l.Contains("Falling back", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("KIVO_FFMPEG", saved);
        }
    }
}
