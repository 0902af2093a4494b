/*
 * Checks that ReversedRowWriter sends a picture through a pipe with its last row first, which
 * turns it the right way up without a flipped copy. The tests use both ends of an anonymous pipe
 * in one process, so a separate task must read while the writer writes.
 */
using System.IO.Pipes;
using Kivo.Platform.Backends.Ffmpeg;
using Xunit;

namespace Kivo.Platform.Tests.Video;

public sealed class ReversedRowWriterTests
{
    // Rows beyond one gathered write's 1,024 pieces, and a frame far bigger than the pipe holds, so that the
    // writes block and resume while the other end reads.
    [Theory]
    [InlineData(16, 3)]
    [InlineData(400, 1500)]
    [InlineData(2880, 2049)]
    public async Task Rows_arrive_last_first_and_whole(int stride, int rows)
    {
        var frame = new byte[stride * rows];
        // Neighbouring rows differ by 7 in each byte, so a row that is swapped, shifted or cut
        // short shows up.
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < stride; x++) frame[y * stride + x] = (byte)(y * 7 + x);
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        var writer = ReversedRowWriter.TryOpen(server, stride, rows);
        Assert.NotNull(writer);
        // Reading starts before the first write, because a picture bigger than the pipe's buffer
        // blocks the writer until someone reads.
        var reading = Task.Run(() =>
        {
            var got = new byte[frame.Length * 2];
            int n = 0;
            while (n < got.Length && client.Read(got, n, got.Length - n) is int r and > 0) n += r;
            return got[..n];
        });
        writer!.Write(frame);
        writer.Write(frame);
        server.Dispose();
        var received = await reading.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(frame.Length * 2, received.Length);
        for (int copy = 0; copy < 2; copy++)
            for (int y = 0; y < rows; y++)
                Assert.True(received.AsSpan((copy * rows + y) * stride, stride).SequenceEqual(frame.AsSpan((rows - 1 - y) * stride, stride)), $"row {y} of copy {copy}");
    }

    [Fact]
    public void A_closed_reader_fails_the_write_and_other_streams_get_no_writer()
    {
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        var writer = ReversedRowWriter.TryOpen(server, 64, 4)!;
        server.DisposeLocalCopyOfClientHandle(); // the only reading end goes
        // 64 × 4 = 256 bytes is a whole picture, so the closed pipe is what fails. With 255 the
        // size is refused first, as an argument error.
        Assert.Throws<IOException>(() => writer.Write(new byte[256]));
        Assert.Throws<ArgumentException>(() => writer.Write(new byte[255]));
        Assert.Null(ReversedRowWriter.TryOpen(new MemoryStream(), 64, 4));
    }
}
