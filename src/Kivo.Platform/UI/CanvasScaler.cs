namespace Kivo.Platform.UI;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Scales a screen canvas so that its reference resolution fits the screen, matching the width
/// (0), the height (1) or a blend of the two in log space.</summary>
public sealed class CanvasScaler : Behaviour
{
    public System.Numerics.Vector2 ReferenceResolution = new(720, 1280);

    /// <summary>0 = match width, 1 = match height; in between blends the two scales geometrically.</summary>
    public float MatchWidthOrHeight;

    /// <summary>The scale factor this scaler gives for a screen size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled) return;
        var px = canvas.TargetPixelSize;
        canvas.ScaleFactor = ScaleFor(px.X, px.Y);
    }
}
