/*
 * Builds the blueprints of the photo frames and the photo transitions, together with the animator
 * controllers that move them. Themes and Transitions hold builders that do nothing until they are
 * called; a call goes to Theme or Transition, which makes a controller, adds it to the shared
 * Controllers list and builds a tree of images and beat effects around it. Clips reach objects by
 * name and path, so the names used in the clips and in the tree must stay the same. Each builder
 * also hands its effects to a details or manager component on the root.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kivo.Beat;
using Kivo.Content;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>A theme frame or a transition: file name, display name, builder.</summary>
internal sealed record FrameSpec(int Id, string Slug, string Name, bool IsNew, Func<Kit, string, GameObject> Build);

/// <summary>Theme frames (one photo in the frame art's windows) and transitions (six photos stepping
/// with the song). Both are UI trees filling their container, laid out in 720 × 1280 reference units.</summary>
internal static class Frames
{
    /// <summary>
    /// Area divides by these, so positions given in this layout become fractions of whatever
    /// container holds the tree.
    /// </summary>
    public const float W = 720f, H = 1280f;

    /// <summary>
    /// The second argument is the content root, from which Theme reads the frame's layout. The slug
    /// picks that layout file, the frame picture and the controller's file name, so it must match
    /// the files on disk.
    /// </summary>
    public static IReadOnlyList<FrameSpec> Themes { get; } =
    [
        new(0, "hearts", "Sweetheart", false, (k, r) => Theme(k, r, "hearts", "Sweetheart", Rgb(0xFF6F9C), textUnlocked: true, caption: null)),
        new(1, "polaroid", "Polaroid", false, (k, r) => Theme(k, r, "polaroid", "Polaroid", Rgb(0xFFC75F), textUnlocked: false, caption: "Best Day Ever")),
        new(2, "neon", "Neon", true, (k, r) => Theme(k, r, "neon", "Neon", Rgb(0x21E6FF), textUnlocked: true, caption: null)),
        new(3, "film-strip", "Film Strip", false, (k, r) => Theme(k, r, "film-strip", "Film Strip", Rgb(0xFFE9B0), textUnlocked: false, caption: null)),
        new(4, "golden", "Golden", false, (k, r) => Theme(k, r, "golden", "Golden", Rgb(0xFFD36B), textUnlocked: true, caption: null)),
        new(5, "floral", "Floral", true, (k, r) => Theme(k, r, "floral", "Floral", Rgb(0xF7A8C4), textUnlocked: false, caption: null)),
        new(6, "minimal-card", "Minimal", false, (k, r) => Theme(k, r, "minimal-card", "Minimal", Rgb(0x9FB4FF), textUnlocked: false, caption: "Our Story")),
    ];

    /// <summary>
    /// These need no layout file, so the content root goes unused. The controller's file name comes
    /// from the display name in lower case, which here equals the slug.
    /// </summary>
    public static IReadOnlyList<FrameSpec> Transitions { get; } =
    [
        new(0, "wipe", "Wipe", false, (k, r) => Transition(k, "Wipe", TransitionStyle.Wipe, Rgb(0x7FD8FF))),
        new(1, "zoom", "Zoom", false, (k, r) => Transition(k, "Zoom", TransitionStyle.Zoom, Rgb(0xFF9EC7))),
        new(2, "fade", "Fade", false, (k, r) => Transition(k, "Fade", TransitionStyle.Fade, Rgb(0xFFE08A))),
        new(3, "flip", "Flip", true, (k, r) => Transition(k, "Flip", TransitionStyle.Flip, Rgb(0xB79CFF))),
        new(4, "reveal", "Reveal", false, (k, r) => Transition(k, "Reveal", TransitionStyle.Reveal, Rgb(0x8CFFC1))),
        new(5, "clock", "Clock", true, (k, r) => Transition(k, "Clock", TransitionStyle.Clock, Rgb(0xFFB36B))),
    ];

    /// <summary>Controllers made while building, written beside the documents.</summary>
    public static List<AnimatorController> Controllers { get; } = new();

    private static GameObject Stretch(GameObject parent, string name)
    {
        var go = parent.Child(name, rect: true);
        // Anchors at the parent's corners with no extra size make the child exactly as large as
        // its parent, at any size.
        go.RectTransform!.AnchorMin = Vector2.Zero;
        go.RectTransform.AnchorMax = Vector2.One;
        go.RectTransform.SizeDelta = Vector2.Zero;
        return go;
    }

    /// <summary>A rectangle given in pixels from the top left of the 720 × 1280 layout, anchored by fractions so it scales with the container.</summary>
    private static GameObject Area(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = parent.Child(name, rect: true);
        var rt = go.RectTransform!;
        // Anchors count from the bottom, the given y from the top, so the lower edge comes from y
        // + h. The theme's beat bar (160, 1236, 400, 10) spans 0.222 to 0.778 across and 0.027 to
        // 0.034 up.
        rt.AnchorMin = new Vector2(x / W, 1f - (y + h) / H);
        rt.AnchorMax = new Vector2((x + w) / W, 1f - y / H);
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    private static Image Photo(Kit k, GameObject window, string name, int sample)
    {
        var go = Stretch(window, name);
        var img = go.AddComponent<Image>();
        // The sample number is part of the file name and starts at 1, unlike the object names,
        // which count from 0.
        img.Sprite = k.Sprite($"templates/samples/photo-{sample}.png");
        img.RaycastTarget = false;
        go.AddComponent<CoverFit>();
        return img;
    }

    private static GameObject Theme(Kit k, string contentRoot, string slug, string name, Color accent, bool textUnlocked, string? caption)
    {
        // Read before the tree is built, so a missing or malformed layout file stops the build at
        // once. The windows list is required, the title is optional.
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(contentRoot, "frames", slug + ".json")))!.AsObject();
        var controller = new AnimatorController(slug) { DefaultState = "0", Source = $"themes/animators/{slug}.controller.json" };
        var intro = new AnimationClip("Intro") { Loop = false };
        // An empty path means the root and "Content" the child made below. The frame fades in over
        // 0.6 s while its content settles from 106 % to full size by 0.8 s.
        intro.Ease("", AnimatedProperty.Alpha, 0f, 0f, 0.6f, 1f);
        intro.Ease("Content", AnimatedProperty.ScaleX, 0f, 1.06f, 0.8f, 1f);
        intro.Ease("Content", AnimatedProperty.ScaleY, 0f, 1.06f, 0.8f, 1f);
        var idle = new AnimationClip("Shine") { Loop = true };
        // The alpha begins and ends the 4 s loop at 0.15, so it repeats without a jump. The
        // sideways sweep does jump back from 260 to -260, at the moment the streak is faintest.
        idle.Add("Content/Shine", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.15f), new Keyframe(2f, 0.5f), new Keyframe(4f, 0.15f)));
        idle.Add("Content/Shine", AnimatedProperty.AnchoredPositionX, new AnimationCurve(new Keyframe(0f, -260f), new Keyframe(4f, 260f)));
        // State "0" plays the intro once; the exit time of 1 lets it run to its end before the
        // shine loop takes over.
        controller.AddState("0", intro).AddState("Idle", idle).AddTransition("0", "Idle", hasExitTime: true, exitTime: 1f);
        // Each call adds another controller, so building the same theme twice lists it twice.
        Controllers.Add(controller);

        // The tree is built with a rect root, which the callback depends on from its first line.
        return BlueprintBuild.Build(name, root =>
        {
            root.RectTransform!.AnchorMin = Vector2.Zero;
            root.RectTransform.AnchorMax = Vector2.One;
            root.RectTransform.SizeDelta = Vector2.Zero;
            // Gives the root one alpha for the whole frame, which the intro clip fades in.
            root.AddComponent<CanvasGroup>();
            var details = root.AddComponent<ThemeDetails>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            details.animator = animator;
            details.isTextUnlocked = textUnlocked;
            var content = Stretch(root, "Content");
            var images = new List<Image>();
            int n = 0;
            // Windows are numbered in file order, and each becomes a rectangle with one photo
            // filling it.
            foreach (var node in info["windows"]!.AsArray())
            {
                var w = node!.AsObject();
                var window = Area(content, "Window " + n, (float)w["x"]!, (float)w["y"]!, (float)w["width"]!, (float)w["height"]!);
                // A theme shows one photo, so every window gets the same sample.
                images.Add(Photo(k, window, "Photo " + n, 1));
                n++;
            }
            // The images of all windows go into a single list entry, so they belong to one user
            // photo and not to one photo each.
            details.lstOfUserImage = [new ThemeDetails.UserImageList { _Images = images.ToArray() }];
            // Where the layout leaves room, the template's title moves there, off the photos.
            if (info["title"] is JsonObject t)
            {
                var area = root.AddComponent<TitleArea>();
                float tx = (float)t["x"]!, ty = (float)t["y"]!, tw = (float)t["width"]!, th = (float)t["height"]!;
                // The same turn from top-left pixels to bottom-up fractions as in Area, stored as
                // two corners because no object is made here.
                area.min = new Vector2(tx / W, 1f - (ty + th) / H);
                area.max = new Vector2((tx + tw) / W, 1f - ty / H);
            }
            // Made after the windows, so that the frame art lies over the photos and they show
            // through its openings.
            var frame = Stretch(content, "Frame").AddComponent<Image>();
            frame.Sprite = k.Sprite($"frames/{slug}.png");
            frame.RaycastTarget = false;
            details.img = frame;

            var shine = Area(content, "Shine", 0f, 0f, W, H).AddComponent<Image>();
            shine.Sprite = k.Sprite("sprites/light-streak.png");
            shine.Color = new Color(1f, 1f, 1f, 0.15f);
            shine.RaycastTarget = false;
            // The full-size anchors from Area are replaced by a single point in the middle. With
            // both anchors equal, the size below is the streak's real size, and the clip's
            // sideways position counts from the centre.
            shine.RectTransform!.AnchorMin = new Vector2(0.5f, 0.5f);
            shine.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            shine.RectTransform.SizeDelta = new Vector2(520f, 1500f);
            shine.Transform.LocalEulerAngles = new Vector3(0f, 0f, 62f);

            // Sits on Content, so photos, frame art and ornaments grow together, from full size to
            // 1.025 times.
            var pulse = Add<AudioSyncWithGivenAxis>(content, 14f, true, fx => { fx.max = new Vector3(1.025f, 1.025f, 1f); fx.min = Vector3.One; });
            details.effectWithGivenAxis = [pulse];

            var bar = Area(content, "Beat Bar", 160f, 1236f, 400f, 10f).AddComponent<Image>();
            bar.Color = new Color(accent.r, accent.g, accent.b, 0.85f);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillOrigin = 0;
            bar.RaycastTarget = false;
            // The bar rests at 15 % of its width and fills to all of it, from the effect's min to
            // its max.
            var fill = Add<AudioSyncWithImageFillAmount>(bar.GameObject, 13f, true, fx => { fx.max = 1f; fx.min = 0.15f; });
            details.effectWithFilleImage = [fill];

            // Starts 40 units above the layout's top edge, so its upper anchor is 1 + 40 / 1280 =
            // 1.031 and the glow reaches down to 180.
            var glowTop = Area(content, "Accent Glow", 0f, -40f, W, 220f).AddComponent<Image>();
            glowTop.Sprite = k.Sprite("sprites/glow-wide.png");
            glowTop.Color = new Color(accent.r, accent.g, accent.b, 0.08f);
            glowTop.RaycastTarget = false;
            var colour = Add<AudioSyncWithColor>(glowTop.GameObject, 14f, slug != "golden", fx =>
            {
                fx.colors = [new Color(accent.r, accent.g, accent.b, 0.5f), new Color(1f, 1f, 1f, 0.35f)];
                // The same colour as the image starts with, so going back to rest brings no
                // visible change.
                fx.defaultColor = new Color(accent.r, accent.g, accent.b, 0.08f);
            });
            details.effectSyncWithColor = [colour];

            var sparkle = Area(content, "Sparkle", 600f, 60f, 90f, 90f).AddComponent<Image>();
            sparkle.Sprite = k.Sprite("sprites/sparkle.png");
            sparkle.Color = new Color(1f, 1f, 1f, 0.9f);
            sparkle.RaycastTarget = false;
            // Moves the sparkle by up to 5 units and, unlike most effects here, is flagged as not
            // affected by the user setting.
            var shake = Add<AudioSyncWithRandomLocalPos>(sparkle.GameObject, 14f, false, fx => { fx.max = 5f; fx.min = 0f; });
            details.effectObjectVibration = [shake];
            if (slug is "golden" or "film-strip" or "minimal-card")
            {
                sparkle.GameObject.AddComponent<UIEffect>().ToneMode = ToneMode.Sepia;
                // Max is lower than min on purpose of direction: the effect runs from a tone of 1
                // down to 0. Themes without this ornament leave the details field untouched.
                var tone = Add<AudioSyncWithMtone>(sparkle.GameObject, 14f, true, fx => { fx.max = 0f; fx.min = 1f; });
                details.effetcMTone = [tone];
            }
            if (slug is "film-strip" or "hearts")
            {
                var badge = Area(content, "Badge", 30f, 60f, 90f, 90f).AddComponent<Image>();
                badge.Sprite = k.Sprite(slug == "hearts" ? "sprites/heart-pink.png" : "sprites/star-gold.png");
                badge.RaycastTarget = false;
                // The badge has its own grayscale component, and the effect beside it runs from 1
                // down to 0 as the sepia one does.
                badge.GameObject.AddComponent<GrayscaleEffectApplier>();
                var gray = Add<AudioSyncWithGivenTone>(badge.GameObject, 14f, true, fx => { fx.max = 0f; fx.min = 1f; });
                details.grayscaleTone = [gray];
            }
            if (caption is not null)
            {
                // The caption's top edge depends on the card: 905 for the polaroid, 950 for the
                // other theme with a caption. Being the last child of Content, it lies over the
                // frame art.
                float y = slug == "polaroid" ? 905f : 950f;
                var label = Area(content, "Caption", 80f, y, 560f, 120f).AddComponent<Text>();
                label.Value = caption;
                label.FontSize = 58f;
                label.FontStyle = FontStyle.Italic;
                label.Color = new Color(0.25f, 0.22f, 0.3f, 1f);
                label.RaycastTarget = false;
            }
        }, rect: true);
    }

    /// <summary>
    /// The settings callback runs last, so it can override the bias and the flag set here. The
    /// caller must store the returned effect in the root's details or manager component.
    /// </summary>
    private static T Add<T>(GameObject go, float bias, bool affected, Action<T> set) where T : AudioSpecturmBase, new()
    {
        var fx = go.AddComponent<T>();
        fx.bias = bias;
        fx._IsAffectedToUserSetting = affected;
        set(fx);
        return fx;
    }

    internal enum TransitionStyle { Wipe, Zoom, Fade, Flip, Reveal, Clock }

    /// <summary>
    /// Shared by the clips and the tree: Photo0 to Photo5, states Image0 to Image5. A higher number
    /// also needs more sample pictures, since Transition loads photo-1 to photo-6.
    /// </summary>
    private const int Photos = 6;

    /// <summary>
    /// Asked both when the clips are written and when the images are made, so that a fill amount is
    /// animated only on images of the filled type.
    /// </summary>
    private static bool Fills(TransitionStyle s) => s is TransitionStyle.Wipe or TransitionStyle.Reveal or TransitionStyle.Clock;

    // Every move stays inside the transition's rectangle (nothing is clipped): wipes fill the new photo in,
    // zooms grow it from the middle, flips turn on the vertical axis.
    private static AnimatorController TransitionController(string name, TransitionStyle style)
    {
        // The name gives the file as well: "Wipe" becomes
        // transitions/animators/wipe.controller.json.
        var c = new AnimatorController(name) { DefaultState = "Image0", Source = $"transitions/animators/{name.ToLowerInvariant()}.controller.json" };
        for (int k = 0; k < Photos; k++)
        {
            var clip = new AnimationClip("Image" + k) { Loop = false };
            // Switches off all photos but the new one and the one before it. For state 2 these are
            // 0, 3, 4 and 5; for state 0 there is none before, so 1 to 5 go off.
            for (int j = 0; j < Photos; j++)
                if (j != k && j != k - 1) clip.Set("Photo" + j, AnimatedProperty.Active, 0f);
            string cur = "Photo" + k, prev = "Photo" + (k - 1);
            clip.Set(cur, AnimatedProperty.Active, 1f);
            // The first photo has nothing to replace, so it only fades in, whatever the style.
            // Scale and fill are set to their finished values instead of being left as another
            // state had them. The continue keeps the name "Photo-1" from being used.
            if (k == 0)
            {
                clip.Ease(cur, AnimatedProperty.Alpha, 0f, 0f, 0.5f, 1f);
                clip.Set(cur, AnimatedProperty.ScaleX, 1f);
                clip.Set(cur, AnimatedProperty.ScaleY, 1f);
                if (Fills(style)) clip.Set(cur, AnimatedProperty.FillAmount, 1f);
                c.States.Add(new AnimatorState("Image0", clip));
                continue;
            }
            // The time at which the new photo is complete. The old one stays active until then and
            // is switched off 0.01 s later, so a style with a longer move must raise this value or
            // the old photo vanishes too early.
            float end = 0.6f;
            switch (style)
            {
                case TransitionStyle.Wipe:
                case TransitionStyle.Reveal:
                case TransitionStyle.Clock:
                    end = style == TransitionStyle.Clock ? 0.8f : 0.6f;
                    // The new photo fills in over the old one, which stays complete underneath, so
                    // the part not yet filled shows the old picture.
                    clip.Ease(cur, AnimatedProperty.FillAmount, 0f, 0f, end, 1f);
                    clip.Set(cur, AnimatedProperty.Alpha, 1f);
                    clip.Set(prev, AnimatedProperty.FillAmount, 1f);
                    break;
                case TransitionStyle.Zoom:
                    // The new photo grows from 55 % and is opaque by 0.4 s, before it reaches full
                    // size. The old one shrinks to 90 % and fades to 0.3 meanwhile, so the swap at
                    // the end is hardly seen.
                    clip.Ease(cur, AnimatedProperty.ScaleX, 0f, 0.55f, end, 1f);
                    clip.Ease(cur, AnimatedProperty.ScaleY, 0f, 0.55f, end, 1f);
                    clip.Ease(cur, AnimatedProperty.Alpha, 0f, 0f, 0.4f, 1f);
                    clip.Ease(prev, AnimatedProperty.ScaleX, 0f, 1f, end, 0.9f);
                    clip.Ease(prev, AnimatedProperty.ScaleY, 0f, 1f, end, 0.9f);
                    clip.Ease(prev, AnimatedProperty.Alpha, 0f, 1f, end, 0.3f);
                    break;
                case TransitionStyle.Fade:
                    end = 0.9f;
                    clip.Ease(cur, AnimatedProperty.Alpha, 0f, 0f, end, 1f);
                    clip.Set(cur, AnimatedProperty.ScaleX, 1f);
                    clip.Set(cur, AnimatedProperty.ScaleY, 1f);
                    // The old photo keeps its full alpha under the new one. If both faded, the
                    // dark backdrop would show through halfway.
                    clip.Set(prev, AnimatedProperty.Alpha, 1f);
                    break;
                case TransitionStyle.Flip:
                    // The old photo narrows to nothing in the first 0.3 s. The new one is held at
                    // zero width until then and opens by 0.6 s, so the two halves read as one
                    // turn.
                    clip.Add(prev, AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, 1f, 0.3f, 0f));
                    clip.Add(cur, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 0f), new Keyframe(0.6f, 1f)));
                    clip.Set(cur, AnimatedProperty.ScaleY, 1f);
                    clip.Set(cur, AnimatedProperty.Alpha, 1f);
                    break;
            }
            // The old photo goes once the new one covers it.
            clip.Add(prev, AnimatedProperty.Active, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(end, 1f), new Keyframe(end + 0.01f, 0f)));
            c.States.Add(new AnimatorState("Image" + k, clip));
        }
        // Five steps forward, each under the name of the state it leaves: Image0 to Image1 under
        // "Image0", and so on. Nothing leads on from Image5 or back to Image0.
        for (int k = 0; k < Photos - 1; k++) c.AddTransition("Image" + k, "Image" + (k + 1), "Image" + k);
        return c;
    }

    private static GameObject Transition(Kit k, string name, TransitionStyle style, Color accent)
    {
        // Made before the tree, but its clips address the photos by the names the loop below gives
        // them.
        var controller = TransitionController(name, style);
        Controllers.Add(controller);
        return BlueprintBuild.Build(name, root =>
        {
            root.RectTransform!.AnchorMin = Vector2.Zero;
            root.RectTransform.AnchorMax = Vector2.One;
            root.RectTransform.SizeDelta = Vector2.Zero;
            var manager = root.AddComponent<ImageSetupManager>();
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            manager.animator = animator;
            // What shows while a photo is on its way in: a dark card with a glow of the accent colour.
            var backdrop = Stretch(root, "Backdrop").AddComponent<Image>();
            // Backdrop and glow are made before the photos, so they lie behind them and show only
            // where a photo is partly filled, shrunk or transparent.
            backdrop.Color = new Color(0.05f, 0.045f, 0.08f, 1f);
            backdrop.RaycastTarget = false;
            var haze = Stretch(root, "Backdrop Glow").AddComponent<Image>();
            haze.Sprite = k.Sprite("sprites/glow-wide.png");
            haze.Color = new Color(accent.r, accent.g, accent.b, 0.35f);
            haze.RaycastTarget = false;
            for (int i = 0; i < Photos; i++)
            {
                // Object Photo0 shows photo-1.png, up to Photo5 with photo-6.png. The object names
                // are the ones the clips use.
                var img = Photo(k, root, "Photo" + i, i + 1);
                if (Fills(style))
                {
                    img.Type = ImageType.Filled;
                    // Wipe fills sideways, reveal up and down, and clock, the remaining filled
                    // style, around the centre. Other styles keep the plain image type.
                    img.FillMethod = style switch { TransitionStyle.Wipe => FillMethod.Horizontal, TransitionStyle.Reveal => FillMethod.Vertical, _ => FillMethod.Radial360 };
                    img.FillOrigin = style == TransitionStyle.Clock ? 2 : 0;
                }
                // Only the first photo starts active, matching the default state; the clips switch
                // the others on in turn.
                if (i > 0) img.GameObject.SetActive(false);
                // One entry per photo, added in order, so the list index equals the number in the
                // photo's name and state.
                manager.lstOFImage.Add(new ImageData { _Image = [img] });
            }
            var top = Area(root, "Top Glow", 0f, -60f, W, 260f).AddComponent<Image>();
            top.Sprite = k.Sprite("sprites/glow-wide.png");
            top.Color = new Color(accent.r, accent.g, accent.b, 0.2f);
            top.RaycastTarget = false;
            // Runs from 1080 to 1340, 60 units past the bottom edge, just as the top glow begins
            // 60 units above the layout.
            var bottom = Area(root, "Bottom Glow", 0f, H - 200f, W, 260f).AddComponent<Image>();
            bottom.Sprite = k.Sprite("sprites/glow-wide.png");
            bottom.Color = new Color(accent.r, accent.g, accent.b, 0.2f);
            bottom.RaycastTarget = false;
            // Looked up by the name given above, so renaming the glow in one place only would make
            // this fail. The top glow keeps a steady colour.
            var glow = Add<AudioSyncWithColor>(root.Transform.Find("Bottom Glow")!.GameObject, 14f, true, fx =>
            {
                fx.colors = [new Color(accent.r, accent.g, accent.b, 0.6f), new Color(1f, 1f, 1f, 0.45f)];
                fx.defaultColor = new Color(accent.r, accent.g, accent.b, 0.18f);
            });
            // Eight units high and flush with the bottom edge: 1272 to 1280.
            var bar = Area(root, "Beat Bar", 0f, H - 8f, W, 8f).AddComponent<Image>();
            bar.Color = new Color(accent.r, accent.g, accent.b, 0.9f);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            bar.RaycastTarget = false;
            var fill = Add<AudioSyncWithImageFillAmount>(bar.GameObject, 13f, true, fx => { fx.max = 1f; fx.min = 0.1f; });
            var star = Area(root, "Twinkle", 610f, 40f, 80f, 80f).AddComponent<Image>();
            star.Sprite = k.Sprite("sprites/twinkle.png");
            star.RaycastTarget = false;
            var pop = Add<AudioSyncWithGivenAxis>(star.GameObject, 14f, false, fx => { fx.max = new Vector3(1.5f, 1.5f, 1f); fx.min = Vector3.One; });
            // A second effect on the same star: the one above changes its scale, this one its
            // position, so they do not write to the same property.
            var jitter = Add<AudioSyncWithRandomLocalPos>(star.GameObject, 14f, true, fx => { fx.max = 4f; fx.min = 0f; });
            manager.audioSyncWithColor = [glow];
            manager.audioSyncWithImageFillAmount = [fill];
            manager.audioSyncWithGivenAxis = [pop];
            manager.audioSyncWithRandomLocalPos = [jitter];
            // Only the fade style adds a tone effect, and it goes on the top glow, running from 1
            // down to 0. The other styles leave this manager field as it is.
            if (style == TransitionStyle.Fade)
            {
                top.GameObject.AddComponent<UIEffect>().ToneMode = ToneMode.Grayscale;
                manager.audioSyncWithMtone = [Add<AudioSyncWithMtone>(top.GameObject, 14f, true, fx => { fx.max = 0f; fx.min = 1f; })];
            }
        }, rect: true);
    }
}
