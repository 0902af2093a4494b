/*
 * Builds the launch screen's object tree in code and wires it to the components that drive it.
 * Build lays out the background, splash, two notice panels and two dialogs on one canvas, then
 * hands the pieces to LaunchApp through its fields. SplashArt computes the background pictures,
 * SplashController holds the splash animation, and Dialog makes a hidden modal card from a list of
 * buttons. The parts are tied together by object names: the clip finds what it moves by path under
 * the splash object, so names here and there must match.
 */
using System.Numerics;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Screens.Launch;

/// <summary>The launch screen "_LaunchScreen": the splash (logo, glow and tagline animated in), the waiting
/// panel, the permission notice and the two dialogs of the launch sequence.</summary>
public static class LaunchScreen
{
    public const string SceneName = "_LaunchScreen";

    public static void Build(Scene scene)
    {
        var canvasGo = Ui.Canvas("BackGroundCanvas", match: 0.5f);
        var bg = Ui.Stretch(canvasGo, "Background");
        var bgImage = Ui.Image(bg, Color.White);
        var background = canvasGo.AddComponent<BackGroundCanvas>();
        background.img = bgImage;
        background.spSmallSplash = SplashArt(360, 640);
        background.spMediumSplash = SplashArt(720, 1280);
        background.spLargeSplash = SplashArt(1080, 1920);
        // The medium picture is put on the image at once, so the background has art without
        // waiting for BackGroundCanvas, which holds all three sizes.
        bgImage.Sprite = background.spMediumSplash;

        var splash = Ui.Stretch(canvasGo, "Splash");
        var glow = Ui.At(splash, "Glow", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(620, 620));
        Ui.Image(glow, Palette.Accent.WithAlpha(0.55f), Shapes.Glow(256, 2.2f));
        var ring = Ui.At(splash, "Ring", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(250, 250));
        Ui.Image(ring, Palette.Text.WithAlpha(0.9f), Shapes.Ring(250, 7));
        // Parented to the ring rather than the splash, so it scales with the ring on top of its
        // own pulse, and the clip has to address it as "Ring/Beat".
        var play = Ui.At(ring, "Beat", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        Ui.Image(play, Palette.Accent, Shapes.Circle(120));
        var logo = Ui.At(splash, "Logo", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(600, 150));
        Ui.Label(logo, "Text", "Kivo", 128, Palette.Text, style: FontStyle.Bold);
        var tagline = Ui.At(splash, "Tagline", new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(640, 60));
        Ui.Label(tagline, "Text", "Music videos that move with the beat", 32, Palette.TextMuted);

        var wait = Ui.At(canvasGo, "WaitPanel", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(560, 70));
        Ui.Image(wait, Palette.Surface.WithAlpha(0.85f), Shapes.RoundedRect(560, 70, 35));
        Ui.Label(wait, "Text", "Preparing your studio…", 28, Palette.Text);
        wait.SetActive(false);

        // Anchored at the same height as the wait panel, 0.12 of the canvas, so the two would
        // overlap if both were switched on; both start off.
        var permission = Ui.At(canvasGo, "PermissionLoader", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(640, 110));
        Ui.Image(permission, Palette.Surface, Shapes.RoundedRect(640, 110, 28));
        Ui.Label(permission, "Text", "Kivo needs access to your photos, music and microphone.\nAllow it to continue.", 24, Palette.Text);
        permission.SetActive(false);

        // Added before the dialogs because their buttons take its methods as click handlers. Its
        // fields are filled only after AddComponent returns, so nothing that runs during that call
        // can rely on them.
        var launch = canvasGo.AddComponent<LaunchApp>();
        launch.waitPanel = wait;
        launch.permissionLoader = permission;
        launch.noIConnection = Dialog(canvasGo, "NoInternetDialog", "No internet connection", "Check your connection and try again.",
            ("Retry", launch.OnClickRetry), ("Later", launch.OnLaterClick), ("Exit", launch.OnExitClick));
        launch.updatePanel = Dialog(canvasGo, "UpdateDialog", "A new version of Kivo is ready", "Update now for new templates and fixes.",
            ("Update", launch.OnUpdateClick), ("Later", launch.OnLaterClick));

        // Sits on the splash object because the clip's paths, such as "Glow" and "Ring/Beat",
        // start from there. Unscaled time keeps the splash moving at normal speed whatever the
        // time scale is.
        var animator = splash.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = SplashController();
        launch.splashScreen = animator;

        new GameObject("PermissionHandler").AddComponent<PermissionHandler>();
        // The canvas object carries LaunchApp and ends up under that name, so a lookup for
        // "BackGroundCanvas" finds nothing once Build has returned.
        canvasGo.Name = "LaunchApp";
    }

    /// <summary>
    /// Keyframes are (seconds, value) pairs. The entrances overlap: ring from 0, beat from 0.5,
    /// logo from 0.6 and tagline from 1.2, while the glow runs longest, to 3.4. ScaleX and ScaleY
    /// carry identical keys so that shapes stay round; change them in pairs. The logo rises from
    /// -30 to 0, the offset Build places it at. "Idle" has no clip; the animation is in the state
    /// "SplashScreen".
    /// </summary>
    private static AnimatorController SplashController()
    {
        var clip = new AnimationClip("SplashScreen")
            .Add("Glow", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1.2f, 0.55f), new Keyframe(2.2f, 0.35f), new Keyframe(3.4f, 0.6f)))
            .Add("Glow", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(1.2f, 1f), new Keyframe(2.2f, 0.9f), new Keyframe(3.4f, 1.05f)))
            .Add("Glow", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(1.2f, 1f), new Keyframe(2.2f, 0.9f), new Keyframe(3.4f, 1.05f)))
            .Add("Ring", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.9f, 1f)))
            .Add("Ring", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.9f, 1f)))
            .Add("Ring", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 0.9f)))
            .Add("Ring/Beat", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0.5f, 0f), new Keyframe(1.0f, 1.15f), new Keyframe(1.25f, 0.9f), new Keyframe(1.5f, 1f), new Keyframe(2.0f, 1.12f), new Keyframe(2.25f, 0.95f), new Keyframe(2.5f, 1f)))
            .Add("Ring/Beat", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0.5f, 0f), new Keyframe(1.0f, 1.15f), new Keyframe(1.25f, 0.9f), new Keyframe(1.5f, 1f), new Keyframe(2.0f, 1.12f), new Keyframe(2.25f, 0.95f), new Keyframe(2.5f, 1f)))
            .Add("Logo", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0.6f, 0f), new Keyframe(1.4f, 1f)))
            .Add("Logo", AnimatedProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0.6f, -30f), new Keyframe(1.4f, 0f)))
            .Add("Tagline", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(1.2f, 0f), new Keyframe(2.0f, 1f)));
        return new AnimatorController("Splash").AddState("Idle", null).AddState("SplashScreen", clip);
    }

    /// <summary>The splash background: a deep violet-to-night gradient with a warm glow low on the screen.
    /// Nothing in it is sharp, so it is made at a quarter of the screen's size and drawn scaled up smoothly:
    /// the same picture for a sixteenth of the work at the program's start.</summary>
    private static Sprite SplashArt(int screenWidth, int screenHeight)
    {
        // A 720 × 1280 request gives 180 × 320 pixels, although the texture is still named after
        // the screen width, "splash720".
        int width = screenWidth / 4, height = screenHeight / 4;
        var px = new byte[width * height * 4];
        var top = Color.FromBytes(0x24, 0x12, 0x3E);
        var bottom = Color.FromBytes(0x07, 0x06, 0x0D);
        var glow = Color.FromBytes(0xFF, 0x4F, 0x9A);
        // The glow is a product of one factor across and one down, worked out once each, and the rows are
        // shared out between the cores.
        var across = new float[width];
        for (int x = 0; x < width; x++)
        {
            // Runs from -0.5 at the left edge to just under 0.5, so the factor is 1 in the middle
            // and about 0.22 at the edges.
            float dx = (x - width * 0.5f) / width;
            across[x] = MathF.Exp(-dx * dx * 6f);
        }
        // Each pass writes only its own row of px and merely reads across, so the rows need no
        // lock. Parallel.For returns after the last row, so px is complete when the texture is
        // made.
        Parallel.For(0, height, y =>
        {
            float v = y / (float)(height - 1);
            // The power below 1 darkens the rows a little sooner than a straight blend: halfway
            // down, v = 0.5 gives about 0.57.
            var row = Color.Lerp(top, bottom, MathF.Pow(v, 0.8f));
            // Multiplying by height and then dividing by width measures dy in picture widths, like
            // dx, which keeps the glow round. The order matters: height / width on its own is
            // integer division, and 320 / 180 would give 1.
            float dy = (v - 0.44f) * height / width;
            // The 0.22 caps the blend, so even at its centre the glow colour makes up at most 22 %
            // of a pixel.
            float down = MathF.Exp(-dy * dy * 6f) * 0.22f;
            for (int x = 0; x < width; x++)
            {
                var c = Color.Lerp(row, glow, across[x] * down).ToBytes();
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        });
        return Sprite.Whole(new Texture(width, height, px) { Name = $"splash{screenWidth}" });
    }

    /// <summary>
    /// Returns the full-screen scrim, switched off, so activating that one object shows the whole
    /// dialog. The order of the buttons counts: they run left to right and the first gets the
    /// accent colour.
    /// </summary>
    private static GameObject Dialog(GameObject canvas, string name, string title, string body, params (string Label, Action OnClick)[] buttons)
    {
        var scrim = Ui.Stretch(canvas, name);
        Ui.Image(scrim, Palette.Scrim);
        var card = Ui.At(scrim, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(600, 360, 32));
        var titleGo = Ui.At(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(540, 60));
        Ui.Label(titleGo, "Text", title, 32, Palette.Text, style: FontStyle.Bold);
        var bodyGo = Ui.At(card, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(540, 90));
        Ui.Label(bodyGo, "Text", body, 26, Palette.TextMuted);
        // Splits a 540-wide strip centred on the card into equal slots. Three buttons get slots of
        // 180 with centres at -180, 0 and 180, and two get 270 with centres at -135 and 135; each
        // button is 20 narrower than its slot, which leaves the gap.
        float width = 540f / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool primary = i == 0;
            Ui.Button(card, buttons[i].Label + "Button", buttons[i].Label, new Vector2(0.5f, 0f),
                new Vector2(-270 + width * (i + 0.5f), 60), new Vector2(width - 20, 68),
                primary ? Palette.Accent : Palette.SurfaceRaised, Palette.Text, buttons[i].OnClick);
        }
        scrim.SetActive(false);
        return scrim;
    }
}
