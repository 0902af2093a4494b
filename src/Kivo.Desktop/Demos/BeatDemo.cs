/*
 * Builds a scene in which many audio-driven effects react to one song, and a meter that shows the
 * level they react to. Build creates the audio source and spectrum reader, then the world objects,
 * then the canvas, and returns the Meter placed on that canvas. Without a song the synthesised
 * loop starts at once; with one, a task on the meter loads the file and falls back to the same
 * loop if that fails. The link between sound and meter is the static AudioSpectrum.spectrumValue,
 * which the meter reads every frame.
 */
using System.Collections;
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Desktop.Demos;

/// <summary>Every kind of sync effect pulsing to a song, with a live meter of the spectrum level and the
/// threshold: the world half shows the motion, light, flare and particle effects, the screen canvas the
/// colour, fill, gradient, tone and grayscale effects. Without a song file a synthesised 120 bpm loop plays.</summary>
public static class BeatDemo
{
    /// <summary>The threshold every effect of the demo uses (the effects' default).</summary>
    public const float Threshold = 10f;

    /// <summary>Builds the demo into the current world and starts the song (or the synthesised loop).</summary>
    public static Meter Build(string? songFile = null)
    {
        var root = new GameObject("BeatDemo");
        root.AddComponent<AudioListener>();
        var source = root.AddComponent<AudioSource>();
        source.Loop = true;
        // Playback is started by hand, because the clip is assigned only later: at the end of
        // Build or when the file has loaded.
        source.PlayOnAwake = false;
        var level = root.AddComponent<AudioSpectrum>();
        level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        level.songSource = source;

        var camera = new GameObject("Demo Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.04f, 0.04f, 0.08f, 1f);
        BuildWorld();
        var meter = BuildCanvas(camera);
        if (songFile is null)
        {
            source.Clip = DemoLoop();
            source.Play();
        }
        else
        {
            // Build returns before the file is loaded, so the scene stands without music until the
            // task assigns a clip and plays it.
            meter.StartTask(meter.LoadAndPlay(source, songFile));
        }
        return meter;
    }

    private static void BuildWorld()
    {
        var square = Sprite.Whole(Texture.Solid(64, 64, Color.White), 64f);
        var dot = Sprite.Whole(GlowTextures.SoftDot, 64f);

        // Row 1: the transform effects.
        var scale = Shape("Scale", new Vector3(-2.55f, 5.0f, 0f), square, new Color(1f, 0.45f, 0.35f), 0.9f);
        var s = scale.AddComponent<AudioSyncWithGivenAxis>();
        // The peak in x and y is 1.35 × 0.9 = 1.215. The minimum repeats the 0.9 passed to Shape,
        // so the square starts at its resting size; change the two together.
        s.max = new Vector3(1.35f, 1.35f, 1f) * 0.9f;
        s.min = new Vector3(0.9f, 0.9f, 1f);

        var jump = Shape("Position", new Vector3(-0.85f, 4.7f, 0f), dot, new Color(0.4f, 0.9f, 1f), 1.3f);
        var p = jump.AddComponent<AudioSyncWithGivenPos>();
        p.max = 5.4f;
        // Equal to the y the dot is placed at, so it starts from the low end of its range.
        p.min = 4.7f;

        var spin = Shape("Rotation", new Vector3(0.85f, 5.0f, 0f), square, new Color(1f, 0.85f, 0.3f), 0.8f);
        var r = spin.AddComponent<AudioSyncWithRotation>();
        r.max = 540f;
        r.min = 30f;
        r.defaultPos = 30f;

        var shake = Shape("Shake", new Vector3(2.55f, 5.0f, 0f), square, new Color(0.75f, 0.5f, 1f), 0.8f);
        var v = shake.AddComponent<AudioSyncWithRandomLocalPos>();
        v.max = 0.18f;

        // Row 2: light and flare.
        var light = new GameObject("Light").AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(-1.7f, 2.9f, 0f);
        light.Color = new Color(1f, 0.5f, 0.2f);
        light.Range = 1.1f;
        light.Intensity = 0.2f;
        var l = light.GameObject.AddComponent<AudioSyncWithLight>();
        // The minimum below matches the intensity set on the light itself, as the flare's minimum
        // matches its brightness, so neither jumps when its effect takes over.
        l.max = 1.6f;
        l.min = 0.2f;

        var flare = new GameObject("Flare").AddComponent<LensFlare>();
        flare.Transform.LocalPosition = new Vector3(1.7f, 2.9f, 0f);
        flare.Color = new Color(0.8f, 0.9f, 1f);
        flare.Brightness = 0.1f;
        var f = flare.GameObject.AddComponent<AudioSyncWithLensFlareBright>();
        f.max = 1.2f;
        f.min = 0.1f;

        // Rows 3 and 4: the particle effects and a particle colour.
        var additive = new Material(ShaderRegistry.ParticlesAdditive);
        additive.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));

