namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>Plays the frames of a texture laid out as a grid over each particle's lifetime.</summary>
[Data]
public sealed class TextureSheetAnimationModule
{
    public bool Enabled;
    public int NumTilesX = 1;
    public int NumTilesY = 1;
    /// <summary>Frame index over normalised lifetime, from 0 to the number of tiles (the end is exclusive).</summary>
    public MinMaxCurve FrameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
    /// <summary>First frame, added to <see cref="FrameOverTime"/>.</summary>
    public MinMaxCurve StartFrame = new(0f);
    /// <summary>How many times the sequence plays in one lifetime.</summary>
    public int CycleCount = 1;

    /// <summary>The tile index for a particle at normalised age <paramref name="age"/>.</summary>
    internal int FrameAt(float age, float random)
    {
        int tiles = Math.Max(1, NumTilesX) * Math.Max(1, NumTilesY);
        float cycles = Math.Max(1, CycleCount);
        float t = age * cycles;
        t -= MathF.Floor(t);
        float f = FrameOverTime.Evaluate(t, random) * tiles + StartFrame.Evaluate(0f, random);
        int frame = (int)MathF.Floor(f);
        return Math.Clamp(frame, 0, tiles - 1);
    }
}
