/*
 * Builds an EditorContent in memory: each overridden property makes its data on first read and
 * keeps it, so later reads return the same objects. MakeTemplate, MakeTheme and MakeTransition
 * turn short specs or arguments into object trees inside a BlueprintBuild.Build callback, with
 * Configure setting up emitters and Anchored and Img making the image children. Animation clips
 * address those children by name, so a child and its clip paths must be renamed together.
 * SynthSong computes the audio from a fixed seed, so the samples do not vary between runs.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Catalogue;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

using Kivo.Screens.Editor;

namespace Kivo.Tests;

/// <summary>A small set made in code — particle templates in three categories, six theme frames, three
/// transitions, four layers and two synthesised songs — for tests that need templates of known ids, texts
/// and particle counts.</summary>
public sealed class PlaceholderContent : EditorContent
{
    /// <summary>
    /// Caches behind the properties; null means not built yet. Reading one property builds only
    /// that part, so a test that reads themes does not pay for the songs.
    /// </summary>
    private IReadOnlyList<ContentCategory>? categories;
    private ThemePrefabList[]? themes;
    private List<Transactions>? transitions;
    private Sprite[]? layers;
    private AudioClip? song;
    private AudioClip? song2;

    public override IReadOnlyList<ContentCategory> Categories => categories ??= MakeCategories();
    public override ThemePrefabList[] Themes => themes ??= MakeThemes();
    public override List<Transactions> Transitions => transitions ??= MakeTransitions();
    public override Sprite[] Layers => layers ??= new[] { PlaceholderArt.Vignette(), PlaceholderArt.LightLeak(), PlaceholderArt.Dust(), PlaceholderArt.Empty() };
    public override AudioClip DefaultSong => song ??= SynthSong("Kivo Pulse", 30f, 120f, 55f);
    public override AudioClip SecondSong => song2 ??= SynthSong("Night Drive", 24f, 100f, 49f);

    /// <summary>The id of the heaviest template (most particles), for benchmarks.</summary>
    public const int HeaviestTemplateId = 31;

    private enum Emit { Rise, Burst, Rain, Orbit, Confetti }

    /// <summary>
    /// MaxParticles is the cap given to each emitter, not a total: Supernova, with three emitters
    /// at 900, may hold 2,700. A null Text means the template has no title.
    /// </summary>
    private sealed record TemplateSpec(int Id, string Name, Color A, Color B, Emit[] Emitters, int MaxParticles, string? Text = null);

    /// <summary>
    /// The ids are distinct across the three lists. HeaviestTemplateId repeats 31 by hand, whose 3
    /// × 900 = 2,700 particles lead the 2 × 600 = 1,200 of ids 32 and 33, so changing emitters or
    /// caps here can make that constant wrong.
    /// </summary>
    private static IReadOnlyList<ContentCategory> MakeCategories()
    {
        var trending = new[]
        {
            new TemplateSpec(18, "Stardust", Hex(0xFF4F9A), Hex(0x7C5CFF), new[] { Emit.Rise, Emit.Orbit }, 500),
            new TemplateSpec(11, "Aurora", Hex(0x4FFFD2), Hex(0x4F9AFF), new[] { Emit.Rain, Emit.Orbit }, 450),
            new TemplateSpec(3, "Fireflies", Hex(0xFFC14D), Hex(0xFF7A3D), new[] { Emit.Rise }, 350),
        };
        var love = new[]
        {
            new TemplateSpec(21, "Heartbeat", Hex(0xFF3D6E), Hex(0xFF9AC8), new[] { Emit.Burst, Emit.Rise }, 500, "Love you"),
            new TemplateSpec(22, "Rose Glow", Hex(0xFF6F91), Hex(0xFFD1DC), new[] { Emit.Rain }, 400, "Forever"),
        };
        var party = new[]
        {
            new TemplateSpec(31, "Supernova", Hex(0xFFFFFF), Hex(0xFF4F9A), new[] { Emit.Burst, Emit.Orbit, Emit.Confetti }, 900),
            new TemplateSpec(32, "Confetti", Hex(0xFFC14D), Hex(0x4FD8FF), new[] { Emit.Confetti, Emit.Rain }, 600, "Happy Birthday"),
            new TemplateSpec(33, "Bass Drop", Hex(0x7C5CFF), Hex(0x4FFFD2), new[] { Emit.Burst, Emit.Rise }, 600),
        };
        return new[]
        {
            new ContentCategory("Trending", PlaceholderArt.CategoryIcon("trending", Hex(0xFF4F9A)), trending.Select(MakeTemplate).ToArray()),
            new ContentCategory("Love", PlaceholderArt.CategoryIcon("love", Hex(0xFF3D6E)), love.Select(MakeTemplate).ToArray()),
            new ContentCategory("Party", PlaceholderArt.CategoryIcon("party", Hex(0xFFC14D)), party.Select(MakeTemplate).ToArray()),
        };
    }

    /// <summary>
    /// Takes 0xRRGGBB and cuts out each byte by shift and cast: 0xFF4F9A gives 0xFF, then 0xFF4F
    /// cut to 0x4F, then 0x9A. Bits above the lowest 24 are dropped.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static ParticlePrefab MakeTemplate(TemplateSpec spec)
    {
        var blueprint = BlueprintBuild.Build(spec.Name, root =>
        {
            root.RectTransform!.Stretch();
            var data = root.AddComponent<ParticleData>();
            data._WaterMarkPosition = WaterMarkPosition.BottomRandom;
            var additive = new Material(ShaderRegistry.ParticlesAdditive) { Name = spec.Name + " particles" };
            additive.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));

            var glow = root.Child("Glow", rect: true);
            glow.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
            var glowImage = glow.AddComponent<Image>();
            glowImage.Sprite = Kivo.Screens.Shapes.Glow(128, 2.4f);
            glowImage.Color = spec.A with { a = 0.28f };
            glowImage.RaycastTarget = false;
            var pulse = glow.AddComponent<AudioSyncWithGivenAxis>();
            pulse.max = new Vector3(1.18f, 1.18f, 1f);
            pulse.min = Vector3.One;
            pulse._IsAffectedToUserSetting = true;
            data._SynchronizeScales.Add(pulse);

            // Emitters take colours A and B in turn: for Supernova, Burst gets A, Orbit B and
            // Confetti A again.
            int i = 0;
            foreach (var kind in spec.Emitters)
            {
                var emitter = root.Child(kind.ToString(), rect: false);
                var ps = emitter.AddComponent<ParticleSystem>();
                Configure(ps, emitter.Transform, kind, i % 2 == 0 ? spec.A : spec.B, spec.MaxParticles);
                emitter.AddComponent<ParticleSystemRenderer>().SharedMaterial = additive;
                var sim = emitter.AddComponent<AudioSyncWithParticleSimulation>();
                sim.min = 1f;
                sim.max = 2.5f;
                sim._IsAffectedToUserSetting = true;
                data._ParticleLists.Add(sim);
                i++;
            }

            // A null text fails this pattern, so such templates get no title child and data._Texts
            // keeps its initial value.
            if (spec.Text is { } text)
            {
                var title = root.Child("Title", rect: true);
                title.RectTransform!.Place(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(640, 120));
                var label = title.AddComponent<Text>();
                label.Value = text;
                label.FontSize = 64;
                label.FontStyle = FontStyle.Bold;
                label.Color = spec.B;
                label.RaycastTarget = false;
                data._Texts = new[] { new UserTextList { _PlaceHolder = text, _Text = new[] { label } } };
            }
        }, rect: true);
        return new ParticlePrefab { UniqueID = spec.Id, Prefab = blueprint, _Name = spec.Name, _Thumbnail = PlaceholderArt.Thumbnail(spec.Name, spec.A, spec.B, spec.Id), Name = spec.Name };
    }

    /// <summary>
    /// Shared settings come first because the switch overrides some of them: Burst replaces the
    /// start lifetime and Confetti the start size. Each rate is a fraction of max that, times the
    /// mean lifetime, stays below the cap: Rise at 500 emits about 167 a second, which at a mean of
    /// 2.75 s keeps about 458 alive. Burst and Orbit leave position and rotation alone, so they
    /// emit around the root's own origin.
    /// </summary>
    private static void Configure(ParticleSystem ps, Transform at, Emit kind, Color colour, int max)
    {
        ps.Main.MaxParticles = max;
        ps.Main.StartColor = new MinMaxGradient(colour, colour * new Color(1f, 1f, 1f, 0.5f));
        ps.Main.StartSize = new MinMaxCurve(0.08f, 0.28f);
        ps.Main.StartLifetime = new MinMaxCurve(2f, 3.5f);
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        ps.ColorOverLifetime.Enabled = true;
        // The colour keys stay white, so the start colour is kept and only alpha moves: 0 at
        // birth, 1 at 20% of the life, 0.8 at 70% and 0 at the end. The zero ends keep particles
        // from popping in or out.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new(Color.White, 0f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 0.2f), new(0.8f, 0.7f), new(0f, 1f)]));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.7f, 1f, 1.2f));
        // Rise and Confetti start near the bottom and use this rotation to send particles upwards;
        // Rain starts at the top with the opposite sign.
        var up = new Vector3(-90f, 0f, 0f);
        switch (kind)
        {
            case Emit.Rise:
                at.LocalPosition = new Vector3(0f, -6.6f, 0f);
                at.LocalEulerAngles = up;
                ps.Shape.ShapeType = ParticleSystemShapeType.Box;
                ps.Shape.Scale = new Vector3(7.5f, 0.2f, 0.1f);
                ps.Main.StartSpeed = new MinMaxCurve(1.2f, 3f);
                ps.Emission.RateOverTime = max / 3f;
                break;
            case Emit.Rain:
                at.LocalPosition = new Vector3(0f, 6.8f, 0f);
                at.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                ps.Shape.ShapeType = ParticleSystemShapeType.Box;
                ps.Shape.Scale = new Vector3(7.5f, 0.2f, 0.1f);
                ps.Main.StartSpeed = new MinMaxCurve(1f, 2.4f);
                ps.Emission.RateOverTime = max / 4f;
                break;
            case Emit.Burst:
                ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
                ps.Shape.Radius = 0.6f;
                ps.Main.StartSpeed = new MinMaxCurve(1.5f, 3.5f);
                ps.Main.StartLifetime = new MinMaxCurve(1.2f, 2.2f);
                ps.Emission.RateOverTime = max / 2f;
                break;
            case Emit.Orbit:
                ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
                ps.Shape.Radius = 2.6f;
                ps.Main.StartSpeed = new MinMaxCurve(0.1f, 0.4f);
                ps.Noise.Enabled = true;
                ps.Noise.Strength = 0.8f;
                ps.Noise.Frequency = 0.8f;
                ps.Noise.ScrollSpeed = 0.4f;
                ps.Emission.RateOverTime = max / 3f;
                break;
            case Emit.Confetti:
                at.LocalPosition = new Vector3(0f, -6.2f, 0f);
                at.LocalEulerAngles = up;
                ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
                ps.Shape.Angle = 28f;
                ps.Shape.Radius = 0.5f;
                ps.Main.StartSpeed = new MinMaxCurve(5f, 8f);
                ps.Main.StartSize = new MinMaxCurve(0.12f, 0.22f);
                ps.Emission.RateOverTime = max / 3f;
                break;
        }
    }

    /// <summary>
    /// Style selects a variation in MakeTheme: 1 sets isTextUnlocked, 2 adds the card and lowers
    /// the frame's bottom edge, 3 uses hearts for the corner sparks, and 0 does none of these.
    /// </summary>
    private sealed record FrameSpec(int Id, string Name, Color Tint, Color Photo, Color Ground, float Sun, bool New, int Style);

    private static ThemePrefabList[] MakeThemes()
    {
        var specs = new[]
        {
            new FrameSpec(0, "Neon", Hex(0xFF4F9A), Hex(0x5A3FA8), Hex(0x2A1F4F), 0.7f, false, 0),
            new FrameSpec(1, "Golden", Hex(0xFFC14D), Hex(0xF08A4B), Hex(0x5C3B2E), 0.3f, false, 1),
            new FrameSpec(2, "Polaroid", Hex(0xF4F1FA), Hex(0x6FB7E8), Hex(0x3E6B48), 0.5f, false, 2),
            new FrameSpec(3, "Cyber", Hex(0x4FFFD2), Hex(0x1F4F7A), Hex(0x0E2233), 0.6f, true, 0),
            new FrameSpec(4, "Heart", Hex(0xFF3D6E), Hex(0xE86F9A), Hex(0x5A2440), 0.4f, false, 3),
            new FrameSpec(5, "Ultra", Hex(0x7C5CFF), Hex(0x3A2F7A), Hex(0x141033), 0.55f, true, 1),
        };
        return specs.Select(s => new ThemePrefabList { id = s.Id, ThemeName = s.Name, _IsNew = s.New, _Prefab = MakeTheme(s) }).ToArray();
    }

    /// <summary>
    /// Children are created back to front, as siblings draw in order. The names Frame, Photo and
    /// Glow are also the paths in the intro clip, so a mismatch would leave that child without its
    /// animation.
    /// </summary>
    private static GameObject MakeTheme(FrameSpec spec) => BlueprintBuild.Build("Theme " + spec.Name, root =>
    {
        root.RectTransform!.Stretch();
        var details = root.AddComponent<ThemeDetails>();
        var glow = Anchored(root, "Glow", 0.02f, 0.1f, 0.98f, 0.9f);
        var glowImage = Img(glow, Kivo.Screens.Shapes.Glow(128, 1.6f), spec.Tint with { a = 0.35f });

        // Anchors are fractions of the root, with y upwards. Style 2 raises the photo's lower edge
        // to 0.26, leaving 0.10 above the card's lower edge at 0.16 but only 0.02 at the top (0.82
        // less 0.8).
        var photo = Anchored(root, "Photo", 0.12f, spec.Style == 2 ? 0.26f : 0.2f, 0.88f, 0.8f);
        var photoImage = Img(photo, PlaceholderArt.SamplePhoto(spec.Name, spec.Photo, spec.Ground, spec.Sun), Color.White);

        var frame = Anchored(root, "Frame", 0.1f, spec.Style == 2 ? 0.18f : 0.185f, 0.9f, 0.815f);
        var frameImage = Img(frame, PlaceholderArt.FrameOutline(spec.Style == 2 ? 14 : 7, 24), spec.Tint);
        frameImage.Type = ImageType.Sliced;
        if (spec.Style == 2)
        {
            // The instant-photo look: a thick white border with a wider bottom.
            var card = Anchored(root, "Card", 0.1f, 0.16f, 0.9f, 0.82f);
            Img(card, PlaceholderArt.FrameOutline(16, 20), spec.Tint).Type = ImageType.Sliced;
            // The card was added last, so it is moved to index 1. The order becomes Glow, Card,
            // Photo, Frame, which draws the card over the glow but under the photo.
            card.Transform.SetSiblingIndex(1);
        }
        var pulse = frame.AddComponent<AudioSyncWithGivenAxis>();
        pulse.max = new Vector3(1.035f, 1.035f, 1f);
        pulse._IsAffectedToUserSetting = true;
        var glowPulse = glow.AddComponent<AudioSyncWithGivenAxis>();
        glowPulse.max = new Vector3(1.15f, 1.15f, 1f);
        glowPulse._IsAffectedToUserSetting = true;

        // One spark sits on each corner: i = 0 to 3 gives (0.1, 0.185), (0.9, 0.185), (0.1, 0.815)
        // and (0.9, 0.815). The half sizes make a nearly square box on a 9:16 canvas: 43.2 by 43.5
        // on 720 by 1280.
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? 0.1f : 0.9f, y = i < 2 ? 0.185f : 0.815f;
            var dot = Anchored(root, "Spark" + i, x - 0.03f, y - 0.017f, x + 0.03f, y + 0.017f);
            Img(dot, spec.Style == 3 ? Icons.Get("heart") : Kivo.Screens.Shapes.Circle(32), spec.Tint);
        }

        var animator = root.AddComponent<Animator>();
        // The clip ends in the authored look: the frame's scale reaches 1 and the glow's last key,
        // 0.35, equals the alpha given to its image above. Change those two alphas together.
        animator.Controller = new AnimatorController("Theme " + spec.Name).AddState("0", new AnimationClip("Intro")
            .Add("Frame", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.86f), new Keyframe(0.6f, 1f)))
            .Add("Frame", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.86f), new Keyframe(0.6f, 1f)))
            .Add("Photo", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)))
            .Add("Glow", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.9f, 0.35f))));
        details.animator = animator;
        details.img = frameImage;
        details.lstOfUserImage = new[] { new ThemeDetails.UserImageList { _Images = new[] { photoImage } } };
        details.effectWithGivenAxis = new[] { pulse, glowPulse };
        details.isTextUnlocked = spec.Style == 1;
        _ = glowImage;
    }, rect: true);

    /// <summary>
    /// Makes a child placed only by fractions of its parent. With size delta and anchored position
    /// at zero its edges lie on the anchors, so 0.1 to 0.9 of a 720-wide parent spans 72 to 648.
    /// </summary>
    private static GameObject Anchored(GameObject parent, string name, float x0, float y0, float x1, float y1)
    {
        var go = parent.Child(name, rect: true);
        var rt = go.RectTransform!;
        rt.AnchorMin = new Vector2(x0, y0);
        rt.AnchorMax = new Vector2(x1, y1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }

    private static Image Img(GameObject go, Sprite? sprite, Color colour)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    private static List<Transactions> MakeTransitions() => new()
    {
        new Transactions { id = 0, TransactionName = "Fade", Prefab = MakeTransition("Fade", 0, Hex(0xFF4F9A)) },
        new Transactions { id = 1, TransactionName = "Slide", Prefab = MakeTransition("Slide", 1, Hex(0x4FD8FF)) },
        new Transactions { id = 2, TransactionName = "Zoom", Prefab = MakeTransition("Zoom", 2, Hex(0xFFC14D)), IsNew = true },
    };

    /// <summary>
    /// Indexed by slot number in MakeTransition, so it needs at least ImageLoader.SlotCount
    /// entries; with fewer, the build throws an IndexOutOfRangeException. The pairs repeat the
    /// photo and ground colours of the six themes in the same order.
    /// </summary>
    private static readonly (Color Sky, Color Ground)[] SlidePhotos =
    {
        (Hex(0x5A3FA8), Hex(0x2A1F4F)), (Hex(0xF08A4B), Hex(0x5C3B2E)), (Hex(0x6FB7E8), Hex(0x3E6B48)),
        (Hex(0x1F4F7A), Hex(0x0E2233)), (Hex(0xE86F9A), Hex(0x5A2440)), (Hex(0x3A2F7A), Hex(0x141033)),
    };

    /// <summary>
    /// Stacks the photos in one rectangle, with only slot 0 visible at first, and builds one
    /// animator state per slot. Style changes how a new photo comes in: 0 only fades, 1 also slides
    /// in from x = 600, and 2 also shrinks from 125%.
    /// </summary>
    private static GameObject MakeTransition(string name, int style, Color tint) => BlueprintBuild.Build("Transition " + name, root =>
    {
        root.RectTransform!.Stretch();
        var setup = root.AddComponent<ImageSetupManager>();
        var slots = new List<ImageData>();
        for (int k = 0; k < ImageLoader.SlotCount; k++)
        {
            var slot = Anchored(root, "Slot" + k, 0.1f, 0.2f, 0.9f, 0.8f);
            var image = Img(slot, PlaceholderArt.SamplePhoto(name + k, SlidePhotos[k].Sky, SlidePhotos[k].Ground, 0.2f + 0.12f * k), k == 0 ? Color.White : Color.White with { a = 0f });
            slots.Add(new ImageData { _Image = new List<Image> { image } });
        }
        var frame = Anchored(root, "Frame", 0.085f, 0.19f, 0.915f, 0.81f);
        Img(frame, PlaceholderArt.FrameOutline(7, 24), tint).Type = ImageType.Sliced;
        var pulse = frame.AddComponent<AudioSyncWithGivenAxis>();
        pulse.max = new Vector3(1.03f, 1.03f, 1f);
        pulse._IsAffectedToUserSetting = true;

        var controller = new AnimatorController("Transition " + name);
        for (int k = 0; k < ImageLoader.SlotCount; k++)
        {
            var clip = new AnimationClip("Image" + k);
            // Every clip sets the alpha of every slot, so a state does not depend on what an
            // earlier one left behind. In Image2, Slot2 goes from 0 to 1, Slot1 from 1 to 0 and
            // the others are held at 0. In Image0, Slot0 starts at 1, so the first photo does not
            // fade in.
            for (int j = 0; j < ImageLoader.SlotCount; j++)
            {
                string path = "Slot" + j;
                if (j == k)
                {
                    clip.Add(path, AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, k == 0 ? 1f : 0f), new Keyframe(0.6f, 1f)));
                    if (style == 1 && k > 0) clip.Add(path, AnimatedProperty.AnchoredPositionX, new AnimationCurve(new Keyframe(0f, 600f), new Keyframe(0.6f, 0f)));
                    if (style == 2)
                    {
                        clip.Add(path, AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1.25f), new Keyframe(0.8f, 1f)));
                        clip.Add(path, AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1.25f), new Keyframe(0.8f, 1f)));
                    }
                }
                else if (j == k - 1)
                {
                    clip.Add(path, AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 0f)));
                }
                else
                {
                    clip.Add(path, AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f)));
                }
            }
            controller.AddState("Image" + k, clip);
            // Links run only forwards, Image0 to Image1 and so on, and the third argument repeats
            // the source state's name. The check keeps the last slot from linking to a state that
            // is never added.
            if (k + 1 < ImageLoader.SlotCount) controller.AddTransition("Image" + k, "Image" + (k + 1), "Image" + k);
        }
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        setup.animator = animator;
        setup.lstOFImage = slots;
        setup.audioSyncWithGivenAxis = new[] { pulse };
    }, rect: true);

    /// <summary>A synthesised song: a four-on-the-floor kick, off-beat hats and a bass line.</summary>
    private static AudioClip SynthSong(string name, float seconds, float bpm, float bassHz)
    {
        const int rate = 48_000;
        int frames = (int)(seconds * rate);
        var data = new float[frames * 2];
        float beat = 60f / bpm;
        // State of a xorshift generator. It must not start at zero, because each step would then
        // give zero again and the hats would lose their noise.
        uint noise = 2463534242;
        float[] bassSteps = { 1f, 1f, 1.5f, 1.335f };
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float inBeat = t % beat;
            int beatIndex = (int)(t / beat);
            // Within each beat the pitch term falls from 135 towards 45 while the volume fades:
            // 0.1 s in, they are about 49.5 and 0.5.
            float kick = MathF.Sin(MathF.Tau * (45f + 90f * MathF.Exp(-inBeat * 30f)) * inBeat) * MathF.Exp(-inBeat * 7f);
            // Shifted by half a beat, so this is zero midway between kicks, where the hat is
            // loudest: at 0.25 s for 120 bpm.
            float off = (t + beat * 0.5f) % beat;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float hat = ((noise & 0xFFFF) / 32768f - 1f) * MathF.Exp(-off * 60f) * 0.12f;
            // The note changes every four beats and the pattern repeats after sixteen. A base of
            // 55 Hz gives 55, 55, 82.5 and about 73.4 Hz, one round lasting 8 s at 120 bpm.
            float f = bassHz * bassSteps[(beatIndex / 4) % bassSteps.Length];
            float bass = MathF.Sin(MathF.Tau * f * t) * 0.25f * (0.6f + 0.4f * MathF.Exp(-inBeat * 4f));
            float pad = MathF.Sin(MathF.Tau * f * 4f * t) * 0.04f;
            // The levels could add up to 1.21 (0.8 + 0.12 + 0.25 + 0.04), so the sum is clamped to
            // the sample range.
            float s = Math.Clamp(kick * 0.8f + hat + bass + pad, -1f, 1f);
            data[2 * i] = s;
            data[2 * i + 1] = s;
        }
        return AudioClip.Create(name, data, 2, rate);
    }
}
