namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;

/// <summary>Where particles live once emitted: moving with the emitter, or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>The emitter's core settings: timing, the start values of each particle, gravity, speed and capacity.</summary>
[Data]
public sealed class MainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    /// <summary>Seconds of simulated time after Play before emission begins.</summary>
    public float StartDelay;
    /// <summary>Seconds a particle lives (evaluated at the system's normalised time).</summary>
    public MinMaxCurve StartLifetime = new(5f);
    /// <summary>Initial speed along the shape's direction, units per second.</summary>
    public MinMaxCurve StartSpeed = new(5f);
    /// <summary>Initial size in world units.</summary>
    public MinMaxCurve StartSize = new(1f);
    /// <summary>Initial rotation about the view axis, in degrees.</summary>
    public MinMaxCurve StartRotation = new(0f);
    public MinMaxGradient StartColor = new(Color.White);
    /// <summary>Multiplies the world gravity of 9.81 units per second² pointing down (−y).</summary>
    public float GravityModifier;
    /// <summary>Multiplies the frame time the system advances by; 0 holds it still.</summary>
    public float SimulationSpeed = 1f;
    public ParticleSystemSimulationSpace SimulationSpace = ParticleSystemSimulationSpace.Local;
    public int MaxParticles = 1000;
    public bool PlayOnAwake = true;
    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool Prewarm;
}
