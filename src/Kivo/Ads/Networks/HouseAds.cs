using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Ads;

/// <summary>The demonstration network's house ads, drawn over every screen on canvases of their own that
/// survive scene changes (as a platform ad view floats above the application).</summary>
internal static class HouseAds
{
    public const int BannerOrder = 31000;
    public const int InterstitialOrder = 32000;

    private static readonly Color Badge = Color.FromBytes(0xFF, 0xC1, 0x4D);

    /// <summary>A full-width strip at the bottom (or top) of the screen.</summary>
    public static GameObject Banner(string network, BannerPosition position, Action onClick)
    {
        var canvas = Ui.Canvas("DemoBannerAd", BannerOrder);
        EngineObject.DontDestroyOnLoad(canvas);
        float y = position == BannerPosition.Bottom ? 0f : 1f;
        var strip = Ui.At(canvas, "Banner", new Vector2(0.5f, y), new Vector2(0f, position == BannerPosition.Bottom ? 56f : -56f), new Vector2(720f, 112f));
        Ui.Image(strip, Palette.SurfaceRaised);
        var edge = Ui.At(strip, "Edge", new Vector2(0.5f, 1f), new Vector2(0f, -1f), new Vector2(720f, 2f));
        Ui.Image(edge, Palette.Accent);
        strip.AddComponent<Button>().OnClick.AddListener(onClick);

        var icon = Ui.At(strip, "Icon", new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(76f, 76f));
        Ui.Image(icon, Color.White, Shapes.VerticalGradient(76, 76, Palette.Accent, Palette.Accent2));
        Ui.Label(icon, "Mark", "K", 44f, Color.White, style: FontStyle.Bold);

        var title = Ui.At(strip, "Title", new Vector2(0f, 0.5f), new Vector2(310f, 18f), new Vector2(400f, 40f));
        Ui.Label(title, "Text", "Kivo Pro", 30f, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var line = Ui.At(strip, "Line", new Vector2(0f, 0.5f), new Vector2(310f, -20f), new Vector2(400f, 34f));
        Translated(Ui.Label(line, "Text", "Every template, no watermark", 22f, Palette.TextMuted, TextAnchor.MiddleLeft), "ads.bannerLine");

        Translated(Ui.Button(strip, "Open", "Open", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(130f, 56f), Palette.Accent, Color.White, onClick), "ads.open");
        // Inside the strip's top-right corner, above the button: poking out of the strip it covered the
        // bottom of whatever sits above the banner (the editor's raised tool bar).
        AdBadge(strip, new Vector2(1f, 1f), new Vector2(-95f, -12f), network);
        AdLayout.AddBanner(canvas);
        return canvas;
    }

    /// <summary>A full-screen page over a scrim that takes every tap, with a close button at the top right.</summary>
    public static GameObject Interstitial(string network, Action onClose, Action onClick)
    {
        var canvas = Ui.Canvas("DemoInterstitialAd", InterstitialOrder);
        EngineObject.DontDestroyOnLoad(canvas);
        var scrim = Ui.Stretch(canvas, "Scrim");
        Ui.Image(scrim, Palette.Background); // raycast target: nothing underneath can be tapped

        var hero = Ui.Stretch(scrim, "Hero", 0f, 560f, 0f, 0f);
        Ui.Image(hero, Color.White, Shapes.VerticalGradient(72, 128, Palette.Accent2, Palette.Accent)).RaycastTarget = false;
        var glow = Ui.At(hero, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(460f, 460f));
        Ui.Image(glow, Color.FromBytes(0xFF, 0xFF, 0xFF, 0x55), Shapes.Glow(256)).RaycastTarget = false;
        var ring = Ui.At(hero, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(300f, 300f));
        Ui.Image(ring, Color.FromBytes(0xFF, 0xFF, 0xFF, 0xC0), Shapes.Ring(256, 10f)).RaycastTarget = false;
        var mark = Ui.At(hero, "Mark", new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(300f, 300f));
        Ui.Label(mark, "Text", "K", 150f, Color.White, style: FontStyle.Bold);

        var headline = Ui.At(scrim, "Headline", new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(620f, 110f));
        Translated(Ui.Label(headline, "Text", "Make every photo dance", 50f, Palette.Text, style: FontStyle.Bold), "ads.headline");
        var body = Ui.At(scrim, "Body", new Vector2(0.5f, 0f), new Vector2(0f, 340f), new Vector2(600f, 100f));
        Translated(Ui.Label(body, "Text", "Kivo Pro: every beat template, 720p exports and no watermark.", 28f, Palette.TextMuted), "ads.body");
        Translated(Ui.Button(scrim, "LearnMore", "Learn more", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(420f, 96f), Palette.Accent, Color.White, onClick), "ads.learnMore");

        AdBadge(scrim, new Vector2(0f, 1f), new Vector2(130f, -60f), network);
        var close = Ui.At(scrim, "Close", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(72f, 72f));
        Ui.Image(close, Color.FromBytes(0x05, 0x04, 0x0A, 0xB0), Shapes.Circle(72));
        close.AddComponent<Button>().OnClick.AddListener(onClose);
        Ui.Label(close, "Text", "×", 48f, Color.White, style: FontStyle.Bold);
        canvas.AddComponent<BackCloses>().OnBack = onClose;
        return canvas;
    }

    private static void AdBadge(GameObject parent, Vector2 anchor, Vector2 at, string network)
    {
        var badge = Ui.At(parent, "AdBadge", anchor, at, new Vector2(170f, 24f));
        Ui.Image(badge, Badge, Shapes.RoundedRect(170, 24, 8f)).RaycastTarget = false;
        Ui.Label(badge, "Text", "Ad · demo " + network, 15f, Palette.Background, style: FontStyle.Bold);
    }

    /// <summary>The back key closes the page as its close button does. It listens in the input phase, after
    /// the window's and the script's input and before the screens under the page, and takes the press so
    /// that nothing under the page acts on it too.</summary>
    private sealed class BackCloses : Behaviour
    {
        private IDisposable? hook;
        public Action? OnBack;

        protected override void OnEnable()
        {
            var world = World;
            hook ??= world.AddHook(FramePhase.Input, () =>
            {
                var input = Input.Of(world);
                if (!input.BackDown) return;
                input.TakeBack();
                OnBack?.Invoke();
            }, order: 15);
        }

        protected override void OnDisable()
        {
            hook?.Dispose();
            hook = null;
        }

        protected override void OnDestroy() => OnDisable();
    }

    // The house ads speak the interface language like the screens under them, and switch with it.
    private static void Translated(Text label, string key) => Kivo.Languages.TranslatedLabel.Show(label, key);

    private static void Translated(Button button, string key) =>
        Translated(button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!, key);
}
