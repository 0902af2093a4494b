using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Tests.Beat;

/// <summary>A headless world at 60 fps in which the spectrum level is set by hand before each frame.</summary>
internal sealed class BeatRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public BeatRig()
    {
        Driver = new FrameDriver();
        AudioSpectrum.spectrumValue = 0f;
    }

    public FrameDriver Driver { get; }

    public GameObject Object(string name = "fx")
    {
        Driver.World.MakeCurrent();
        return new GameObject(name);
    }

    public T Add<T>(GameObject? go = null) where T : AudioSpecturmBase, new() => (go ?? Object()).AddComponent<T>();

    /// <summary>Runs one frame with the given level.</summary>
    public void Frame(float level, float frameTime = Dt)
    {
        AudioSpectrum.spectrumValue = level;
        Driver.Step(1, frameTime);
    }

    public void Frames(int count, float level, float frameTime = Dt)
    {
        for (int i = 0; i < count; i++) Frame(level, frameTime);
    }

    public void Dispose()
    {
        Driver.Dispose();
        AudioSpectrum.spectrumValue = 0f;
    }
}

/// <summary>An effect that only counts its beats, to test the detector on its own.</summary>
internal sealed class BeatProbe : AudioSpecturmBase
{
    public int Beats;

    public override void OnBeat()
    {
        base.OnBeat();
        Beats++;
        m_IsBeat = false;
    }
}
