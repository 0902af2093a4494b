using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Ffmpeg;

using Kivo.Platform.Core;
using Kivo.Platform.Video;

/// <summary>Writes an MP4 file (H.264 yuv420p + AAC) through an ffmpeg child process: RGBA frames go to
/// its standard input from a writer thread, sound goes through a named pipe from a second writer thread
/// (one thread feeding both pipes deadlocks ffmpeg). The file is written under a hidden temporary name
/// and renamed when ffmpeg has finished it cleanly, so a file with the final name is always complete.
/// Order of use: make it (the encoder starts, or the constructor throws a <see cref="RecorderException"/>)
/// → <see cref="CommitFrame"/> / <see cref="CommitSamples"/> on the main thread → <see cref="Dispose"/>,
/// which returns at once; the file is finished in the background and then the completion callback gets
/// its path (or the failure callback a reason), on a background thread. At the end the picture and the
/// sound are made equally long: the last frame is repeated or silence is added, never more than needed.</summary>
public sealed class Mp4Recorder : IVideoEncoder
{
    private const int QueuedFrames = 8;
    // Beyond the queue: frames being filled by the frame loop and those still lent to ffmpeg's pipe.
    private const int PoolFrames = QueuedFrames + 5;
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(30);

    private readonly Action<string>? onComplete;
    private readonly Action<string>? onFailed;
    private readonly string tempPath;
    private readonly string workDir;
    private readonly string fifoPath;
    private readonly ChildProcess process;
    private readonly BlockingCollection<(byte[]? Frame, long Count, bool BottomUp)> videoQueue = new(QueuedFrames);
    private readonly BlockingCollection<float[]> audioQueue = new();
    private readonly BlockingCollection<byte[]> pool = new();
    private readonly Thread videoThread;
    private readonly Thread audioThread;
    private readonly TaskCompletionSource<string?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private int pooled;
    /// <summary>The pool's frames: allocated where the collector never moves them, so that ffmpeg's pipe can
    /// be lent their memory (see <see cref="FramePipe"/>).</summary>
    private readonly HashSet<byte[]> pinned = new(ReferenceEqualityComparer.Instance);
    /// <summary>Holds the frames still lent to the pipe until ffmpeg has exited.</summary>
    private FramePipe? framePipe;
    private long framesSubmitted, framesWritten, framesRepeated, framesDropped, audioFrames, paddedVideo, paddedAudio;
    // Where the time goes (stopwatch ticks), logged when the file is done: the frame loop waiting for a free
    // frame or a place in the queue, the writer waiting for frames, and the writer blocked on ffmpeg's pipe.
    private long producerWaited, writerIdle, writerBusy;
    private double firstFrameTime = double.NaN;
    private long audioPadding;
    private volatile bool audioOpened;
    private FileStream? partLock;
    /// <summary>Held while the recording runs, in its working folder (which holds the sound pipe), so that a
    /// later start can tell the folder of a killed program from that of a running export.</summary>
    private FileStream? workLock;
    private volatile string? failure;
    private bool finishing;

