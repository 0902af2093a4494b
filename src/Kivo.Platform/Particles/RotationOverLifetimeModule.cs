namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>Spin about the view axis over each particle's lifetime, in degrees per second.</summary>
[Data]
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    public MinMaxCurve Z = new(45f);
}
