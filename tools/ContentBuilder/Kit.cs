/*
 * Assembles the objects a template is made of and returns most of them so the caller can adjust
 * them further. Template sets up the root and its ParticleData, then runs a callback in which the
 * other helpers can add children. World-space helpers place a child at a local position, while
 * Box, Label and ImageBox lay out rectangles under a canvas object. Instance methods load sprites
 * and textures through one ContentAssets, and materials are created once per key and kept in a
 * dictionary. Materials is therefore complete only after the templates have been built.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Content;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.ContentBuilder;

/// <summary>The building blocks templates are made of: shared materials (written as documents), emitters,
/// glows, flares, lines, sprites and a world-space canvas for text and images. World units: the preview
/// camera sees 7.2 × 12.8 units around the template's origin (half-height 6.4), 100 pixels a unit at 720 × 1280.</summary>
internal sealed class Kit
{
    public const float HalfW = 3.6f;
    public const float HalfH = 6.4f;
    /// <summary>Objects only a template's own camera draws.</summary>
    public const int OwnCameraLayer = 9;

    private readonly ContentAssets assets;
    /// <summary>
    /// Keyed by material name, such as "add-beam" or "line-beam". Particle and LineMaterial look
    /// here first, so equal requests share one Material and a change to it shows on everything that
    /// uses it.
    /// </summary>
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public Kit(ContentAssets assets) => this.assets = assets;

    /// <summary>
    /// A live view, not a copy: it holds what has been requested so far, and adding a new material
    /// while enumerating it throws.
    /// </summary>
    public IEnumerable<Material> Materials => materials.Values;

    /// <summary>
    /// Turns a failed load into an exception with the path and the loader's message, so callers get
    /// a sprite or a stopped build, not null.
    /// </summary>
    public Sprite Sprite(string path) => assets.Sprite(path, out var e) ?? throw new InvalidOperationException($"{path}: {e}");

    public Texture Texture(string path) => assets.Load<Texture>(path, out var e) ?? throw new InvalidOperationException($"{path}: {e}");

    /// <summary>A particle material: additive (glows add light) or alpha-blended (solid things), over a sprite.</summary>
    public Material Particle(string sprite, bool additive, float tint = 0.5f)
    {
        // The key doubles as material name and document file name. It ignores the folder, so
        // sprites used here need distinct file names. A tint of 0.5 adds no suffix: additive
        // beam.png gives "add-beam", and with tint 0.35 "add-beam-35". Tints that round to the
        // same hundredth share one material.
        string key = (additive ? "add-" : "alpha-") + Path.GetFileNameWithoutExtension(sprite) + (tint != 0.5f ? "-" + MathF.Round(tint * 100) : "");
        if (materials.TryGetValue(key, out var m)) return m;
        m = new Material(additive ? ShaderRegistry.ParticlesAdditive : ShaderRegistry.ParticlesAlphaBlended) { Name = key };
        // Only the grey level follows tint; alpha stays 0.5. As the shader doubles the tint, 0.35
        // leaves 70% of the sprite's colour.
        m.SetColor("_TintColor", new Color(tint, tint, tint, 0.5f));
        m.MainTexture = Texture(sprite);
        m.Source = "templates/materials/" + key + ".mat.json";
        materials[key] = m;
        return m;
    }

    /// <summary>A template root: a rectangle filling the preview's template container (its UI children are laid
    /// out in 720 × 1280 reference units), whose plain children live in the camera's world units.</summary>
    public static GameObject Template(string name, WaterMarkPosition watermark, Action<GameObject, ParticleData> build) =>
        BlueprintBuild.Build(name, root =>
        {
            root.RectTransform!.Stretch();
            // Attached and given its watermark before build runs, so the callback can pass it to
            // TextSlot and OwnCamera, which append to it.
            var data = root.AddComponent<ParticleData>();
            data._WaterMarkPosition = watermark;
            build(root, data);
        }, rect: true);

    /// <summary>
    /// The particle defaults are set before setup runs, so the callback can override them. The
    /// renderer is added only afterwards, so setup cannot reach it; its material, order and size
    /// limit come from here.
    /// </summary>
    public ParticleSystem Emitter(GameObject parent, string name, Vector3 at, Material material, Action<ParticleSystem> setup, int sortingOrder = 0)
    {
        var go = parent.Child(name);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        ps.Main.MaxParticles = 300;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        // Spawns over the whole 7.2 × 12.8 view, flat in depth. With the zero start speed below,
        // particles stay where they appear unless setup gives them motion.
        ps.Shape.Scale = new Vector3(HalfW * 2f, HalfH * 2f, 0f);
        ps.Main.StartSpeed = 0f;
        ps.Main.Prewarm = true;
        setup(ps);
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = sortingOrder;
        r.MaxParticleSize = 0.35f;
        return ps;
    }

    /// <summary>
    /// White at both ends leaves the particle's own colour alone, so only its alpha changes.
    /// </summary>
    public static void FadeInOut(ParticleSystem ps, float peak = 1f, float inAt = 0.15f, float outAt = 0.7f) =>
        FadeColors(ps, Color.White, Color.White, peak, inAt, outAt);

    /// <summary>
    /// Alpha is 0 at birth, peak from inAt to outAt and 0 again at death, so particles do not pop
    /// in or out. Keep 0 &lt; inAt &lt; outAt &lt; 1 so the keys stay in order. With the defaults,
    /// a 4 s particle peaks at 0.6 s and starts to fade at 2.8 s.
    /// </summary>
    public static void FadeColors(ParticleSystem ps, Color from, Color to, float peak = 1f, float inAt = 0.15f, float outAt = 0.7f)
    {
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new(from, 0f), new(to, 1f)],
            [new(0f, 0f), new(peak, inAt), new(peak, outAt), new(0f, 1f)]));
    }

    /// <summary>
    /// Start and end are factors, not world sizes. Pulse writes the same Size property, so of the
    /// two the later call wins.
    /// </summary>
    public static void SizeCurve(ParticleSystem ps, float start, float end)
    {
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.EaseInOut(0f, start, 1f, end));
    }

    public static void Pulse(ParticleSystem ps)
    {
        // A small swell through life that beat size effects multiply.
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0.8f)));
    }

    public static Light Glow(GameObject parent, string name, Vector3 at, Color color, float intensity, float range, int sortingOrder = 0)
    {
        var go = parent.Child(name);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        l.SortingOrder = sortingOrder;
        return l;
    }

    public static LensFlare Flare(GameObject parent, string name, Vector3 at, Color color, float brightness)
    {
        var go = parent.Child(name);
        go.Transform.LocalPosition = at;
        var f = go.AddComponent<LensFlare>();
        f.Color = color;
        f.Brightness = brightness;
        f.SortingOrder = 4;
        return f;
    }

    /// <summary>
    /// Has the same additive setup as Particle with its default tint, but the "line-" prefix keeps
    /// a line's material separate from a particle's over the same sprite, each with its own
    /// document.
    /// </summary>
    public Material LineMaterial(string sprite)
    {
        string key = "line-" + Path.GetFileNameWithoutExtension(sprite);
        if (materials.TryGetValue(key, out var m)) return m;
        m = new Material(ShaderRegistry.ParticlesAdditive) { Name = key };
        m.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        m.MainTexture = Texture(sprite);
        m.Source = "templates/materials/" + key + ".mat.json";
        materials[key] = m;
        return m;
    }

    /// <summary>
    /// Points are relative to the child's position because world space is off, so the line moves
    /// with its parent. Set loop to join the last point back to the first.
    /// </summary>
    public LineRenderer Line(GameObject parent, string name, Vector3 at, IEnumerable<Vector3> points, float width, Color start, Color end, bool loop = false)
    {
        var go = parent.Child(name);
        go.Transform.LocalPosition = at;
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Loop = loop;
        line.StartWidth = width;
        line.EndWidth = width;
        line.StartColor = start;
        line.EndColor = end;
        line.SharedMaterial = LineMaterial("templates/sprites/beam.png");
        foreach (var p in points) line.Positions.Add(p);
        return line;
    }

    /// <summary>
    /// Starts at angle 0 and does not repeat the first point, so a closed ring needs loop: true in
    /// Line. Radius 2 with 4 segments gives about (2, 0), (0, 2), (-2, 0) and (0, -2); zero
    /// segments give no points.
    /// </summary>
    public static IEnumerable<Vector3> Circle(float radius, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            yield return new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
        }
    }

    public SpriteRenderer SpriteObject(GameObject parent, string name, string sprite, Vector3 at, float scale, Color color, int sortingOrder = 1)
    {
        var go = parent.Child(name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = Sprite(sprite);
        s.Color = color;
        s.SortingOrder = sortingOrder;
        return s;
    }

    /// <summary>The template's UI layer: a rectangle filling the template (texts and images go here; the
    /// preview's canvas draws them).</summary>
    public static GameObject Canvas(GameObject parent, int sortingOrder = 2)
    {
        _ = sortingOrder;
        var go = parent.Child("Overlay", rect: true);
        go.RectTransform!.Stretch();
        return go;
    }

    /// <summary>A rectangle of the canvas centred at (x, y) canvas units from the centre, y up.</summary>
    public static GameObject Box(GameObject canvas, string name, float x, float y, float w, float h)
    {
        var go = canvas.Child(name, rect: true);
        var rt = go.RectTransform!;
        // Both anchors sit on the parent's centre, so SizeDelta is the size itself and the
        // position is an offset from the centre. On a 1280-high canvas, y = 600 lies 40 units
        // below the top edge.
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    /// <summary>
    /// With rich set, the component is a RichTextLabel handled through its Text base. TextSlot
    /// takes plain and rich labels in separate arrays, so remember which kind was made.
    /// </summary>
    public static Text Label(GameObject canvas, string name, string text, float x, float y, float w, float h, float size, Color color, bool rich = false, FontStyle style = FontStyle.Bold)
    {
        var go = Box(canvas, name, x, y, w, h);
        Text t = rich ? go.AddComponent<RichTextLabel>() : go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.FontStyle = style;
        t.RaycastTarget = false;
        return t;
    }

    public Image ImageBox(GameObject canvas, string name, string? sprite, float x, float y, float w, float h, Color color)
    {
        var go = Box(canvas, name, x, y, w, h);
        var img = go.AddComponent<Image>();
        // A null sprite skips loading and leaves the image with only its colour; a path that fails
        // to load throws.
        if (sprite is not null) img.Sprite = Sprite(sprite);
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A text slot: the labels that show it and its default text.</summary>
    public static void TextSlot(ParticleData data, string placeholder, Text[] plain, Text[] rich)
    {
        // Arrays cannot grow, so the list is copied, extended and written back. Slots therefore
        // keep the order of the calls.
        var slots = data._Texts.ToList();
        slots.Add(new UserTextList { _PlaceHolder = placeholder, _Text = plain, _TextMeshPro = rich });
        data._Texts = slots.ToArray();
    }

    /// <summary>A camera of the template's own, stacked over the preview and drawing only its own layer.</summary>
    public static Camera OwnCamera(GameObject parent, ParticleData data, float halfHeight)
    {
        var go = parent.Child("Own Camera");
        go.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = halfHeight;
        cam.ClearFlags = CameraClearFlags.Nothing;
        // A mask with one bit set, 1 << 9 = 512, so objects show here only once OnOwnLayer has put
        // them on that layer. Clearing nothing keeps the picture already drawn beneath.
        cam.CullingMask = 1 << OwnCameraLayer;
        cam.Depth = 1f;
        data._Camera = data._Camera.Append(cam).ToArray();
        return cam;
    }

    /// <summary>
    /// Walks the whole subtree, but reaches only children that exist at the time of the call, so
    /// call it once the subtree is built.
    /// </summary>
    public static void OnOwnLayer(GameObject go)
    {
        go.Layer = OwnCameraLayer;
        foreach (var child in go.Transform.Children) OnOwnLayer(child.GameObject);
    }

    /// <summary>
    /// Reads hex as 0xRRGGBB and ignores higher bits; alpha comes separately. 0xFF8000 gives (1,
    /// 0.502, 0).
    /// </summary>
    public static Color Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>A particle material tint: colour × 2 × tint in the shader, so 0.5 grey keeps colours.</summary>
    public static Color Tint(float r, float g, float b, float a = 0.5f) => new(r, g, b, a);
}