        var sim = Emitter("Simulation", new Vector3(-2.4f, 0.2f, 0f), new Color(1f, 0.7f, 0.3f), additive);
        var simFx = sim.GameObject.AddComponent<AudioSyncWithParticleSimulation>();
        simFx.max = 5f;
        simFx.min = 0.4f;

        var noise = Emitter("Noise", new Vector3(-0.8f, 0.2f, 0f), new Color(0.4f, 0.9f, 1f), additive);
        noise.Noise.Enabled = true;
        noise.Noise.Frequency = 1.4f;
        noise.Noise.ScrollSpeed = 0.8f;
        var noiseFx = noise.GameObject.AddComponent<AudioSyncWithParticleNoice>();
        noiseFx.max = 4f;
        noiseFx.min = 0.1f;

        var minSize = Emitter("Minimum size", new Vector3(0.8f, 0.2f, 0f), new Color(0.6f, 1f, 0.5f), additive);
        var minFx = minSize.GameObject.AddComponent<AudioSyncWithParticleScale>();
        minFx.max = 0.03f;
        minFx.min = 0.004f;

        var size = Emitter("Size over lifetime", new Vector3(2.4f, 0.2f, 0f), new Color(1f, 0.5f, 0.8f), additive);
        size.SizeOverLifetime.SeparateAxes = true;
        var sizeFx = size.GameObject.AddComponent<AudioSyncwithParticleSize>();
        // Driving all three axes goes with SeparateAxes, switched on above for this emitter's size
        // module.
        sizeFx.axis = Axis.XYZ;
        sizeFx.max = 2.2f;
        sizeFx.min = 0.6f;
        sizeFx.timeStep = 1.5f; // a visible relaxation for the demo (templates keep the 0.005 default)

