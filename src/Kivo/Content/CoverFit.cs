using System.Numerics;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>Keeps the photo of its image filling the image's rectangle with the photo's own proportions:
/// whatever sprite a loader puts into the image, the image shows the centred part of it that has the
/// rectangle's shape (cut from the sprite's texture, nothing drawn outside the rectangle).</summary>
public class CoverFit : Behaviour
{
    private Sprite? original;
    private Sprite? cropped;
    private Vector2 croppedFor;

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is not { } image || RectTransform is not { } rt) return;
        var current = image.Sprite;
        if (current is null || !current.IsAlive) return;
        var size = rt.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        if (!ReferenceEquals(current, cropped))
        {
            original = current;
            cropped = null;
        }
        else if (Vector2.DistanceSquared(size, croppedFor) < 0.25f) return;
        if (original is not { IsAlive: true } source) return;
        var r = source.Rect;
        float want = size.X / size.Y, have = r.width / r.height;
        Rect crop = have > want
            ? new Rect(r.x + (r.width - r.height * want) * 0.5f, r.y, r.height * want, r.height)
            : new Rect(r.x, r.y + (r.height - r.width / want) * 0.5f, r.width, r.width / want);
        if (MathF.Abs(have - want) < 1e-3f) crop = r;
        cropped = Sprite.Create(source.Texture, crop, new Vector2(0.5f, 0.5f), source.PixelsPerUnit);
        cropped.Name = source.Name;
        croppedFor = size;
        image.Sprite = cropped;
    }
}
