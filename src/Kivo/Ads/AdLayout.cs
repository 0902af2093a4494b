using System.Numerics;
using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>Where ads sit on the screen, for the screens that make room for them: the height of the banner
/// showing at the bottom (in the 720 × 1280 reference units of the screens' canvases) and whether the
/// host has a screen of its own up, over which no banner may show.</summary>
public static class AdLayout
{
    private static readonly List<GameObject> Banners = new();

    /// <summary>Height of the bottom banner strip when one shows, in reference units.</summary>
    public const float BannerStripHeight = 112f;

    /// <summary>The bottom banner's height now (0 with no banner).</summary>
    public static float BannerHeight
    {
        get
        {
            Banners.RemoveAll(b => !b.IsAlive);
            return Banners.Count > 0 ? BannerStripHeight : 0f;
        }
    }

    private static bool hidden;

    /// <summary>True while a host screen covers the system's screens: banners are hidden under it (the host
    /// sets this every time its screens open or close).</summary>
    public static bool BannersHidden
    {
        get => hidden;
        set
        {
            if (hidden == value) return;
            hidden = value;
            Banners.RemoveAll(b => !b.IsAlive);
            foreach (var banner in Banners) banner.SetActive(!value);
        }
    }

    internal static void AddBanner(GameObject canvas)
    {
        Banners.Add(canvas);
        canvas.SetActive(!hidden);
    }

    internal static void RemoveBanner(GameObject? canvas)
    {
        if (canvas is not null) Banners.Remove(canvas);
    }
}

/// <summary>Keeps room for the bottom banner on a screen canvas: while a banner shows, every part of the
/// screen that rests on the bottom edge moves up by the banner's height (a part stretched over the screen
/// keeps its top and gives up its bottom), so the banner covers nothing and every control still takes its
/// taps. Parts named "Background" stay where they are.</summary>
public sealed class BannerRoom : Behaviour
{
    private float applied;

    protected override void LateUpdate() => Apply(AdLayout.BannerHeight);

    /// <summary>Moves the canvas's bottom-resting children by the change from the room given so far.</summary>
    public void Apply(float room)
    {
        float delta = room - applied;
        if (delta == 0f) return;
        applied = room;
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform rt || child.GameObject.Name == "Background") continue;
            if (rt.AnchorMin.Y != 0f) continue;
            if (rt.AnchorMax.Y == 0f) rt.AnchoredPosition += new Vector2(0, delta);
            else rt.OffsetMin += new Vector2(0, delta);
        }
    }
}
