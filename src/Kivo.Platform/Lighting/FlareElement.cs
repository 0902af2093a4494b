namespace Kivo.Platform.Lighting;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

/// <summary>One sprite of a <see cref="LensFlare"/>, placed on the line from the flare's source through the
/// centre of the view.</summary>
[Data]
public sealed class FlareElement
{
    /// <summary>0 at the source, 1 at the view's centre, 2 mirrored beyond it.</summary>
    public float Position;
    /// <summary>Side length as a fraction of the view height at brightness 1.</summary>
    public float Size = 0.1f;
    public Color Color = Color.White;
    /// <summary>The sprite; null draws a soft dot (or a ring when <see cref="Ring"/> is set).</summary>
    public Texture? Texture;
    public bool Ring;

    public FlareElement() { }

    public FlareElement(float position, float size, Color color, bool ring = false)
    {
        Position = position;
        Size = size;
        Color = color;
        Ring = ring;
    }
}
