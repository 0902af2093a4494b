using System.Collections;
using Kivo.Platform;

namespace Kivo.Desktop.Demos;

/// <summary>The spectrum meter on its own: a song from a file, looping, and 128 bars of the listener's
/// spectrum with bin 0 (the band the beat detector reads) highlighted.</summary>
public static class SpectrumDemo
{
    public const int Bins = 128;

    /// <summary>Builds the demo's objects in the current world and starts loading <paramref name="file"/>;
    /// a file that does not load is logged and the meter stays flat.</summary>
    public static Meter Build(string file)
    {
        var root = new GameObject("SpectrumDemo");
        root.AddComponent<AudioListener>();
        var source = root.AddComponent<AudioSource>();
        source.Loop = true;
        var meter = root.AddComponent<Meter>();
        meter.StartTask(meter.LoadAndPlay(source, file));
        return meter;
    }

    /// <summary>Draws the bars into an image: dark background, grey bars, bin 0 in orange, a line at the
    /// level that a multiplier of <see cref="Meter.levelScale"/> maps to a threshold of 10.</summary>
    public static PixelImage Render(Meter meter, int width = 720, int height = 400)
    {
        var image = new PixelImage(width, height);
        image.Fill(new Color32(18, 18, 24));
        float barWidth = (float)width / Bins;
        for (int k = 0; k < Bins; k++)
        {
            float value = meter.bars[k] * meter.levelScale / meter.fullScale;
            int top = height - 1 - (int)(Math.Clamp(value, 0f, 1f) * (height - 1));
            var color = k == 0 ? new Color32(255, 150, 30) : new Color32(120, 170, 220);
            int x0 = (int)(k * barWidth), x1 = Math.Max(x0 + 1, (int)((k + 1) * barWidth) - 1);
            for (int x = x0; x < x1 && x < width; x++)
                for (int y = top; y < height; y++)
                    image.SetPixel(x, y, color);
        }
        int threshold = height - 1 - (int)(Math.Clamp(10f / meter.fullScale, 0f, 1f) * (height - 1));
        for (int x = 0; x < width; x++) image.SetPixel(x, threshold, new Color32(230, 60, 60));
        return image;
    }

    /// <summary>Reads the spectrum every frame; the bars fall back slowly so that beats stay visible.</summary>
    public sealed class Meter : Behaviour
    {
        /// <summary>Spectrum magnitude to level, as the level source scales bin 0.</summary>
        public float levelScale = 20f;

        /// <summary>The level drawn at the top of the meter.</summary>
        public float fullScale = 20f;

        /// <summary>Fraction of a bar's height kept per second when the sound falls.</summary>
        public float fallPerSecond = 0.02f;

        [NonSerializedState] public float[] bars = new float[Bins];
        [NonSerializedState] public string? error;
        private readonly float[] spectrum = new float[Bins];

        internal IEnumerator LoadAndPlay(AudioSource source, string file)
        {
            var request = WebLoader.LoadAudioClip(FileUrl.FromPath(file));
            yield return request;
            if (!request.Succeeded)
            {
                error = request.Error;
                Debug.Log($"Spectrum demo: {request.Error}");
                yield break;
            }
            source.Clip = request.Result;
            source.Play();
        }

        protected override void Update()
        {
            AudioListener.GetSpectrumData(spectrum, 0, FftWindow.Hamming);
            float keep = MathF.Pow(fallPerSecond, World.Clock.UnscaledDeltaTime);
            for (int k = 0; k < Bins; k++) bars[k] = Math.Max(spectrum[k], bars[k] * keep);
        }
    }
}
