/*
 * Drives VideoFrameDecoder as a player would: open a file, poll TryGetFrame with a clock time
 * until Ended, then look at Error. A false answer means there is no new frame for that time yet,
 * so the loops sleep briefly and ask again. Each polling loop also has a wall-clock limit, so a
 * stuck decoder fails an assertion instead of looping for good.
 */
using Xunit;
using System.Diagnostics;

namespace Kivo.Platform.Tests.Ffmpeg;

public class VideoFrameDecoderTests
{
    [Fact]
    public void Frames_come_in_order_and_never_before_their_time()
    {
        using var decoder = VideoFrameDecoder.Open(MediaFixtures.GreyRampVideo, 32, 18);
        var seen = new List<(double Time, long Index, int Grey)>();
        var watch = Stopwatch.StartNew();
        // The player's clock moves a tenth of a second a step, but only once the decoder has caught up with
        // it: a decoder slowed by a busy machine must not turn into skipped frames in this check.
        for (double t = 0; !decoder.Ended && watch.Elapsed < TimeSpan.FromSeconds(20); t += 0.1)
        {
            while (!decoder.Ended && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (decoder.TryGetFrame(t, out var px))
                {
                    // Takes the centre pixel of the 32 × 18 output at four bytes a pixel: (9 × 32
                    // + 16) × 4 = byte 1216. One colour byte is enough, as the picture is grey.
                    seen.Add((t, decoder.ShownIndex, px[(9 * 32 + 16) * 4]));
                    break;
                }
                Thread.Sleep(2);
            }
        }

        Assert.Null(decoder.Error);
        // One second at 30 fps is frames 0 to 29, and the last must be shown even though the
        // clock's steps pass over others. Steps of 0.1 s cover three frames each, so about ten are
        // seen and eight leaves some slack.
        Assert.Equal(29, seen[^1].Index);
        Assert.True(seen.Count >= 8, $"only {seen.Count} frames were shown");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Index > seen[i - 1].Index);
        foreach (var (time, index, grey) in seen)
        {
            // The 1e-6 makes up for rounding in the summed clock: eight steps of 0.1 give
            // 0.7999999999999999, which would otherwise allow only frame 23 instead of 24.
            Assert.True(index <= Math.Floor(time * 30 + 1e-6), $"frame {index} shown at {time:0.00} s");
            // Luma 8n in video range (16 is black) reads back as (8n − 16) × 255 ÷ 219.
            double expected = Math.Clamp((8 * index - 16) * 255 / 219.0, 0, 255);
            // Frame 10 has luma 80 and should read about 74.5, while frames 0 to 2 clamp to 0. The
            // margin of 4 allows for rounding in the conversion.
            Assert.InRange(grey, expected - 4, expected + 4);
        }
    }

    [Fact]
    public void Decoding_a_big_video_uses_the_same_few_buffers_for_every_frame()
    {
        using var decoder = VideoFrameDecoder.Open(MediaFixtures.BigVideo, 1280, 720);
        // This counter covers the whole process, so allocations on other threads are included.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        int frames = 0;
        var watch = Stopwatch.StartNew();
        while (!decoder.Ended && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The time moves on only after a frame has arrived, so each request is for the next
            // frame and all 60 can be counted.
            if (decoder.TryGetFrame(frames / 30.0, out var px))
            {
                Assert.Equal(1280 * 720 * 4, px.Length);
                frames++;
            }
            else Thread.Sleep(1);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(60, frames);
        // The limit is ten frames' worth, about 37 MB; a new buffer for each of the 60 frames
        // would take about 221 MB.
        Assert.True(allocated < 10 * 1280 * 720 * 4, $"{allocated / 1e6:0.0} MB allocated for {frames} frames");
    }

    [Fact]
    public void A_file_that_is_no_video_ends_with_the_reason_and_a_pipe_is_never_opened()
    {
        // A regular file with the wrong content passes Open and reports its failure through Ended
        // and Error, whereas the pipe further down makes Open itself throw.
        using (var decoder = VideoFrameDecoder.Open(MediaFixtures.TextPretendingToBeSong, 32, 18))
        {
            var watch = Stopwatch.StartNew();
            while (!decoder.Ended && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
            Assert.True(decoder.Ended);
            Assert.NotNull(decoder.Error);
        }
        var e = Assert.Throws<ChildProcessException>(() => VideoFrameDecoder.Open(MediaFixtures.Fifo(), 32, 18));
        Assert.Contains("named pipe", e.Message);
    }
}
