namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>A velocity added to each particle's own, per axis, over its lifetime.</summary>
[Data]
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled;
    public MinMaxCurve X = new(0f);
    public MinMaxCurve Y = new(0f);
    public MinMaxCurve Z = new(0f);
    /// <summary>Whether the axes are the emitter's (Local) or the world's.</summary>
    public ParticleSystemSimulationSpace Space = ParticleSystemSimulationSpace.Local;
}