    /// <summary>Starts the encoder for a new file at <paramref name="outputPath"/> (its folder must exist
    /// and the file must not).</summary>
    public Mp4Recorder(RecordingFormat format, string outputPath, Action<string>? onComplete = null, Action<string>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(format);
        format.Validate();
        Format = format;
        this.onComplete = onComplete;
        this.onFailed = onFailed;
        if (string.IsNullOrWhiteSpace(outputPath) || outputPath.Contains('\0'))
            throw new RecorderException("No output file was named for the recording.");
        string full;
        try { full = Path.GetFullPath(outputPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new RecorderException($"'{outputPath}' is not a usable file path: {e.Message}", e);
        }
        string dir = Path.GetDirectoryName(full) ?? "";
        if (!Directory.Exists(dir)) throw new RecorderException($"The output folder '{dir}' does not exist.");
        if (File.Exists(full) || Directory.Exists(full)) throw new RecorderException($"'{full}' already exists; a recording never overwrites a file.");
        OutputPath = full;
        tempPath = PartPath(full);
        // The partial file is made here and held with an exclusive lock until the recording ends: ffmpeg
        // writes into the same file (the lock is advisory), and a later start can tell an abandoned
        // partial file (no lock) from one a running export is writing.
        try { partLock = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecorderException($"The video cannot be written in '{dir}': {e.Message}", e);
        }

        workDir = Directory.CreateTempSubdirectory(WorkPrefix).FullName;
        try { workLock = new FileStream(Path.Combine(workDir, WorkLockName), FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteDir(workDir);
            ReleasePart(delete: true);
            throw new RecorderException($"The recording's temporary folder cannot be used: {e.Message}", e);
        }
        fifoPath = Path.Combine(workDir, AudioPipeName);
        if (NativeMethods.mkfifo(fifoPath, 0x180) != 0) // 0600
        {
            int errno = Marshal.GetLastPInvokeError();
            ReleaseWork();
            ReleasePart(delete: true);
            throw new RecorderException($"The sound pipe could not be made (error {errno}).");
        }

        try
        {
            process = FfmpegTools.StartFfmpeg(Arguments(format, fifoPath, tempPath), new ChildProcessOptions { WriteInput = true, ReadOutput = false, ErrorLines = 12 });
        }
        catch (ChildProcessException e)
        {
            ReleaseWork();
            ReleasePart(delete: true);
            throw new RecorderException($"The video encoder could not be started: {e.Message}", e);
        }
        WidenPipe(process.StandardInput, format.FrameBytes);
        process.Exited += (_, _) =>
        {
            bool expected;
            lock (gate) expected = finishing;
            if (!expected) Fail($"the video encoder stopped (exit code {SafeExitCode()}){EncoderMessage()}");
        };

        videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "Recorder video" };
        audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "Recorder sound" };
        videoThread.Start();
        audioThread.Start();
    }

    public RecordingFormat Format { get; }

    /// <summary>Where the finished file will be (it exists only once the recording has succeeded).</summary>
    public string OutputPath { get; }

    /// <summary>Why the recording failed, or null while it is healthy (set from any thread).</summary>
    public string? FailureReason => failure;

    /// <summary>Completes with the finished file's path, or null when the recording failed.</summary>
    public Task<string?> Completion => completion.Task;

    public RecorderStats Stats => new(framesSubmitted, framesWritten, framesRepeated, framesDropped, audioFrames, paddedVideo, paddedAudio);

    /// <summary>The encoder child process (for diagnostics and tests of a dying encoder).</summary>
    public int EncoderProcessId => process.Id;

