/*
 * Compares long songs streamed from disk with the same songs decoded whole, and checks what
 * happens when the decoder or the file misbehaves. Load makes both kinds of clip, and Hear plays
 * one through a source and collects its tapped samples, so two calls can be compared value by
 * value. Some tests swap the decoder for a script through a process-wide environment variable;
 * they put it back in a finally block, and the shared collection keeps such classes from
 * overlapping.
 */
using Kivo.Platform.Tests.Ffmpeg;
using Xunit;

namespace Kivo.Platform.Tests.Audio;

/// <summary>Long songs streamed from their files: what is heard must be what a whole decode holds,
/// sample for sample, whatever the decoder's timing.</summary>
[Collection(ProcessWideMedia.Name)]
public class StreamedClipTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    /// <summary>A 45-second song made of a recorded excerpt played three times (OGG, 44.1 kHz).</summary>
    private static string LongSong => AudioFixtures.Make("long-recorded.ogg", "anullsrc", "-i", RecordedExcerpt,
        "-filter_complex", "[1:a]aloop=loop=2:size=2e6[a]", "-map", "[a]", "-t", "45", "-c:a", "libvorbis", "-q:a", "3");

    /// <summary>A 25-second song: streamed, and every position in it is reached exactly.</summary>
    private static string MidSong => AudioFixtures.Make("mid-recorded.ogg", "anullsrc", "-i", RecordedExcerpt,
        "-filter_complex", "[1:a]aloop=loop=1:size=2e6[a]", "-map", "[a]", "-t", "25", "-c:a", "libvorbis", "-q:a", "3");

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until the relative path exists, so it
    /// does not depend on the build's output depth. It throws if no parent folder holds the file.
    /// </summary>
    private static string RecordedExcerpt
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "tests", "fixtures", "music", "art-kick.ogg");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("The recorded music excerpts (tests/fixtures/music) were not found.");
        }
    }

    /// <summary>
    /// Fails the calling test with the loader's own reason, so callers can use the clip without
    /// checking it.
    /// </summary>
    private static AudioClip Load(string path, AudioClipLoadType type)
    {
        var result = AudioClipLoader.Load(path, 48000, type);
        Assert.True(result.Succeeded, result.Error);
        return result.Clip!;
    }

    /// <summary>Plays the clip frame-exact at 30 frames a second from <paramref name="from"/> seconds and
    /// returns what the source put out.</summary>
    private List<float> Hear(AudioClip clip, float from, int frames, bool loop = false)
    {
        var source = new GameObject("song").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        var heard = new List<float>();
        var tap = source.AddTap(s => { foreach (var v in s) heard.Add(v); });
        source.Play();
        // The seek follows Play but comes before the first step, so the first block the tap gets
        // is already from the new place.
        source.TimeSamples = (int)Math.Round(from * 48000.0);
        driver.Step(frames, 1f / 30f);
        tap.Dispose();
        // The extra step lets the destroyed source leave the world before another call plays. The
        // tap is disposed of by then, so the list holds only the requested frames, 3200 values for
        // each.
        EngineObject.Destroy(source.GameObject);
        driver.Step(1, 1f / 30f);
        return heard;
    }

    [Fact]
    public void A_long_song_loads_with_its_exact_length_and_plays_the_same_samples_as_a_whole_decode()
    {
        var whole = Load(LongSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(LongSong, AudioClipLoadType.Streaming);

        // Makes sure the two clips really take different routes; otherwise the comparisons below
        // would prove nothing.
        Assert.True(streamed.IsStreamed);
        Assert.False(whole.IsStreamed);
        Assert.Equal(whole.Frames, streamed.Frames);
        // A streamed clip has no whole sample array to give, so asking for one throws.
        Assert.Throws<InvalidOperationException>(() => streamed.Data.Length);

        // 8 seconds from the start: through the kept opening (4 s) into the decoder's samples.
        Assert.Equal(Hear(whole, 0, 240), Hear(streamed, 0, 240));
        // From 12 s (decoded from the start and dropped up to there: exact) across a frame boundary.
        Assert.Equal(Hear(whole, 12, 60), Hear(streamed, 12, 60));
    }

    [Fact]
    public void A_late_seek_lands_on_the_same_music_and_GetData_reads_a_streamed_clip_too()
    {
        var whole = Load(LongSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(LongSong, AudioClipLoadType.Streaming);

        var expected = Hear(whole, 40, 30);
        var actual = Hear(streamed, 40, 30);

        Assert.Equal(expected.Count, actual.Count);
        // A seek past the first half minute seeks in the file by its time stamps, which can differ from
        // counting samples by a few milliseconds: the same music within 20 ms.
        Assert.True(Correlation(expected, actual, maxLag: 48 * 20) > 0.99, "the late seek plays other music");

        // One second of stereo taken from 6 s in. That lies past the kept opening but within the
        // first half minute, where positions are exact, so plain equality is asked for again.
        var fromWhole = new float[48000 * 2];
        var fromStream = new float[48000 * 2];
        Assert.True(whole.GetData(fromWhole, 48000 * 6));
        Assert.True(streamed.GetData(fromStream, 48000 * 6));
        Assert.Equal(fromWhole, fromStream);
    }

    [Fact]
    public void Walking_a_streamed_song_in_chunks_reads_it_through_one_decoder()
    {
        var whole = Load(LongSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(LongSong, AudioClipLoadType.Streaming);
        var before = ChildProcess.LiveIds();
        // Collects the ids of child processes seen after each chunk. A decoder started anew for a
        // chunk would show up as a further id.
        var started = new HashSet<int>();
        var chunk = new float[4096 * 2];
        var watch = System.Diagnostics.Stopwatch.StartNew();

        for (int at = 0; at < streamed.Frames; at += 4096)
        {
            Assert.True(streamed.GetData(chunk, at));
            // The last chunk is usually short. A clip of 2,160,000 frames leaves 1408 for it, and
            // only those are compared.
            int n = Math.Min(4096, streamed.Frames - at) * 2;
            Assert.True(whole.Data.Slice(at * 2, n).SequenceEqual(chunk.AsSpan(0, n)), $"the chunk at frame {at} differs");
            started.UnionWith(ChildProcess.LiveIds().Except(before));
        }

        // Zero is allowed, as the decoder may not have been alive at any of the checks.
        Assert.InRange(started.Count, 0, 1);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_streamed_song_ends_on_time_replays_from_its_start_and_loops_without_a_gap()
    {
        var whole = Load(MidSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(MidSong, AudioClipLoadType.Streaming);
        Assert.True(streamed.IsStreamed);
        var source = new GameObject("song").AddComponent<AudioSource>();
        source.Clip = streamed;
        source.Play();
        // Half a second is 15 frames of 1/30 s: after 14 the source still plays, and the 15th ends
        // it.
        source.Time = streamed.Length - 0.5f;
        driver.Step(14, 1f / 30f);
        Assert.True(source.IsPlaying);
        driver.Step(1, 1f / 30f);
        Assert.False(source.IsPlaying);

        var again = new List<float>();
        using (source.AddTap(s => { foreach (var v in s) again.Add(v); }))
        {
            // Playing again after the end must go back to the first sample, though the stream has
            // just been read to its end.
            source.Play();
            driver.Step(30, 1f / 30f);
        }
        Assert.Equal(Hear(whole, 0, 30), again);

        // Thirty frames are one second, half before the wrap and half after it, so a gap or a
        // repeated sample at the seam shows up as a difference.
        var looped = Hear(streamed, streamed.Length - 0.5f, 30, loop: true);
        var expected = Hear(whole, whole.Length - 0.5f, 30, loop: true);
        Assert.Equal(expected, looped);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_slow_decoder_makes_the_mixer_wait_but_never_changes_what_is_heard()
    {
        var whole = Load(LongSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(LongSong, AudioClipLoadType.Streaming);
        string slow = Path.Combine(AudioFixtures.Dir, "slow-ffmpeg");
        // Late, but otherwise the real decoder. With exec, ffmpeg takes the shell's place, so the
        // process that was started is the one that writes the samples.
        File.WriteAllText(slow, "#!/bin/sh\nsleep 0.7\nexec ffmpeg \"$@\"\n");
        File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var saved = Environment.GetEnvironmentVariable(FfmpegTools.FfmpegVariable);
        // Both clips are loaded by now, so only the decoder started by the seek is slow.
        Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, slow);
        try
        {
            // Each seek starts a decoder that answers 0.7 s late, far more than a frame.
            Assert.Equal(Hear(whole, 20, 45), Hear(streamed, 20, 45));
        }
        finally
        {
            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, saved);
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void In_real_time_a_seek_to_a_slow_decoder_gives_a_moment_of_silence_instead_of_a_frozen_frame()
    {
        var whole = Load(LongSong, AudioClipLoadType.DecompressOnLoad);
        var streamed = Load(LongSong, AudioClipLoadType.Streaming);
        double now = 0;
        // Real-time mode, with a clock that the test moves by hand.
        AudioMixer.Install(driver.World, new NullAudioOutput(48000, 2, () => now), offline: false);
        var source = new GameObject("song").AddComponent<AudioSource>();
        source.Clip = streamed;
        var heard = new List<float>();
        using var tap = source.AddTap(s => { foreach (var v in s) heard.Add(v); });
        string slow = Path.Combine(AudioFixtures.Dir, "slow-ffmpeg");
        File.WriteAllText(slow, "#!/bin/sh\nsleep 0.7\nexec ffmpeg \"$@\"\n");
        File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var saved = Environment.GetEnvironmentVariable(FfmpegTools.FfmpegVariable);
        Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, slow);
        using var log = new LogCapture();
        try
        {
            source.Play();
            // 20 s is far beyond the kept opening, so a decoder is needed before anything can be
            // heard.
            source.TimeSamples = 20 * 48000;
            var slowest = TimeSpan.Zero;
            for (int i = 0; i < 90; i++)
            {
                now += 1 / 30.0;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                driver.Step(1, 1f / 30f);
                if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                // Gives the decoder real time to start: 90 × 15 ms = 1.35 s, about twice its
                // delay.
                Thread.Sleep(15);
            }
            // The limit is below the decoder's 0.7 s, so a frame that waited for it would fail.
            Assert.True(slowest < TimeSpan.FromMilliseconds(400), $"a frame took {slowest.TotalMilliseconds:0} ms");
        }
        finally
        {
            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, saved);
        }

        // Silence while the decoder starts, then the song at the place the clock has reached.
        Assert.All(heard.Take(1600 * 2), v => Assert.Equal(0f, v));
        // The last 20 frames. The list's length tells how far the clock has moved since the seek,
        // silence included, so the expected samples start at 20 s plus that length minus the tail.
        // A song that began late instead of catching up would not match.
        int tail = 1600 * 2 * 20;
        var expected = whole.Data.Slice(20 * 48000 * 2 + heard.Count - tail, tail).ToArray();
        Assert.Equal(expected, heard.Skip(heard.Count - tail));
        // A short gap while the decoder starts is normal and must not be reported as a song that
        // went silent.
        Assert.DoesNotContain(log.Lines, l => l.Contains("plays silence", StringComparison.Ordinal));
    }

    [Fact]
    public void A_song_file_that_shrinks_after_loading_plays_silence_to_its_length_and_says_so_once()
    {
        string copy = Path.Combine(AudioFixtures.Dir, "shrinking.ogg");
        File.Copy(LongSong, copy, overwrite: true);
        var streamed = Load(copy, AudioClipLoadType.Streaming);
        var bytes = File.ReadAllBytes(copy);
        // Cut to a third after loading, about 15 s of 45, while the clip keeps the length it was
        // loaded with. Playing from 30 s therefore asks for sound the file no longer has.
        File.WriteAllBytes(copy, bytes.AsSpan(0, bytes.Length / 3).ToArray());
        using var log = new LogCapture();

        var heard = Hear(streamed, 30, 60);

        Assert.Equal(60 * 1600 * 2, heard.Count);
        // Only the second half is required to be silent; the first is left open.
        Assert.All(heard.Skip(heard.Count / 2), v => Assert.Equal(0f, v));
        Assert.Single(log.Lines, l => l.Contains("plays silence", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opening a named pipe can block until a writer comes, and the zero device never ends, so a
    /// loader that simply read them would hang. The empty reason accepts any message.
    /// </summary>
    public static TheoryData<string, string> BadSongs() => new()
    {
        { MediaFixtures.Fifo("song-pipe.mp3"), "named pipe" },
        { "/dev/zero", "device" },
        { MediaFixtures.TextPretendingToBeSong, "" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_song_path_that_is_no_song_fails_at_once_with_a_reason(string path, string reason)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var result = AudioClipLoader.Load(path, 48000, AudioClipLoadType.Streaming);

        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Error);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_decoder_that_never_answers_is_killed_and_the_load_fails_with_the_reason()
    {
        // A stand-in for an ffmpeg stuck opening its file: it says nothing and never ends.
        string stuck = Path.Combine(AudioFixtures.Dir, "stuck-ffmpeg");
        // A copy of its own, so that no song kept from an earlier load answers in the decoder's place.
        string song = Path.Combine(AudioFixtures.Dir, "never-decoded.ogg");
        File.Copy(MediaFixtures.Song, song, overwrite: true);
        // With exec, sleep replaces the shell, so killing the started process leaves no sleeping
        // child behind.
        File.WriteAllText(stuck, "#!/bin/sh\nexec sleep 600\n");
        File.SetUnixFileMode(stuck, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var saved = (Environment.GetEnvironmentVariable(FfmpegTools.FfmpegVariable), FfmpegAudioDecoder.StallTimeout);
        Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, stuck);
        // A static setting shared by all decoders, shortened to keep the test quick and restored
        // below.
        FfmpegAudioDecoder.StallTimeout = TimeSpan.FromMilliseconds(500);
        var before = ChildProcess.LiveIds();
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var result = AudioClipLoader.Load(song, 48000, AudioClipLoadType.Streaming);

            Assert.False(result.Succeeded);
            Assert.Contains("sent nothing", result.Error);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
            // No child process may be left that was not there before the load; a decoder that was
            // abandoned but not killed would be listed.
            Assert.Empty(ChildProcess.LiveIds().Except(before));
        }
        finally
        {
            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, saved.Item1);
            FfmpegAudioDecoder.StallTimeout = saved.Item2;
        }
    }

    [Fact]
    public void A_truncated_song_plays_what_it_holds()
    {
        // A song cut short is not an error: it loads with the length of what can be decoded.
        var result = AudioClipLoader.Load(MediaFixtures.TruncatedSong, 48000, AudioClipLoadType.Streaming);

        Assert.True(result.Succeeded, result.Error);
        Assert.InRange(result.Clip!.Length, 4f, 6f); // a quarter of 20 s
    }

    /// <summary>
    /// Slides one stereo recording against the other by up to maxLag frames each way and returns
    /// the best normalised match. That is 1 for the same waveform at any volume, and 0 if no shift
    /// gives a positive match. Cost grows with lags times samples: 1921 × 48,000, about 92 million
    /// products, for one second at ±20 ms.
    /// </summary>
    private static double Correlation(List<float> a, List<float> b, int maxLag)
    {
        double best = 0;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double ab = 0, aa = 0, bb = 0;
            // Steps by two to use the left channel only; the lag is doubled below for the same
            // reason, so left is compared with left.
            for (int i = 0; i < a.Count; i += 2)
            {
                int j = i + lag * 2;
                // Pairs outside the other list are left out of all three sums, so each lag is
                // scored on its overlap alone.
                if (j < 0 || j >= b.Count) continue;
                ab += a[i] * b[j];
                aa += a[i] * a[i];
                bb += b[j] * b[j];
            }
            // A silent overlap would divide by zero, so it is passed over.
            if (aa > 0 && bb > 0) best = Math.Max(best, ab / Math.Sqrt(aa * bb));
        }
        return best;
    }
}
