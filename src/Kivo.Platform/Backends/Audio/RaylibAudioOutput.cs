using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivo.Platform.Backends.Audio;

using Kivo.Platform.Audio;
using Raylib = Raylib_cs.Raylib;

/// <summary>The sound card through raylib: an audio stream whose device-thread callback drains a
/// single-producer ring that the main thread fills. Only one can be open (raylib keeps one device, and the
/// unmanaged callback is a static method, so the ring is static too).</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // How far ahead of the play cursor the main thread keeps the ring filled: enough to ride out a slow
    // frame, little enough that the spectrum (taken at the play cursor) and a pause feel immediate.
    private const double TargetLatencySeconds = 0.1;
    private const int DeviceBufferFrames = 1024;

    private static SampleRing? ring;
    private static long framesPlayed;

    private readonly AudioStream stream;
    private readonly int targetFrames;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int channels)
    {
        this.stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        targetFrames = (int)(sampleRate * TargetLatencySeconds);
    }

    /// <summary>Opens the device, or returns null (with the reason) when there is none — as on a machine
    /// without a sound card, where raylib's device never becomes ready.</summary>
    public static RaylibAudioOutput? TryOpen(out string? reason, int sampleRate = AudioMixer.DefaultSampleRate, int channels = AudioMixer.DefaultChannels)
    {
        if (ring is not null)
        {
            reason = "The audio device is already open.";
            return null;
        }
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "No audio device is available.";
            return null;
        }
        // UpdateAudioStream-style buffers are sized by this default; the callback is asked for at most one.
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            reason = "The audio device refused a float stream.";
            return null;
        }
        ring = new SampleRing(Math.Max(4 * (int)(sampleRate * TargetLatencySeconds), 8 * DeviceBufferFrames) * channels, channels);
        Interlocked.Exchange(ref framesPlayed, 0);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        reason = null;
        return new RaylibAudioOutput(stream, sampleRate, channels);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesPlayed => Interlocked.Read(ref framesPlayed);

    public int FramesWanted()
    {
        var r = ring;
        if (r is null) return 0;
        int queued = r.Count / Channels;
        return Math.Max(0, Math.Min(targetFrames - queued, r.Free / Channels));
    }

    public void Write(ReadOnlySpan<float> interleaved) => ring?.Write(interleaved);

    // Runs on the device thread: no allocation, no locks, no managed exceptions escape.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var r = ring;
        int channels = r?.Channels ?? 2;
        var span = new Span<float>(buffer, (int)frames * channels);
        int got = r?.Read(span) ?? 0;
        span[got..].Clear();
        Interlocked.Add(ref framesPlayed, got / channels);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        ring = null;
    }
}

/// <summary>A lock-free ring of floats for one producer and one consumer thread. The two sides share
/// only the array and two monotonically growing counters; each side writes only its own counter.</summary>
internal sealed class SampleRing(int capacity, int channels)
{
    private readonly float[] buffer = new float[capacity];
    private long written;
    private long read;

    public int Channels { get; } = channels;
    public int Count => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));
    public int Free => buffer.Length - Count;

    /// <summary>Producer: appends as much as fits (whole frames); returns the samples written.</summary>
    public int Write(ReadOnlySpan<float> data)
    {
        long w = written, r = Volatile.Read(ref read);
        int n = Math.Min(data.Length, buffer.Length - (int)(w - r));
        n -= n % Channels;
        for (int i = 0; i < n; i++) buffer[(int)((w + i) % buffer.Length)] = data[i];
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Consumer: takes up to <paramref name="destination"/>.Length samples (whole frames).</summary>
    public int Read(Span<float> destination)
    {
        long r = read, w = Volatile.Read(ref written);
        int n = Math.Min(destination.Length, (int)(w - r));
        n -= n % Channels;
        for (int i = 0; i < n; i++) destination[i] = buffer[(int)((r + i) % buffer.Length)];
        Volatile.Write(ref read, r + n);
        return n;
    }
}
