using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Rendering;

/// <summary>A graphic the pointer can hit, as it was last drawn on the screen.</summary>
internal readonly record struct UIHit(Graphic Graphic, Rect LocalRect, Matrix4x4 ToPixels, Rect? Clip)
{
    /// <summary>True when a screen pixel (y down) falls inside the drawn rectangle and its clip.</summary>
    public bool Contains(Vector2 pixel)
    {
        if (Clip is { } c && !c.Contains(pixel)) return false;
        if (!Matrix4x4.Invert(ToPixels, out var inv)) return false;
        var local = Canvas.Map(pixel, inv);
        return LocalRect.Contains(local);
    }
}
