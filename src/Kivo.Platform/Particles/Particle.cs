using System.Numerics;

namespace Kivo.Platform.Particles;

using Kivo.Platform.Core;

/// <summary>One live particle. Positions and velocities are in the emitter's space when it simulates
/// locally, in world space otherwise. Sizes and colours over lifetime are applied when drawn, from the age.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds the particle lives in total.</summary>
    public float StartLifetime;
    /// <summary>Seconds left; the particle dies when this reaches 0.</summary>
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public Color StartColor;
    /// <summary>Per-particle random draws in [0, 1] for the range modes of the over-lifetime modules.</summary>
    public float RandomA;
    public float RandomB;
    public float RandomC;

    /// <summary>Normalised age: 0 when born, 1 when it dies.</summary>
    public readonly float Age => StartLifetime > 0f ? Mathf.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;
}
