/*
 * Runs Mp4Recorder with a real encoder process and checks the finished video, the counters or the
 * failure it reports. Most tests take a format from Small, commit generated pictures and sound,
 * and end with Finish, which disposes the recorder, waits for Completion and hands the path to
 * ProbeResult or DecodedFrames. Tests of failing recordings read Completion and FailureReason
 * themselves, because Finish asserts that there is a path. Each test works in a temporary folder
 * of its own, so counting the files there shows what that recording left behind.
 */
using Kivo.Testing;
using Xunit;

namespace Kivo.Platform.Tests.Video;

public sealed class Mp4RecorderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder. A folder named
    /// this way with no lock or pipe file survives the recorder's clean-up, as the
    /// kivo-rec-test-other case below checks.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-rec-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Both sides are even because the recorder refuses odd ones. Under the default frame-exact
    /// pacing the tests pass 0 as every timestamp and still get one picture per commit, so there
    /// the count sets the time, not the stamp.
    /// </summary>
    private static RecordingFormat Small(RecordingPacing pacing = RecordingPacing.FrameExact) =>
        new() { Width = 64, Height = 112, Pacing = pacing, Preset = "ultrafast" };

    /// <summary>
    /// Four bytes a pixel in the order red, green, blue, alpha: 64 × 112 pixels make 28,672 bytes.
    /// </summary>
    private static byte[] Solid(RecordingFormat f, byte r, byte g, byte b)
    {
        var px = new byte[f.FrameBytes];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    /// <summary>
    /// Interleaved samples, so frame i of channel c sits at i * channels + c. The phase starts at
    /// zero on each call and the rate is fixed at 48 kHz, so joined blocks have steps between them;
    /// use it for tests of length, not of sound quality.
    /// </summary>
    private static float[] Tone(int frames, int channels = 2)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440 / 48000f);
        return s;
    }

    /// <summary>
    /// Dispose ends the recording but the result comes through Completion, so both are needed
    /// before the file is read. A null result means failure, and the assertion then shows the
    /// recorder's own reason.
    /// </summary>
    private static string Finish(Mp4Recorder r)
    {
        r.Dispose();
        Assert.True(Done(r), "the recorder did not finish");
        Assert.True(r.Completion.Result is not null, $"the recording failed: {r.FailureReason}");
        return r.Completion.Result!;
    }

    /// <summary>
    /// Task.Result blocks without a limit, so the tests call Done first. Null stands for a
    /// recording that gave no video.
    /// </summary>
    private static string? Result(Mp4Recorder r) => r.Completion.Result;

    /// <summary>
    /// The limit turns a recorder that hangs into a failed assertion instead of a stuck test run.
    /// </summary>
    internal static bool Done(Mp4Recorder r) => r.Completion.Wait(TimeSpan.FromMinutes(1));

    [Fact]
    public void A_frame_exact_recording_has_the_format_key_frames_every_three_seconds_and_equal_durations()
    {
        var f = Small();
        string? reported = null;
        // The callback gets the path of the finished video. It is compared straight after Finish,
        // so it must have run before Completion ends.
        var r = new Mp4Recorder(f, Path.Combine(dir, "a.mp4"), p => reported = p);
        // 7 s: red for the first 3.5 s then green, with 1,600 sound frames per picture.
        for (int i = 0; i < 210; i++)
        {
            r.CommitSamples(Tone(1600), 0);
            r.CommitFrame(i < 105 ? Solid(f, 255, 0, 0) : Solid(f, 0, 255, 0), 0);
        }
        string path = Finish(r);
        Assert.Equal(Path.Combine(dir, "a.mp4"), path);
        Assert.Equal(path, reported);
        var p = ProbeResult.Of(path);
        Assert.Equal(("h264", "yuv420p", 64, 112, "30/1"), (p.VideoCodec, p.PixelFormat, p.Width, p.Height, p.FrameRate));
        Assert.Equal(("aac", 48000, 2), (p.AudioCodec, p.SampleRate, p.Channels));
        Assert.Equal(210, p.VideoFrames);
        Assert.Equal(7.0, p.VideoDuration, 2);
        // One picture of tolerance, 33 ms, because AAC codes sound in blocks of 1,024 samples
        // (about 21 ms at 48 kHz) and rarely ends exactly with the picture.
        Assert.InRange(p.AudioDuration, 7.0 - 1 / 30.0, 7.0 + 1 / 30.0);
        // At 30 pictures a second, three seconds are 90 pictures, so the key frames are pictures
        // 0, 90 and 180 of the 210.
        Assert.Equal(new[] { 0.0, 3.0, 6.0 }, p.KeyFrameTimes.Select(t => Math.Round(t, 2)));
        // Accepts 80 % to 110 % of the expected rate. Plain colours need very few bits, so a rate
        // this high shows that the encoder holds to its target whatever the content.
        Assert.InRange(p.VideoBitRate, 5_909_760 * 0.8, 5_909_760 * 1.1);
        // Rows arrive top first and stay so; the colour change lands where it was submitted.
        var early = ProbeResult.FrameAt(path, 1.0, 64, 112);
        // The colour changes at picture 105, which is 3.5 s, so 1 s and 5 s lie well to either
        // side. The limits below are loose because lossy coding shifts the colours a little.
        var late = ProbeResult.FrameAt(path, 5.0, 64, 112);
        Assert.True(early[0] > 200 && early[1] < 60, $"frame at 1 s is not red: {early[0]},{early[1]},{early[2]}");
        Assert.True(late[1] > 200 && late[0] < 60, $"frame at 5 s is not green: {late[0]},{late[1]},{late[2]}");
        Assert.Single(Directory.GetFiles(dir)); // no temporary file is left
    }

    [Fact]
    public void Real_time_pacing_repeats_frames_for_gaps_drops_early_ones_and_pads_the_shorter_stream()
    {
        var f = Small(RecordingPacing.RealTime);
        var r = new Mp4Recorder(f, Path.Combine(dir, "b.mp4"));
        var frame = Solid(f, 0, 0, 255);
        // 1.5 s of sound: the picture is held for the extra half second.
        r.CommitSamples(Tone(72_000), 0);
        // Stamps: 0 → frame 1; 0.010 → still frame 1 (dropped); 0.100 → frames 2–4 (two repeats);
        // then steady 30 fps to 1 s. The pauses keep the writer's queue from filling (which drops too),
        // also while the encoder starts.
        Thread.Sleep(500);
        double[] stamps = [0.000, 0.010, 0.100, .. Enumerable.Range(4, 26).Select(i => i / 30.0)];
        foreach (double t in stamps)
        {
            r.CommitFrame(frame, t);
            Thread.Sleep(20);
        }
        // Read before Finish, because ending the recording adds the padding that is checked
        // separately.
        var before = r.Stats;
        // 29 stamps, less the one dropped, plus the two repeats, make 30 pictures written.
        Assert.Equal((29L, 30L, 2L, 1L), (before.FramesSubmitted, before.FramesWritten, before.FramesRepeated, before.FramesDropped));
        string path = Finish(r);
        // 1.5 s of sound needs 45 pictures and 30 were written, so 15 are added at the end.
        Assert.Equal(15L, r.Stats.PaddedVideoFrames);
        Assert.Equal(0L, r.Stats.PaddedAudioFrames);
        var p = ProbeResult.Of(path);
        Assert.Equal(45, p.VideoFrames);
        Assert.Equal(1.5, p.VideoDuration, 2);
        Assert.InRange(p.AudioDuration, 1.5 - 1 / 30.0, 1.5 + 1 / 30.0);
    }

    [Fact]
    public void Sound_shorter_than_the_picture_is_padded_with_silence()
    {
        // Mono at 44.1 kHz also checks that padding is counted in sound frames of the chosen
        // format and not at a fixed 48 kHz stereo.
        var f = Small() with { AudioChannels = 1, AudioSampleRate = 44_100 };
        var r = new Mp4Recorder(f, Path.Combine(dir, "mono.mp4"));
        // The sound stops six frames before the picture (1,470 sound frames per picture at 44.1 kHz).
        for (int i = 0; i < 60; i++)
        {
            if (i < 54) r.CommitSamples(Tone(1470, channels: 1), 0);
            r.CommitFrame(Solid(f, 9, 9, 9), 0);
        }
        string path = Finish(r);
        // 60 pictures need 88,200 sound frames and 54 × 1,470 = 79,380 came, which leaves 8,820 of
        // silence.
        Assert.Equal(6 * 1470, r.Stats.PaddedAudioFrames);
        var p = ProbeResult.Of(path);
        Assert.Equal((44_100, 1, 60), (p.SampleRate, p.Channels, p.VideoFrames));
        Assert.InRange(p.AudioDuration, 2 - 1 / 30.0, 2 + 1 / 30.0);
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a delegate that starts the recorder. The
    /// delegate runs inside the assertion of the test below, so building this data throws nothing.
    /// </summary>
    public static TheoryData<string, Func<string, RecordingFormat, Mp4Recorder>> Refusals => new()
    {
        { "The output folder", (d, f) => new Mp4Recorder(f, Path.Combine(d, "missing", "x.mp4")) },
        { "already exists", (d, f) => { File.WriteAllText(Path.Combine(d, "taken.mp4"), "x"); return new Mp4Recorder(f, Path.Combine(d, "taken.mp4")); } },
        { "even width and height", (d, f) => new Mp4Recorder(f with { Width = 65 }, Path.Combine(d, "odd.mp4")) },
        { "No output file", (d, f) => new Mp4Recorder(f, "") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_that_cannot_start_says_why_and_leaves_no_file(string reason, Func<string, RecordingFormat, Mp4Recorder> start)
    {
        // Counted before the start because the "already exists" row writes taken.mp4 itself, which
        // is the one extra entry the last assertion allows.
        int before = Directory.GetFileSystemEntries(dir).Length;
        var e = Assert.ThrowsAny<Exception>(() => start(dir, Small()));
        Assert.True(e is RecorderException or ArgumentException, e.GetType().Name);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(dir), p => p.EndsWith(".part", StringComparison.Ordinal) || p.EndsWith("odd.mp4", StringComparison.Ordinal));
        Assert.True(Directory.GetFileSystemEntries(dir).Length <= before + 1);
    }

    [Fact]
    public void A_missing_encoder_is_named_in_the_error()
    {
        // The variable belongs to the whole process, so the finally block must remove it, which
        // setting it to null does; otherwise later recorders would look for this missing program
        // too.
        Environment.SetEnvironmentVariable("KIVO_FFMPEG", Path.Combine(dir, "no-ffmpeg-here"));
        try
        {
            var e = Assert.Throws<RecorderException>(() => new Mp4Recorder(Small(), Path.Combine(dir, "c.mp4")));
            Assert.Contains("ffmpeg was not found", e.Message, StringComparison.Ordinal);
            Assert.Contains("KIVO_FFMPEG", e.Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(dir)); // not even the partial file
        }
        finally
        {
            Environment.SetEnvironmentVariable("KIVO_FFMPEG", null);
        }
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_killed_encoder_fails_the_recording_without_a_file_and_without_hanging_the_producer()
    {
        var f = Small();
        string? failed = null;
        bool completed = false;
        // The third argument is called on success and the fourth on failure. The checks at the end
        // want only the second of them to have run, with the same text as FailureReason.
        var r = new Mp4Recorder(f, Path.Combine(dir, "d.mp4"), _ => completed = true, reason => failed = reason);
        var frame = Solid(f, 1, 2, 3);
        for (int i = 0; i < 30; i++) { r.CommitSamples(Tone(1600), 0); r.CommitFrame(frame, 0); }
        // Thirty pictures go in first, so the encoder dies in the middle of a recording and not
        // while it starts.
        System.Diagnostics.Process.GetProcessById(r.EncoderProcessId).Kill();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The producer keeps committing as a game would, until the recorder notices the dead
        // process. The 20 s limit ends the loop if it never does, and the next assertion then
        // fails.
        while (r.FailureReason is null && DateTime.UtcNow < deadline)
        {
            r.CommitSamples(Tone(1600), 0);
            r.CommitFrame(frame, 0);
        }
        Assert.NotNull(r.FailureReason);
        Assert.Contains("encoder", r.FailureReason, StringComparison.Ordinal);
        r.Dispose();
        Assert.True(Done(r));
        Assert.Null(Result(r));
        Assert.False(completed);
        Assert.Equal(r.FailureReason, failed);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void An_abandoned_recording_leaves_no_file()
    {
        var f = Small();
        var r = new Mp4Recorder(f, Path.Combine(dir, "gone.mp4"));
        for (int i = 0; i < 10; i++) { r.CommitSamples(Tone(1600), 0); r.CommitFrame(Solid(f, 5, 5, 5), 0); }
        // Abandon finishes the recording without a Dispose call, and its text becomes
        // FailureReason word for word.
        r.Abandon("another program took the sound");
        Assert.True(Done(r));
        Assert.Null(Result(r));
        Assert.Equal("another program took the sound", r.FailureReason);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Frames_handed_bottom_row_first_are_written_the_right_way_up()
    {
        // Real-time pacing is needed here because the second picture's late timestamp must cause
        // repeats; frame-exact recordings are fed without timestamps.
        var f = Small(RecordingPacing.RealTime);
        // Red above, blue below, as the video must show it; the GPU's copy holds the rows the other way round.
        var upright = new byte[f.FrameBytes];
        int stride = f.Width * 4;
        for (int i = 0; i < upright.Length; i += 4)
        {
            // i / stride is the row, so rows 0 to 55 of the 112 are red and the rest blue.
            bool top = i / stride < f.Height / 2;
            upright[i] = top ? (byte)230 : (byte)20; upright[i + 2] = top ? (byte)20 : (byte)230; upright[i + 3] = 255;
        }
        var bottomUp = (byte[])upright.Clone();
        FrameRows.FlipInPlace(bottomUp, stride);
        var r = new Mp4Recorder(f, Path.Combine(dir, "rows.mp4"));
        // Each picture is copied into a buffer rented from the recorder and handed over with a
        // submit call. The test rents again for the second picture instead of reusing the first
        // buffer.
        var first = r.RentFrame();
        bottomUp.CopyTo(first, 0);
        r.SubmitFrameBottomUp(first, 0);
        var second = r.RentFrame();
        upright.CopyTo(second, 0);
        r.SubmitFrame(second, 3 / 30.0); // two frames late: written three times
        // Sound for exactly four pictures, so no padding changes the count: one picture from the
        // first submit and three from the second.
        r.CommitSamples(Tone(1600 * 4), 0);
        var frames = DecodedFrames(Finish(r), f);
        Assert.Equal(4, frames.Count);
        Assert.All(frames, px =>
        {
            // Row 8, column 32: (8 * 64 + 32) * 4 = 2,176 is the red byte and two further on is
            // the blue. Eight rows from either edge is far from the colour border at row 56, where
            // coding blurs the two.
            Assert.True(px[(8 * f.Width + 32) * 4] > 150 && px[(8 * f.Width + 32) * 4 + 2] < 100, "the top is red");
            Assert.True(px[((f.Height - 8) * f.Width + 32) * 4 + 2] > 150 && px[((f.Height - 8) * f.Width + 32) * 4] < 100, "the bottom is blue");
        });
    }

    /// <summary>
    /// Decodes the whole video to raw RGBA on standard output and cuts it into pictures, so they
    /// can be compared byte for byte with the layout Solid uses.
    /// </summary>
    private static List<byte[]> DecodedFrames(string video, RecordingFormat f)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", video, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained at the same time; if its pipe filled up, ffmpeg would stop and
        // the copy below would never end.
        _ = p.StandardError.ReadToEndAsync();
        using var all = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(all);
        p.WaitForExit();
        // Chunk may leave a short last piece, which is not a whole picture and is dropped.
        return all.ToArray().Chunk(f.FrameBytes).Where(c => c.Length == f.FrameBytes).ToList();
    }

    [Fact]
    public void Working_folders_of_killed_recordings_go_and_those_of_running_ones_stay()
    {
        string temp = Path.Combine(dir, "temp");
        string Folder(string name, bool lockFile, bool pipe, TimeSpan age)
        {
            string d = Directory.CreateDirectory(Path.Combine(temp, name)).FullName;
            if (lockFile) File.WriteAllText(Path.Combine(d, "recording.lock"), "");
            if (pipe) File.WriteAllText(Path.Combine(d, "audio.f32"), "");
            // Set last, because creating the files above changes the folder's own write time.
            Directory.SetLastWriteTimeUtc(d, DateTime.UtcNow - age);
            return d;
        }
        var hour = TimeSpan.FromHours(1);
        // The lock file is there but nobody holds it open, so the folder goes however new it is.
        string killed = Folder("kivo-rec-killed", lockFile: true, pipe: true, TimeSpan.Zero);
        // Has the same files and is an hour old, so only the lock held open below keeps it.
        string running = Folder("kivo-rec-running", lockFile: true, pipe: true, hour);
        string older = Folder("kivo-rec-older", lockFile: false, pipe: true, hour); // a version without the lock file
        // Like the older one without a lock file, but new, so it may belong to a recorder that has
        // not made its lock yet and must stay.
        string starting = Folder("kivo-rec-starting", lockFile: false, pipe: true, TimeSpan.Zero);
        string other = Folder("kivo-rec-test-other", lockFile: false, pipe: false, hour); // not a recorder's
        // FileShare.None holds the lock as a running recorder would, but only for this one call.
        // The two folders counted are the killed and the older one.
        using (new FileStream(Path.Combine(running, "recording.lock"), FileMode.Open, FileAccess.Write, FileShare.None))
            Assert.Equal(2, Mp4Recorder.RemoveAbandonedWork(temp));
        Assert.Equal((false, true, false, true, true),
            (Directory.Exists(killed), Directory.Exists(running), Directory.Exists(older), Directory.Exists(starting), Directory.Exists(other)));

        // A real recording keeps its folder through a clean-up while it runs, and removes it when it ends.
        var f = Small();
        var r = new Mp4Recorder(f, Path.Combine(dir, "through.mp4"));
        for (int i = 0; i < 10; i++) { r.CommitSamples(Tone(1600), 0); r.CommitFrame(Solid(f, 5, 5, 5), 0); }
        Mp4Recorder.RemoveAbandonedWork();
        Assert.True(Directory.Exists(r.WorkFolder));
        Assert.Equal(10, ProbeResult.Of(Finish(r)).VideoFrames);
        // Finish has waited for Completion, so the folder must already be gone when that ends.
        Assert.False(Directory.Exists(r.WorkFolder));
    }

    [Fact]
    public void A_recording_with_nothing_in_it_is_not_a_video()
    {
        // Disposed without a picture or a sound: Completion still ends, with null, and the reason
        // says why there is no video.
        var r = new Mp4Recorder(Small(), Path.Combine(dir, "e.mp4"));
        r.Dispose();
        Assert.True(Done(r));
        Assert.Null(Result(r));
        Assert.Equal("nothing was recorded", r.FailureReason);
        Assert.Empty(Directory.GetFiles(dir));
    }
}
