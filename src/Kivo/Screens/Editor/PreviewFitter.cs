using System.Numerics;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps a rectangle at the largest size of a fixed aspect ratio that fits its parent, centred
/// (the preview card shows the portrait preview texture whole at every screen shape).</summary>
public sealed class PreviewFitter : Behaviour
{
    /// <summary>Width ÷ height to keep.</summary>
    public float Aspect = 9f / 16f;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (RectTransform is not { } rt || rt.Parent is not RectTransform parent) return;
        var room = parent.Size;
        if (room.X <= 0 || room.Y <= 0) return;
        float w = room.X, h = w / Aspect;
        if (h > room.Y)
        {
            h = room.Y;
            w = h * Aspect;
        }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
    }
}
