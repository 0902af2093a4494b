using System.Numerics;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps a rectangle at the largest size of a fixed aspect ratio that fits its parent, centred
/// (the preview card shows the portrait preview texture whole at every screen shape), leaving room below it
/// and clear of the slider columns beside it.</summary>
public sealed class PreviewFitter : Behaviour
{
    /// <summary>Width ÷ height to keep.</summary>
    public float Aspect = 9f / 16f;

    /// <summary>Height kept free under the rectangle (the playback bar).</summary>
    public float BottomReserve;

    /// <summary>A column beside the rectangle, placed symmetrically about the parent's middle; the rectangle
    /// keeps <see cref="ColumnHalfWidth"/> plus <see cref="ColumnGap"/> clear of its centre line.</summary>
    public Transform? SideColumn;
    public float ColumnHalfWidth;
    public float ColumnGap = 10f;

    /// <summary>Kept right under the rectangle (its pivot at its top middle), inside the reserved height.</summary>
    public RectTransform? Below;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (RectTransform is not { } rt || rt.Parent is not RectTransform parent) return;
        var room = parent.Size - new Vector2(0f, BottomReserve);
        if (SideColumn is { } column)
            room.X = MathF.Min(room.X, 2f * (MathF.Abs(column.LocalPosition.X) - ColumnHalfWidth - ColumnGap));
        if (room.X <= 0 || room.Y <= 0) return;
        float w = room.X, h = w / Aspect;
        if (h > room.Y)
        {
            h = room.Y;
            w = h * Aspect;
        }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(0f, BottomReserve * 0.5f);
        if (Below is { } below) below.AnchoredPosition = new Vector2(0f, BottomReserve * 0.5f - h * 0.5f - 4f);
    }
}
