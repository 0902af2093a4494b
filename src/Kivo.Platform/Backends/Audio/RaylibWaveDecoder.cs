using Raylib_cs;

namespace Kivo.Platform.Backends.Audio;

using Kivo.Platform.Backends.Ffmpeg;
using Raylib = Raylib_cs.Raylib;

/// <summary>raylib's in-process decoders (WAV, OGG, MP3), used when ffmpeg is missing. Its MP3 decoder
/// keeps the encoder delay (about 50 ms late), which is why it is only the fallback.</summary>
internal static unsafe class RaylibWaveDecoder
{
    private static readonly string[] Supported = [".wav", ".ogg", ".mp3"];
    private static readonly object Gate = new();

    public static bool Decode(string fullPath, int sampleRate, out float[] samples, out string? error)
    {
        samples = [];
        string ext = Path.GetExtension(fullPath).ToLowerInvariant();
        if (Array.IndexOf(Supported, ext) < 0)
        {
            error = $"without ffmpeg only WAV, OGG and MP3 files can be decoded, not '{ext}'.";
            return false;
        }
        // raylib's loaders keep global state for their log output; one decode at a time.
        lock (Gate)
        {
            var wave = Raylib.LoadWave(fullPath);
            try
            {
                if (wave.Data == null || wave.SampleCount == 0)
                {
                    error = "the file could not be decoded.";
                    return false;
                }
                Raylib.WaveFormat(ref wave, sampleRate, 32, 2);
                float* data = Raylib.LoadWaveSamples(wave);
                if (data == null)
                {
                    error = "the decoded samples could not be read.";
                    return false;
                }
                try
                {
                    long floats = (long)wave.SampleCount * 2; // SampleCount counts frames
                    if (floats > (long)(FfmpegAudioDecoder.MaxSeconds * sampleRate * 2))
                    {
                        error = $"the file is longer than {FfmpegAudioDecoder.MaxSeconds / 60:0} minutes.";
                        return false;
                    }
                    samples = new ReadOnlySpan<float>(data, (int)floats).ToArray();
                }
                finally
                {
                    Raylib.UnloadWaveSamples(data);
                }
            }
            finally
            {
                if (wave.Data != null) Raylib.UnloadWave(wave);
            }
        }
        error = null;
        return true;
    }
}
