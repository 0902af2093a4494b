/*
 * Sends frames through FramePipe into an anonymous pipe and compares the bytes that come out of
 * the other end. A background task reads while the test writes, and Fill gives each byte a value
 * that depends on frame, row and column, so misplaced or overwritten data shows. The tests cover
 * row order and completeness, the handing back of lent arrays, and failing or unsuitable streams.
 */
using System.Collections.Concurrent;
using System.IO.Pipes;
using Kivo.Platform.Backends.Ffmpeg;
using Xunit;

namespace Kivo.Platform.Tests.Video;

public sealed class FramePipeTests
{
    /// <summary>
    /// Arrays to be lent are allocated pinned, so the garbage collector cannot move them while the
    /// pipe still refers to their memory.
    /// </summary>
    private static byte[] Pattern(int stride, int rows, int seed, bool pinned)
    {
        var frame = pinned ? GC.AllocateArray<byte>(stride * rows, pinned: true) : new byte[stride * rows];
        Fill(frame, stride, seed);
        return frame;
    }

    private static void Fill(byte[] frame, int stride, int seed)
    {
        // The cast keeps the low eight bits. With seed 1 and stride 16, index 35 is row 2, column
        // 3: 31 + 14 + 3 = 48.
        for (int i = 0; i < frame.Length; i++) frame[i] = (byte)(seed * 31 + i / stride * 7 + i % stride);
    }

    private static (AnonymousPipeServerStream Out, AnonymousPipeClientStream In) Pipe()
    {
        var server = new AnonymousPipeServerStream(PipeDirection.Out);
        return (server, new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle));
    }

    /// <summary>
    /// Stops at the requested count or at the end of the stream, and returns only what arrived, so
    /// a short transfer shows up as a short array. The optional callback runs after each read of at
    /// most 8192 bytes and can slow the reader down.
    /// </summary>
    private static Task<byte[]> ReadAll(Stream from, int bytes, Action? eachRead = null) => Task.Run(() =>
    {
        var got = new byte[bytes];
        int n = 0;
        while (n < bytes && from.Read(got, n, Math.Min(8192, bytes - n)) is int r and > 0)
        {
            n += r;
            eachRead?.Invoke();
        }
        return got[..n];
    });

    // Rows beyond one gathered write's 1,024 pieces, frames far bigger than the pipe holds (the writes block and
    // resume while the other end reads), each copied or lent, bottom row first or top row first.
    [Theory]
    [InlineData(16, 3, true, false)]
    [InlineData(400, 1500, true, false)]
    [InlineData(2880, 2049, true, true)]
    [InlineData(2880, 1280, false, true)]
    [InlineData(400, 1500, false, false)]
    public async Task Frames_arrive_top_row_first_and_whole(int stride, int rows, bool bottomUp, bool lend)
    {
        var frame = Pattern(stride, rows, 1, pinned: lend);
        var (server, client) = Pipe();
        using (client)
        {
            var released = new List<byte[]>();
            var pipe = FramePipe.TryOpen(server, stride, rows, released.Add);
            Assert.NotNull(pipe);
            // The reader must be running before the first write: a frame larger than the pipe's
            // capacity would otherwise block Write with nobody to drain it.
            var reading = ReadAll(client, frame.Length * 2);
            pipe!.Write(frame, bottomUp, lend);
            pipe.Write(frame, bottomUp, lend);
            pipe.Retire(frame);
            server.Dispose();
            var received = await reading.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(frame.Length * 2, received.Length);
            for (int copy = 0; copy < 2; copy++)
                for (int y = 0; y < rows; y++)
                {
                    // The first row out is the top one. With three rows stored bottom-up, output
                    // row 0 is stored row 2.
                    int from = bottomUp ? rows - 1 - y : y;
                    Assert.True(received.AsSpan((copy * rows + y) * stride, stride).SequenceEqual(frame.AsSpan(from * stride, stride)), $"row {y} of copy {copy}");
                }
        }
    }

    [Fact]
    public async Task A_lent_frame_comes_back_only_once_the_reader_has_taken_it()
    {
        // Frames of about half the pipe, lent and filled again with the next picture the moment they come back,
        // while the reader takes its time: a frame handed back early would show the next picture's bytes.
        const int Stride = 256, Rows = 128, Frames = 40;
        var (server, client) = Pipe();
        using (client)
        {
            var free = new BlockingCollection<byte[]>();
            for (int i = 0; i < 3; i++) free.Add(GC.AllocateArray<byte>(Stride * Rows, pinned: true));
            // Overwriting the array as soon as it is released makes an early release visible in
            // the received bytes. Only then does it go back to the queue for the next picture.
            var pipe = FramePipe.TryOpen(server, Stride, Rows, f =>
            {
                Array.Fill(f, (byte)0xEE);
                free.Add(f);
            })!;
            var reading = ReadAll(client, Stride * Rows * Frames, () => Thread.Sleep(1));
            for (int i = 0; i < Frames; i++)
            {
                // Three arrays serve 40 frames, so the loop depends on released ones; the timeout
                // turns a frame that is never returned into a failure instead of a hang.
                Assert.True(free.TryTake(out var frame, TimeSpan.FromSeconds(30)), $"frame {i}: no frame came back");
                Fill(frame!, Stride, i);
                pipe.Write(frame!, bottomUp: false, lend: true);
                pipe.Retire(frame!);
            }
            // The last frame has just been handed over and the slow reader cannot have taken it
            // all yet, and only three arrays exist.
            Assert.InRange(pipe.Lent, 1, 3);
            server.Dispose();
            var received = await reading.WaitAsync(TimeSpan.FromMinutes(1));
            for (int i = 0; i < Frames; i++)
                Assert.True(received.AsSpan(i * Stride * Rows, Stride * Rows).SequenceEqual(Pattern(Stride, Rows, i, pinned: false)), $"frame {i} changed while lent");
        }
    }

    [Fact]
    public void A_closed_reader_fails_the_write_and_other_streams_get_no_writer()
    {
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        var pipe = FramePipe.TryOpen(server, 64, 4, _ => { })!;
        server.DisposeLocalCopyOfClientHandle(); // the only reading end goes
        Assert.Throws<IOException>(() => pipe.Write(new byte[256], bottomUp: true, lend: false));
        // A 64 × 4 frame needs 256 bytes. One byte fewer is refused as a bad argument, even though
        // the pipe is already broken.
        Assert.Throws<ArgumentException>(() => pipe.Write(new byte[255], bottomUp: false, lend: false));
        Assert.Null(FramePipe.TryOpen(new MemoryStream(), 64, 4, _ => { }));
    }
}