        var tinted = Emitter("Colour (particles)", new Vector3(0f, -1.9f, 0f), Color.White, additive, up: false);
        // Replaces the cone and the 0.12 radius that Emitter has just set, so these lines must
        // stay after that call.
        tinted.Shape.ShapeType = ParticleSystemShapeType.Edge;
        tinted.Shape.Radius = 2.6f;
        var tint = tinted.GameObject.AddComponent<AudioSyncWithColor>();
        tint.colors = [new Color(1f, 0.3f, 0.3f, 0.6f), new Color(0.3f, 1f, 0.5f, 0.6f), new Color(0.3f, 0.5f, 1f, 0.6f), new Color(1f, 0.9f, 0.3f, 0.6f)];
        tint.defaultColor = new Color(0.3f, 0.3f, 0.3f, 0.4f);
    }

    /// <summary>
    /// Scales x and y by size and leaves z at 1. Effects added later work on this same transform,
    /// so their resting values have to agree with the position and size given here.
    /// </summary>
    private static GameObject Shape(string name, Vector3 at, Sprite sprite, Color color, float size)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = color;
        return go;
    }

    /// <summary>
    /// Sets up the particle settings the emitters have in common; callers then override or add
    /// modules on the returned system. Pass up as false to leave the object unrotated.
    /// </summary>
    private static ParticleSystem Emitter(string name, Vector3 at, Color color, Material material, bool up = true)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        if (up) go.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // aim the cone up the screen
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.3f);
        ps.Main.StartSpeed = new MinMaxCurve(0.5f, 1.1f);
        ps.Main.StartSize = new MinMaxCurve(0.1f, 0.22f);
        ps.Main.StartColor = new MinMaxGradient(color);
        // Ample room: 50 particles a second living at most 1.3 s make about 65 at once.
        ps.Main.MaxParticles = 500;
        ps.Emission.RateOverTime = 50f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = 22f;
        ps.Shape.Radius = 0.12f;
        ps.ColorOverLifetime.Enabled = true;
        // White at both ends keeps the start colour, while alpha rises from 0 to 1 over the first
        // 15% of the life and falls back to 0 at the end, so particles neither pop in nor vanish
        // abruptly.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new(Color.White, 0f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 0.15f), new(0f, 1f)]));
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    /// <summary>
    /// Lays the labels, panels and meter out by fixed coordinates over an area of 720 by 1280, with
    /// x = 360 as the middle. The world labels have to line up with the objects from BuildWorld, so
    /// moving one means moving the other.
    /// </summary>
    private static Meter BuildCanvas(Camera camera)
    {
        var canvasObject = new GameObject("Canvas", rect: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvasObject.AddComponent<CanvasScaler>();

        Label(canvasObject, "Beat sync: every effect kind", new Vector2(360, 1240), 34, Color.White);
        string[] worldLabels = ["scale", "position", "spin", "shake"];
        // Label x is 360 + 100 × world x: the first shape at -2.55 gives 105, and the 1.7 spacing
        // of the shapes gives the 170 step.
        for (int i = 0; i < worldLabels.Length; i++) Label(canvasObject, worldLabels[i], new Vector2(105 + i * 170, 1065), 22, Gray);
        Label(canvasObject, "light", new Vector2(190, 800), 22, Gray);
        Label(canvasObject, "lens flare", new Vector2(530, 800), 22, Gray);
        string[] particleLabels = ["speed", "noise", "min size", "size XYZ"];
        // Same rule as the row of shapes: the first emitter at -2.4 gives 120, and the 1.6 spacing
        // gives 160.
        for (int i = 0; i < particleLabels.Length; i++) Label(canvasObject, particleLabels[i], new Vector2(120 + i * 160, 620), 22, Gray);
        Label(canvasObject, "particle colour", new Vector2(360, 420), 22, Gray);

        // Row of UI effects.
        var photo = PhotoTexture();
        var colour = Panel(canvasObject, "Colour", new Vector2(90, 290), null);
        var c = colour.GameObject.AddComponent<AudioSyncWithColor>();
        c.colors = [new Color(1f, 0.35f, 0.35f), new Color(0.35f, 1f, 0.6f), new Color(0.35f, 0.6f, 1f), new Color(1f, 0.9f, 0.35f)];
        c.defaultColor = new Color(0.25f, 0.25f, 0.3f, 1f);

        var fill = Panel(canvasObject, "Fill", new Vector2(225, 290), null);
        fill.Color = new Color(0.4f, 0.85f, 1f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillAmount = 0.1f;
        // Keeps the effect's own range, as no max or min is set here.
        fill.GameObject.AddComponent<AudioSyncWithImageFillAmount>();

        var gradientImage = Panel(canvasObject, "Gradient", new Vector2(360, 290), null);
        var gradient = gradientImage.GameObject.AddComponent<UIGradient>();
        gradient.Direction = GradientDirection.Angle;
        gradient.Color1 = new Color(1f, 0.3f, 0.6f);
        gradient.Color2 = new Color(0.3f, 0.6f, 1f);
        var g = gradientImage.GameObject.AddComponent<AudioSyncWithGradiant>();
        g.IsSynchronizeRotation = true;
        g.IsSynchronizeOffset = true;
        g.gradiantRotateMax = 720f;
        g.gradiantRotateMin = 40f;
        // Starts at the rotation minimum set above, so the first frame begins at the low end of
        // the range.
        g.current = 40f;
        g.maxGradiant = 0.4f;
        g.minGradiant = -0.2f;

        var tone = Panel(canvasObject, "Tone", new Vector2(495, 290), photo);
        var toneEffect = tone.GameObject.AddComponent<UIEffect>();
        toneEffect.ToneMode = ToneMode.Sepia;
        var t = tone.GameObject.AddComponent<AudioSyncWithMtone>();
        // The range is reversed compared with the other effects: max is 0 and min is 1, so the
        // tone is full at the low end and gone at the peak. The grayscale panel uses the same
        // reversed range.
        t.max = 0f;
        t.min = 1f;

        var gray = Panel(canvasObject, "Grayscale", new Vector2(630, 290), photo);
        gray.GameObject.AddComponent<GrayscaleEffectApplier>();
        var gt = gray.GameObject.AddComponent<AudioSyncWithGivenTone>();
        gt.max = 0f;
        gt.min = 1f;

        string[] uiLabels = ["colour", "fill", "gradient", "tone", "grayscale"];
        // Gives x = 90, 225, 360, 495 and 630, the same centres as the five panels above.
        for (int i = 0; i < uiLabels.Length; i++) Label(canvasObject, uiLabels[i], new Vector2(90 + i * 135, 215), 22, Gray);

        // The meter: the level as a bar, the threshold as a line, the numbers beside them.
        var track = Box(canvasObject, "Meter", new Vector2(360, 120), new Vector2(640, 36), new Color(0.12f, 0.12f, 0.16f));
        var bar = Box(track.GameObject, "Level", Vector2.Zero, new Vector2(640, 36), new Color(1f, 0.6f, 0.2f));
        // Box anchors a child of the track at the track's centre. Moving the anchor and pivot to
        // the middle of the left edge puts position zero at the track's left end, so the full bar
        // covers the track exactly.
        bar.RectTransform!.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        bar.RectTransform.Pivot = new Vector2(0f, 0.5f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        var line = Box(track.GameObject, "Threshold", Vector2.Zero, new Vector2(4, 52), new Color(1f, 0.25f, 0.3f));
        // Anchored at the left end but with a centred pivot, so LateUpdate can place the middle of
        // the line by its distance from the start of the bar.
        line.RectTransform!.AnchorMin = line.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        var readout = Label(canvasObject, "", new Vector2(360, 65), 24, Color.White);

        var meter = canvasObject.AddComponent<Meter>();
        meter.bar = bar;
        meter.thresholdLine = line;
        meter.readout = readout;
        // Both ends of its range are set to 0, which leaves it no travel; the meter uses only its
        // m_Timer.
        meter.probe = canvasObject.AddComponent<AudioSyncWithGivenPos>(); // its beat timer lights the readout
        meter.probe.max = 0f;
        meter.probe.min = 0f;
        return meter;
    }

    private static readonly Color Gray = new(0.7f, 0.72f, 0.8f, 1f);

    private static Text Label(GameObject parent, string text, Vector2 at, float size, Color color)
    {
        var go = parent.Child("Label " + text, rect: true);
        // Titles above size 30 and empty labels get the wide 700 box, others 160. The readout
        // starts empty and is filled later with a long line, so it depends on the empty case.
        // Height follows the font: size 22 gives 35.2.
        go.RectTransform!.Place(Vector2.Zero, at, new Vector2(text.Length == 0 || size > 30 ? 700 : 160, size * 1.6f), new Vector2(0.5f, 0.5f));
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    /// <summary>
    /// With a null texture the panel stays a plain white square, ready for a fill, gradient or
    /// colour effect to tint.
    /// </summary>
    private static Image Panel(GameObject parent, string name, Vector2 at, Texture? texture)
    {
        var image = Box(parent, name, at, new Vector2(110, 110), Color.White);
        if (texture is not null) image.Sprite = Sprite.Whole(texture);
        return image;
    }

    private static Image Box(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = parent.Child(name, rect: true);
        // A direct child of the canvas is placed from the canvas corner, any other child from its
        // parent's centre. Only the immediate parent is tested, so the meter's bar and line, given
        // position zero, land in the middle of the track.
        go.RectTransform!.Place(parent.GetComponent<Canvas>() is not null ? Vector2.Zero : new Vector2(0.5f, 0.5f), at, size, new Vector2(0.5f, 0.5f));
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    // A colourful picture standing in for a photo, so that tone and grayscale show.
    private static Texture PhotoTexture()
    {
        const int n = 96;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Four bytes a pixel, row by row: x = 2, y = 1 starts at (96 + 2) × 4 = 392.
                int i = (y * n + x) * 4;
                // Dividing by n - 1 makes both run from 0 to exactly 1 at the last pixel.
                float u = x / (n - 1f), w = y / (n - 1f);
                // A disc around (60, 30) with a radius of about 14.8 pixels, the square root of
                // 220. It is tested first, so it covers the sky; below w = 0.6 comes the
                // blue-to-pink blend, and beyond that green that brightens with u.
                bool sun = (x - 60) * (x - 60) + (y - 30) * (y - 30) < 220;
                var c = sun ? new Color(1f, 0.85f, 0.2f) : w < 0.6f ? Color.Lerp(new Color(0.2f, 0.5f, 1f), new Color(1f, 0.5f, 0.6f), w / 0.6f) : new Color(0.15f, 0.55f + 0.3f * u, 0.25f);
                var (r, g, b, a) = c.ToBytes();
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        return new Texture(n, n, rgba);
    }

    /// <summary>A 120 bpm loop of kick, bass and hats, eight seconds long.</summary>
    private static AudioClip DemoLoop()
    {
        const int rate = 48_000;
        const float seconds = 8f;
        int frames = (int)(rate * seconds);
        var mono = new float[frames];
        // The fixed seed gives the hats the same noise each time the loop is built.
        var rng = new Random(3);
        double beat = 0.5, kickPhase = 0, bassPhase = 0;
        // Eight notes of 0.25 s make a 2 s pattern, which fits four times into the 8 s clip, so
        // the repeat falls on a pattern boundary.
        double[] notes = [55.0, 55.0, 82.41, 73.42, 65.41, 65.41, 98.0, 73.42];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)rate;
            double sinceKick = t % beat;
            // The phase is summed sample by sample because the pitch changes: from 150 Hz at the
            // hit it sinks towards 50 Hz, being about 87 Hz after 0.03 s. Computing the sine from
            // time times frequency would bend the sweep.
            kickPhase += 2 * Math.PI * (50 + 100 * Math.Exp(-sinceKick / 0.03)) / rate;
            double kick = Math.Sin(kickPhase) * Math.Exp(-sinceKick / 0.18);
            double eighth = beat / 2, sinceNote = t % eighth;
            // At t = 2.3 s, 2.3 / 0.25 is 9.2, cut to 9, and 9 % 8 picks note 1. Carrying the
            // phase over from note to note avoids a jump in the wave.
            bassPhase += 2 * Math.PI * notes[(int)(t / eighth) % notes.Length] / rate;
            // The 5 ms rise softens the start of each note, where the decay would otherwise
            // restart at full volume with a click. The second sine adds an octave above.
            double bass = 0.45 * Math.Min(1, sinceNote / 0.005) * Math.Exp(-sinceNote / 0.3) * (Math.Sin(bassPhase) + 0.35 * Math.Sin(2 * bassPhase));
            // Zero at 0.125 s, 0.375 s and so on, so each hat falls halfway between two bass
            // notes.
            double sinceHat = (t + beat / 4) % (beat / 2);
            double hat = 0.12 * (rng.NextDouble() * 2 - 1) * Math.Exp(-sinceHat / 0.02);
            mono[i] = (float)(0.6 * kick + bass + hat);
        }
        float peak = mono.Max(MathF.Abs);
        var stereo = new float[frames * 2];
        // Scales the loudest sample to 0.9, leaving a little headroom, and writes it to both
        // channels in interleaved order.
        for (int i = 0; i < frames; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i] * 0.9f / peak;
        return AudioClip.Create("Demo loop", stereo, 2, rate);
    }

    /// <summary>Shows the current spectrum level against the threshold.</summary>
    public sealed class Meter : Behaviour
    {
        /// <summary>The level at the right end of the bar.</summary>
        public float fullScale = 40f;

        /// <summary>
        /// The four references are filled in by BuildCanvas right after the component is added;
        /// LateUpdate skips a display part that is missing.
        /// </summary>
        public Image? bar;
        public Image? thresholdLine;
        public Text? readout;
        public AudioSyncWithGivenPos? probe;
        /// <summary>
        /// Stays null unless loading the song failed; the fallback loop still plays in that case.
        /// </summary>
        [NonSerializedState] public string? error;

        internal IEnumerator LoadAndPlay(AudioSource source, string file)
        {
            var request = WebLoader.LoadAudioClip(FileUrl.FromPath(file));
            // Suspends the task until the request has finished; its result and error are read only
            // after that.
            yield return request;
            if (!request.Succeeded)
            {
                error = request.Error;
                Debug.Log($"Beat demo: {request.Error}; playing the built-in loop instead.");
                source.Clip = DemoLoop();
            }
            else
            {
                source.Clip = request.Result;
            }
            source.Play();
        }

        protected override void LateUpdate()
        {
            // The level is a static value, so the meter needs no reference to the spectrum
            // component.
            float level = AudioSpectrum.spectrumValue;
            // A level of 20 against a full scale of 40 fills half the bar.
            if (bar) bar!.FillAmount = level / fullScale;
            // With a threshold of 10 and a full scale of 40 the line stands at 640 × 10 / 40 = 160
            // from the left end. The 640 is the bar's width from BuildCanvas and must follow it.
            // Recomputing each frame keeps the line right if fullScale changes.
            if (thresholdLine) thresholdLine!.RectTransform!.AnchoredPosition = new Vector2(640f * Threshold / fullScale, 0f);
            if (readout)
            {
                // A beat within the last tenth of a second (the probe's own ramp ends at once).
                bool beat = probe && probe!.m_Timer < 0.1f && Time.Now > 0.2;
                // The level is padded to five characters to steady the text as digits come and go.
                // During the first 0.2 s of the clock no beat is shown, whatever the probe's timer
                // says.
                readout!.Value = $"level {level,5:0.0}   threshold {Threshold:0}   {(beat ? "BEAT" : "")}";
                readout.Color = beat ? new Color(1f, 0.6f, 0.2f) : Color.White;
            }
        }
    }
}
