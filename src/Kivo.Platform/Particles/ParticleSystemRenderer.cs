namespace Kivo.Platform;

/// <summary>How particles face the camera.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>Square sprites facing the camera, turned by each particle's rotation.</summary>
    Billboard = 0,
    /// <summary>Sprites stretched along the particle's velocity.</summary>
    Stretch = 1,
}

/// <summary>Draws the <see cref="ParticleSystem"/> of its object. Sizes on screen are limited to
/// [<see cref="MinParticleSize"/>, <see cref="MaxParticleSize"/>] as fractions of the view's height.</summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    public ParticleSystemRenderMode RenderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Smallest on-screen size of a particle, as a fraction of the view height (0 = no limit).</summary>
    public float MinParticleSize;
    /// <summary>Largest on-screen size of a particle, as a fraction of the view height.</summary>
    public float MaxParticleSize = 0.5f;
    /// <summary>Stretch mode: length as a multiple of the size.</summary>
    public float LengthScale = 2f;
    /// <summary>Stretch mode: extra length per unit of speed.</summary>
    public float VelocityScale;
    /// <summary>Nudges the emitter's depth when sorting against other renderers (positive draws it earlier).</summary>
    public float SortingFudge;
}