    /// <summary>The argument list given to ffmpeg (kept apart so that it can be read and checked).</summary>
    public static IReadOnlyList<string> Arguments(RecordingFormat f, string audioPipe, string output)
    {
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        string rate = I(f.VideoBitRate), gop = I(f.FrameRate * f.KeyFrameInterval);
        return new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostats", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{I(f.Width)}x{I(f.Height)}", "-framerate", I(f.FrameRate), "-i", "pipe:0",
            "-thread_queue_size", "1024", "-probesize", "32", "-analyzeduration", "0", "-f", "f32le", "-ar", I(f.AudioSampleRate), "-ac", I(f.AudioChannels), "-i", "file:" + audioPipe,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", f.Preset, "-pix_fmt", "yuv420p",
            // Constant bit rate, as a phone's encoder delivers: simple pictures do not shrink the stream.
            "-b:v", rate, "-minrate", rate, "-maxrate", rate, "-bufsize", rate, "-x264-params", "nal-hrd=cbr",
            "-g", gop, "-keyint_min", gop, "-sc_threshold", "0", "-r", I(f.FrameRate),
            "-c:a", "aac", "-b:a", I(f.AudioBitRate), "-ar", I(f.AudioSampleRate), "-ac", I(f.AudioChannels),
            "-movflags", "+faststart", "-f", "mp4", "file:" + output,
        };
    }

    /// <summary>A frame buffer of <see cref="RecordingFormat.FrameBytes"/> to fill and hand to
    /// <see cref="SubmitFrame"/> (saves a copy of every frame). Waits while the encoder is behind.</summary>
    public byte[] RentFrame()
    {
        if (failure is null && pool.TryTake(out var free)) return free;
        lock (gate)
        {
            if (pooled < PoolFrames)
            {
                pooled++;
                var frame = GC.AllocateUninitializedArray<byte>(Format.FrameBytes, pinned: true);
                pinned.Add(frame);
                return frame;
            }
        }
        long waiting = Stopwatch.GetTimestamp();
        free = null;
        bool taken = failure is null && pool.TryTake(out free, StallTimeout);
        producerWaited += Stopwatch.GetTimestamp() - waiting;
        if (taken && free is not null) return free;
        Fail("the video encoder stopped taking frames");
        return new byte[Format.FrameBytes];
    }

    /// <summary>Copies one RGBA frame (top row first) stamped at <paramref name="timestamp"/> seconds.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, double timestamp)
    {
        if (rgba.Length != Format.FrameBytes)
            throw new ArgumentException($"A {Format.Width} × {Format.Height} frame has {Format.FrameBytes} bytes, not {rgba.Length}.", nameof(rgba));
        var frame = RentFrame();
        rgba.CopyTo(frame);
        SubmitFrame(frame, timestamp);
    }

    /// <summary>Hands over a rented frame (the recorder owns it from now on). In real-time pacing the frame
    /// is written as many times as the clock says (0 = dropped, 2 or more = repeated).</summary>
    public void SubmitFrame(byte[] frame, double timestamp) => Submit(frame, timestamp, bottomUp: false);

    /// <summary>Hands over a rented frame whose rows run bottom first: the writer thread turns it the right
    /// way up as it writes it, so the frame loop does not.</summary>
    public void SubmitFrameBottomUp(byte[] frame, double timestamp) => Submit(frame, timestamp, bottomUp: true);

    private void Submit(byte[] frame, double timestamp, bool bottomUp)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Length != Format.FrameBytes)
            throw new ArgumentException($"A {Format.Width} × {Format.Height} frame has {Format.FrameBytes} bytes, not {frame.Length}.", nameof(frame));
        if (finishing) throw new InvalidOperationException("The recording has been stopped; no more frames can be added.");
        framesSubmitted++;
        long count = 1;
        if (Format.Pacing == RecordingPacing.RealTime)
        {
            if (double.IsNaN(firstFrameTime)) firstFrameTime = timestamp;
            long due = (long)Math.Floor((timestamp - firstFrameTime) * Format.FrameRate + 1e-6) + 1;
            count = due - framesWritten;
            if (count <= 0)
            {
                framesDropped++;
                Return(frame);
                return;
            }
            if (!Enqueue(frame, count, bottomUp, mayDrop: true))
            {
                framesDropped++;
                return;
            }
            framesRepeated += count - 1;
            framesWritten += count;
            return;
        }
        if (Enqueue(frame, count, bottomUp)) framesWritten += count;
    }

    /// <summary>Appends interleaved samples at the format's rate and channel count.</summary>
    public void CommitSamples(ReadOnlySpan<float> interleaved, double timestamp)
    {
        _ = timestamp; // sound is one continuous stream from the start; the picture follows the clock
        if (finishing) throw new InvalidOperationException("The recording has been stopped; no more sound can be added.");
        if (interleaved.Length % Format.AudioChannels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {Format.AudioChannels} channels.", nameof(interleaved));
        if (interleaved.IsEmpty) return;
        audioFrames += interleaved.Length / Format.AudioChannels;
        if (failure is not null) return;
        audioQueue.Add(interleaved.ToArray());
    }

    /// <summary>Queues frames for the writer. Real-time pacing never waits: a frame that finds the queue
    /// full is dropped and the next one is repeated to fill its place (false). Frame-exact pacing waits
    /// for the encoder, and an encoder that takes nothing for a long time fails the recording.</summary>
    private bool Enqueue(byte[]? frame, long count, bool bottomUp = false, bool mayDrop = false)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            while (failure is null)
            {
                if (videoQueue.TryAdd((frame, count, bottomUp), mayDrop ? TimeSpan.Zero : TimeSpan.FromMilliseconds(200))) return true;
                if (mayDrop) break;
                if (Stopwatch.GetElapsedTime(start) > StallTimeout) Fail("the video encoder stopped taking frames");
            }
        }
        catch (InvalidOperationException) { }
        finally { producerWaited += Stopwatch.GetTimestamp() - start; }
        if (frame is not null) Return(frame);
        return false;
    }

    private void Return(byte[] frame)
    {
        if (frame.Length == Format.FrameBytes) pool.Add(frame);
    }

    private void WriteVideo()
    {
        byte[]? last = null;
        byte[]? upright = null;
        bool lastBottomUp = false, lastPinned = false;
        var stdin = process.StandardInput;
        var pipe = framePipe = FramePipe.TryOpen(stdin, Format.Width * 4, Format.Height, Return);
        using var frames = videoQueue.GetConsumingEnumerable().GetEnumerator();
        while (true)
        {
            long idle = Stopwatch.GetTimestamp();
            bool more = frames.MoveNext();
            writerIdle += Stopwatch.GetTimestamp() - idle;
            if (!more) break;
            var (frame, count, bottomUp) = frames.Current;
            if (frame is not null)
            {
                if (last is not null)
                {
                    if (pipe is not null) pipe.Retire(last);
                    else Return(last);
                }
                last = frame;
                lastBottomUp = bottomUp;
                lock (gate) lastPinned = pinned.Contains(frame);
                // Without the pipe's own writer, turn the frame here (a copy of it).
                if (bottomUp && pipe is null) FrameRows.CopyFlipped(frame, upright ??= new byte[frame.Length], Format.Width * 4);
            }
            if (last is null || failure is not null) continue;
            long writing = Stopwatch.GetTimestamp();
            try
            {
                for (long i = 0; i < count; i++)
                {
                    if (pipe is not null) pipe.Write(last, lastBottomUp, lend: lastPinned);
                    else stdin.Write(lastBottomUp ? upright! : last);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Fail($"the video encoder stopped reading frames{EncoderMessage()}");
            }
            writerBusy += Stopwatch.GetTimestamp() - writing;
        }
        try { stdin.Close(); }
        catch (IOException) { }
    }

    private void WriteAudio()
    {
        FileStream? pipe = null;
        try
        {
            pipe = new FileStream(fifoPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            audioOpened = true;
            foreach (var chunk in audioQueue.GetConsumingEnumerable())
            {
                if (failure is not null) continue;
                pipe.Write(MemoryMarshal.AsBytes(chunk.AsSpan()));
            }
            if (failure is null && Interlocked.Read(ref audioPadding) is long pad and > 0)
            {
                var silence = new byte[Format.AudioSampleRate * Format.AudioChannels * sizeof(float) / 10];
                long bytes = pad * Format.AudioChannels * sizeof(float);
                while (bytes > 0)
                {
                    int n = (int)Math.Min(bytes, silence.Length);
                    pipe.Write(silence, 0, n);
                    bytes -= n;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the video encoder stopped reading sound{EncoderMessage()}");
            foreach (var _ in audioQueue.GetConsumingEnumerable()) { }
        }
        finally
        {
            try { pipe?.Dispose(); }
            catch (IOException) { }
        }
    }

    private void Fail(string reason)
    {
        lock (gate)
        {
            if (failure is not null) return;
            failure = reason;
        }
        Debug.Log($"Recording of {Path.GetFileName(OutputPath)} failed: {reason}.");
        process.Kill();
        ReleasePipe();
    }

    /// <summary>A sound writer still waiting for ffmpeg to open the pipe would wait forever: open the
    /// reading end ourselves so that its open returns (and its first write fails).</summary>
    private void ReleasePipe()
    {
        if (audioOpened) return;
        _ = Task.Run(() =>
        {
            try
            {
                using var reader = new FileStream(fifoPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
    }

    /// <summary>Gives the recording up: the encoder is stopped, nothing is kept, and the failure callback
    /// gets <paramref name="reason"/>. Returns at once.</summary>
    public void Abandon(string reason)
    {
        Fail(reason);
        Dispose();
    }

    /// <summary>Stops taking frames and finishes the file in the background. Returns at once.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (finishing) return;
            finishing = true;
        }
        double perFrame = (double)Format.AudioSampleRate / Format.FrameRate;
        long frames = framesWritten;
        long target = Math.Max(frames, (long)Math.Ceiling(audioFrames / perFrame - 1e-6));
        if (target == 0) Fail("nothing was recorded");
        if (target > frames)
        {
            // The sound ran on past the last picture: hold the last picture (black if none came).
            paddedVideo = target - frames;
            framesWritten = target;
            Enqueue(frames == 0 ? new byte[Format.FrameBytes] : null, target - frames);
        }
        long audioTarget = (long)Math.Round(target * perFrame);
        paddedAudio = Math.Max(0, audioTarget - audioFrames);
        Interlocked.Exchange(ref audioPadding, paddedAudio);
        videoQueue.CompleteAdding();
        audioQueue.CompleteAdding();
        _ = Task.Run(Finish);
    }

    private void Finish()
    {
        string? path = null;
        try
        {
            bool exited = videoThread.Join(FinishTimeout) & audioThread.Join(FinishTimeout) && process.WaitForExit(FinishTimeout);
            if (!exited) Fail("the video encoder did not finish in time");
            else process.WaitForExit(Timeout.InfiniteTimeSpan); // drains the stderr reader
            if (failure is null && process.ExitCode != 0) Fail($"the video encoder failed (exit code {SafeExitCode()}){EncoderMessage()}");
            if (failure is null && (!File.Exists(tempPath) || new FileInfo(tempPath).Length == 0)) Fail("the video encoder wrote no file");
            if (failure is null)
            {
                try
                {
                    ReleasePart(delete: false);
                    File.Move(tempPath, OutputPath, overwrite: false);
                    path = OutputPath;
                }
                catch (IOException e)
                {
                    Fail($"the finished video could not be named {Path.GetFileName(OutputPath)}: {e.Message}");
                }
            }
        }
        finally
        {
            ReleasePart(delete: path is null);
            ReleaseWork();
            process.Dispose();
            framePipe = null; // ffmpeg has exited: nothing reads the lent frames any more
        }
        double S(long ticks) => (double)ticks / Stopwatch.Frequency;
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Recorder: {framesWritten} frames; the frame loop waited {S(producerWaited):0.00} s for the encoder, the writer waited {S(writerIdle):0.00} s for frames and {S(writerBusy):0.00} s for ffmpeg to take them."));
        try
        {
            if (path is not null) onComplete?.Invoke(path);
            else onFailed?.Invoke(failure ?? "the recording failed");
        }
        catch (Exception e)
        {
            Debug.Log($"The recording's completion handler failed: {e.Message}");
        }
        completion.TrySetResult(path);
    }

    private void ReleasePart(bool delete)
    {
        try { partLock?.Dispose(); }
        catch (IOException) { }
        partLock = null;
        if (delete) TryDelete(tempPath);
    }

    /// <summary>The recording's working folder (the sound pipe and the lock that marks it in use).</summary>
    internal string WorkFolder => workDir;

    private void ReleaseWork()
    {
        try { workLock?.Dispose(); }
        catch (IOException) { }
        workLock = null;
        TryDeleteDir(workDir);
    }

    private const string WorkPrefix = "kivo-rec-";
    private const string WorkLockName = "recording.lock";
    private const string AudioPipeName = "audio.f32";

    /// <summary>A working folder without its lock file is left this long: its recording may be starting.</summary>
    private static readonly TimeSpan UnlockedWorkGrace = TimeSpan.FromMinutes(10);

    /// <summary>Removes the recorders' working folders under <paramref name="tempDir"/> (the system's temporary
    /// folder by default) that no running recording holds: a program killed mid-export leaves one behind with
    /// its sound pipe. Returns how many went.</summary>
    public static int RemoveAbandonedWork(string? tempDir = null)
    {
        int removed = 0;
        string[] dirs;
        try { dirs = Directory.GetDirectories(tempDir ?? Path.GetTempPath(), WorkPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        foreach (string dir in dirs)
        {
            try
            {
                string lockFile = Path.Combine(dir, WorkLockName);
                if (File.Exists(lockFile))
                {
                    // A running recording holds it locked; opening it exclusively fails then.
                    using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                }
                // Without a lock file only a recorder's own folder (it holds the sound pipe) that has long been
                // there goes: an older version's, or one whose recording is starting this instant.
                else if (!File.Exists(Path.Combine(dir, AudioPipeName)) || DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < UnlockedWorkGrace) continue;
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Debug.Log($"Removed {removed} temporary folder(s) of unfinished recordings.");
        return removed;
    }

    /// <summary>The hidden partial file a recording of <paramref name="outputPath"/> writes first.</summary>
    public static string PartPath(string outputPath) =>
        Path.Combine(Path.GetDirectoryName(outputPath) ?? "", "." + Path.GetFileName(outputPath) + ".part");

    /// <summary>Removes the partial files in <paramref name="dir"/> that no running recording holds (left by
    /// a program that was killed or crashed); returns how many went. A missing folder has none.</summary>
    public static int RemoveAbandonedParts(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir) || !Directory.Exists(dir)) return 0;
        int removed = 0;
        string[] parts;
        try { parts = Directory.GetFiles(dir, ".*.mp4.part"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string part in parts)
        {
            try
            {
                // A running recording holds its file locked; opening it exclusively fails then.
                using (new FileStream(part, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(part);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) Debug.Log($"Removed {removed} unfinished video file(s) left in {dir}.");
        return removed;
    }

    private string SafeExitCode() => process.ExitCode is int code ? code.ToString(CultureInfo.InvariantCulture) : "none, it was killed";

    private string EncoderMessage() => ChildProcess.LastLine(process.ErrorTail) is { Length: > 0 } last ? ": " + last : "";

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A frame is megabytes and a pipe holds 64 KiB by default: every frame would take dozens of
    /// hand-overs between the writer and ffmpeg. A wider pipe (up to the system's limit for users) takes
    /// a frame in a few. Best effort: the pipe works either way.</summary>
    private static void WidenPipe(Stream input, int frameBytes)
    {
        const int SetPipeSize = 1031; // F_SETPIPE_SZ
        if (input is not System.IO.Pipes.PipeStream pipe || !OperatingSystem.IsLinux()) return;
        int want = 1 << 20;
        try
        {
            string limit = File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim();
            if (int.TryParse(limit, NumberStyles.None, CultureInfo.InvariantCulture, out int max)) want = Math.Min(want, max);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _ = NativeMethods.fcntl(pipe.SafePipeHandle, SetPipeSize, Math.Min(want, Math.Max(frameBytes, 65536)));
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fcntl(SafeHandle fd, int command, int argument);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int mkfifo([MarshalAs(UnmanagedType.LPStr)] string path, uint mode);
    }
}
