/*
 * Generates a small store from two tables, Seeds and Categories, in the folder layout that
 * StoreBuild reads. Write saves the icons and catalogue.json, then WriteTemplate produces the
 * files of each seed. All pictures come from one function, Alpha, which gives a shape's coverage
 * at a point: Sprite samples it for the particle texture, and Stamp paints with it for thumbnails
 * and icons. Random placement is seeded by template id, so reruns draw the same pictures.
 */
using System.Numerics;
using System.Text.Json;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Tools.PackageBuilder;

/// <summary>Writes the starter store: two categories (one with a built-in category's name, one new) of
/// simple particle templates, each with a generated sprite texture, a material, a blueprint and a
/// thumbnail. The content team replaces these sources with finished templates.</summary>
internal static class StoreSeed
{
    /// <summary>
    /// The lower-cased member name becomes the texture's file name. Streak has no case of its own
    /// in Alpha but is its default, so a new member without a case would be drawn as a streak.
    /// </summary>
    private enum Shape { Dot, Sparkle, Ring, Heart, Confetti, Streak }

    /// <summary>
    /// Speed, Size and Lifetime are the upper ends of ranges that Blueprint derives. Top and Bottom
    /// colour only the thumbnail's backdrop, and Shader also decides how the thumbnail blends.
    /// </summary>
    private sealed record Seed(string Slug, int Id, string Name, string Category, Shape Shape, string Shader,
        Color ColorA, Color ColorB, ParticleSystemShapeType Emitter, float Rate, float Speed, float Size,
        float Lifetime, float Gravity, bool New, Color Top, Color Bottom);

    /// <summary>
    /// Ids must be unique over the whole table and slugs must pass the builder's slug check.
    /// Category has to match a name in Categories exactly, or the template is written but listed
    /// nowhere. Row order is the order within the category.
    /// </summary>
    private static readonly Seed[] Seeds =
    {
        new("confetti-pop", 1001, "Confetti Pop", "Birthday", Shape.Confetti, "Particles/Alpha Blended",
            new Color(1f, 0.35f, 0.5f), new Color(0.3f, 0.8f, 1f), ParticleSystemShapeType.Edge, 30, 2.5f, 0.18f, 4f, 0.25f, true,
            new Color(0.16f, 0.09f, 0.3f), new Color(0.45f, 0.15f, 0.4f)),
        new("candle-glow", 1002, "Candle Glow", "Birthday", Shape.Dot, "Particles/Additive",
            new Color(1f, 0.8f, 0.35f), new Color(1f, 0.5f, 0.15f), ParticleSystemShapeType.Circle, 18, 0.6f, 0.45f, 3.5f, -0.05f, false,
            new Color(0.12f, 0.06f, 0.02f), new Color(0.35f, 0.16f, 0.05f)),
        new("balloon-drift", 1003, "Balloon Drift", "Birthday", Shape.Heart, "Particles/Alpha Blended",
            new Color(1f, 0.45f, 0.6f), new Color(1f, 0.75f, 0.3f), ParticleSystemShapeType.Box, 8, 0.9f, 0.5f, 6f, -0.08f, true,
            new Color(0.55f, 0.8f, 1f), new Color(0.95f, 0.85f, 1f)),
        new("golden-sparks", 1004, "Golden Sparks", "Birthday", Shape.Sparkle, "Particles/Additive",
            new Color(1f, 0.85f, 0.4f), new Color(1f, 1f, 0.8f), ParticleSystemShapeType.Sphere, 40, 1.8f, 0.45f, 2f, 0f, false,
            new Color(0.08f, 0.05f, 0.01f), new Color(0.3f, 0.2f, 0.05f)),
        new("neon-rain", 2001, "Neon Rain", "Neon Nights", Shape.Streak, "Particles/Additive",
            new Color(0.2f, 1f, 0.9f), new Color(0.9f, 0.2f, 1f), ParticleSystemShapeType.Edge, 45, 4f, 0.3f, 2f, 0.4f, true,
            new Color(0.02f, 0.02f, 0.1f), new Color(0.1f, 0.02f, 0.2f)),
        new("pulse-rings", 2002, "Pulse Rings", "Neon Nights", Shape.Ring, "Particles/Additive",
            new Color(1f, 0.2f, 0.7f), new Color(0.3f, 0.5f, 1f), ParticleSystemShapeType.Point, 1.6f, 0.05f, 7f, 2.5f, 0f, false,
            new Color(0.05f, 0f, 0.12f), new Color(0.18f, 0f, 0.22f)),
        new("cyber-fireflies", 2003, "Cyber Fireflies", "Neon Nights", Shape.Dot, "Particles/Additive",
            new Color(0.5f, 1f, 0.3f), new Color(0.2f, 1f, 1f), ParticleSystemShapeType.Box, 20, 0.4f, 0.2f, 5f, 0f, true,
            new Color(0f, 0.06f, 0.06f), new Color(0f, 0.15f, 0.12f)),
        new("laser-dust", 2004, "Laser Dust", "Neon Nights", Shape.Sparkle, "Particles/Alpha Blended",
            new Color(1f, 0.3f, 0.3f), new Color(1f, 0.9f, 0.3f), ParticleSystemShapeType.Cone, 35, 3f, 0.15f, 2.5f, 0f, false,
            new Color(0.1f, 0f, 0.02f), new Color(0.25f, 0.02f, 0.08f)),
    };

    /// <summary>
    /// Icon is relative to the store folder and serves twice: as the place to save the picture and
    /// as the path written to the catalogue. Its folder must be the "icons" folder that Write
    /// creates.
    /// </summary>
    private static readonly (string Name, string Icon, Color Color, Shape Shape)[] Categories =
    {
        ("Birthday", "icons/birthday.png", new Color(1f, 0.55f, 0.3f), Shape.Confetti),
        ("Neon Nights", "icons/neon-nights.png", new Color(0.3f, 0.9f, 1f), Shape.Ring),
    };

    public static void Write(string storeDir)
    {
        Directory.CreateDirectory(Path.Combine(storeDir, "icons"));
        var catalogue = new StoreCatalogue { Name = "Kivo store" };
        foreach (var (name, icon, color, shape) in Categories)
        {
            Icon(color, shape).SavePng(Path.Combine(storeDir, icon));
            catalogue.Categories.Add(new StoreCategory { Name = name, Icon = icon, Templates = Seeds.Where(s => s.Category == name).Select(s => s.Slug).ToList() });
        }
        File.WriteAllText(Path.Combine(storeDir, "catalogue.json"), JsonSerializer.Serialize(catalogue, StoreCatalogue.Json) + "\n");
        foreach (var seed in Seeds) WriteTemplate(Path.Combine(storeDir, "templates", seed.Slug), seed);
        Console.WriteLine($"wrote {Seeds.Length} templates in {Categories.Length} categories to {Path.GetFullPath(storeDir)}");
    }

    private static void WriteTemplate(string dir, Seed s)
    {
        foreach (var sub in new[] { "blueprints", "textures", "materials" }) Directory.CreateDirectory(Path.Combine(dir, sub));
        // "Neon Rain" becomes "NeonRain". The same string names the blueprint file and fills
        // Prefab in template.json, which the builder requires to match.
        string prefab = string.Concat(s.Name.Split(' '));
        // This exact string is also the texture reference inside the material, and it equals the
        // entry name the builder gives the file in the archive.
        string textureName = $"textures/{s.Shape.ToString().ToLowerInvariant()}.png";
        string materialName = $"materials/{s.Slug}";

        Sprite(s.Shape, 64).SavePng(Path.Combine(dir, textureName));
        var material = new
        {
            name = s.Name,
            shader = s.Shader,
            colors = new Dictionary<string, float[]> { ["_TintColor"] = new[] { 0.5f, 0.5f, 0.5f, 0.5f } },
            textures = new Dictionary<string, string> { ["_MainTex"] = textureName },
        };
        File.WriteAllText(Path.Combine(dir, materialName + ".json"), JsonSerializer.Serialize(material, StoreCatalogue.Json) + "\n");
        File.WriteAllText(Path.Combine(dir, "blueprints", prefab + ".json"), Blueprint(s, prefab, materialName) + "\n");
        Thumbnail(s).SavePng(Path.Combine(dir, "thumbnail.png"));
        var meta = new StoreTemplate { Id = s.Id, Name = s.Name, Prefab = prefab, New = s.New, DownloadAt = "2026-01-01" };
        File.WriteAllText(Path.Combine(dir, "template.json"), JsonSerializer.Serialize(meta, StoreCatalogue.Json) + "\n");
    }

    /// <summary>
    /// Builds the object tree in memory and serialises it. The material is not embedded: the
    /// blueprint refers to it by materialName, the name the builder derives from the file that
    /// WriteTemplate saved.
    /// </summary>
    private static string Blueprint(Seed s, string prefab, string materialName)
    {
        var material = new Material(s.Shader) { Name = materialName };
        var root = BlueprintBuild.Build(prefab, root =>
        {
            var data = root.AddComponent<ParticleData>();
            var emitter = root.Child("Emitter");
            // Falling edge emitters start above the centre and rising boxes below it, so the
            // particles travel through the view. Confetti-pop (Edge, gravity 0.25) sits at 5.5 and
            // balloon-drift (Box, -0.08) at -5.5; cyber-fireflies is a Box with gravity 0 and
            // stays at the centre.
            emitter.Transform.LocalPosition = s.Emitter switch
            {
                ParticleSystemShapeType.Edge when s.Gravity > 0 => new Vector3(0, 5.5f, 0),
                ParticleSystemShapeType.Box when s.Gravity < 0 => new Vector3(0, -5.5f, 0),
                _ => Vector3.Zero,
            };
            var ps = emitter.AddComponent<ParticleSystem>();
            // Each range runs from a fraction of the seed's value up to the value: confetti-pop
            // lives 2.8 to 4 and starts at a speed of 1.25 to 2.5.
            ps.Main.StartLifetime = new MinMaxCurve(s.Lifetime * 0.7f, s.Lifetime);
            ps.Main.StartSpeed = new MinMaxCurve(s.Speed * 0.5f, s.Speed);
            ps.Main.StartSize = new MinMaxCurve(s.Size * 0.6f, s.Size);
            ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
            ps.Main.StartColor = new MinMaxGradient(s.ColorA, s.ColorB);
            ps.Main.GravityModifier = s.Gravity;
            // By rate times longest lifetime the seeds stay well below this cap; the highest is
            // confetti-pop with 30 × 4 = 120.
            ps.Main.MaxParticles = 400;
            ps.Main.Prewarm = true;
            ps.Emission.RateOverTime = new MinMaxCurve(s.Rate);
            ps.Shape.ShapeType = s.Emitter;
            ps.Shape.Radius = s.Emitter == ParticleSystemShapeType.Edge ? 3.5f : 2.5f;
            ps.Shape.Scale = new Vector3(6f, 9f, 1f);
            if (s.Shape == Shape.Ring)
            {
                // Rings grow from the centre as they fade.
                ps.SizeOverLifetime.Enabled = true;
                // A ring starts at a tenth of its size and reaches the whole at the end of its
                // life: one of size 7 grows from 0.7.
                ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.1f, 1f, 1f));
            }
            ps.ColorOverLifetime.Enabled = true;
            var fade = new Gradient();
            fade.ColorKeys.Add(new GradientColorKey(Color.White, 0f));
            fade.ColorKeys.Add(new GradientColorKey(Color.White, 1f));
            fade.AlphaKeys.Add(new GradientAlphaKey(0f, 0f));
            // With the white colour keys only the opacity changes over a lifetime. It rises during
            // the first 15 %, holds until 70 % and falls to zero, so particles neither pop in nor
            // vanish abruptly. For a lifetime of 4, that is full opacity from 0.6 to 2.8.
            fade.AlphaKeys.Add(new GradientAlphaKey(1f, 0.15f));
            fade.AlphaKeys.Add(new GradientAlphaKey(1f, 0.7f));
            fade.AlphaKeys.Add(new GradientAlphaKey(0f, 1f));
            ps.ColorOverLifetime.Color = new MinMaxGradient(fade);
            emitter.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
            var sync = emitter.AddComponent<AddInSynchronizeParticle>();
            sync.Beats = 10f;
            sync.beatSimulation = 2.5f;
            sync.restSimulation = 1f;
            sync._IsAffectedToUserSetting = true;
            // Links the emitter to the ParticleData on the root, which is why that component is
            // added first.
            sync._ParticleData = data;
        });
        // The callback turns an asset reference into a name; it knows just this material and
        // answers null for other assets.
        return BlueprintWriter.Write(root, a => a == material ? materialName : null);
    }

    /// <summary>
    /// Takes a point relative to the shape's centre, with the shape filling about -1 to 1 on both
    /// axes and y pointing down as in image rows. The result is an opacity from 0 to 1.
    /// </summary>
    private static float Alpha(Shape shape, float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        switch (shape)
        {
            // Squaring makes the falloff softer than a plain cone: halfway out, at r = 0.5, the
            // opacity is 0.25.
            case Shape.Dot: return Math.Clamp(1f - r, 0f, 1f) is var d ? d * d : 0f;
            case Shape.Sparkle:
                // Two crossed arms, each 0.125 wide to either side and fading towards its tips,
                // joined with a round core of radius 1 / 2.2, about 0.45. At (0.5, 0) the core is
                // gone and the horizontal arm gives 0.5.
                float arms = MathF.Max(Math.Clamp(1f - MathF.Abs(x) * 8f, 0f, 1f) * (1f - MathF.Abs(y)), Math.Clamp(1f - MathF.Abs(y) * 8f, 0f, 1f) * (1f - MathF.Abs(x)));
                return Math.Clamp(MathF.Max(arms, (1f - r * 2.2f)), 0f, 1f);
            // The band is brightest at r = 0.75 and reaches zero 1/9 to either side, at about 0.64
            // and 0.86.
            case Shape.Ring: return Math.Clamp(1f - MathF.Abs(r - 0.75f) * 9f, 0f, 1f);
            case Shape.Heart:
                // (x² + y² − 1)³ − x²y³ ≤ 0 is a heart with its point down (y up, so image rows flip).
                // The cubic is flat near its edge, so the edge is smoothed by sampling rather than by its value.
                int inside = 0;
                for (int k = 0; k < 16; k++)
                {
                    // The 16 samples form a 4 × 4 grid with offsets from -0.018 to 0.018, about a
                    // pixel of the 64-pixel sprite. The factor 1.35 shrinks the heart, the minus
                    // sign flips y, and 0.2 shifts it to fit: the point, at hy = -1, lands at y =
                    // 1.2 / 1.35, about 0.89.
                    float hx = (x + (k % 4 - 1.5f) * 0.012f) * 1.35f, hy = -(y + (k / 4 - 1.5f) * 0.012f) * 1.35f + 0.2f;
                    if (MathF.Pow(hx * hx + hy * hy - 1f, 3) - hx * hx * hy * hy * hy < 0f) inside++;
                }
                return inside / 16f;
            case Shape.Confetti: return MathF.Abs(x) < 0.45f && MathF.Abs(y) < 0.8f ? 1f : 0f;
            default: return Math.Clamp(1f - MathF.Abs(x) * 6f, 0f, 1f) * Math.Clamp(1f - MathF.Abs(y), 0f, 1f);
        }
    }

    /// <summary>A white shape on transparent pixels: the particles' colour comes from the emitter.</summary>
    private static PixelImage Sprite(Shape shape, int size)
    {
        var img = new PixelImage(size, size);
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            // Sampling at pixel centres keeps the shape symmetric: for size 64 the first column is
            // at -0.984 and the last at 0.984.
            float x = (px + 0.5f) / size * 2f - 1f, y = (py + 0.5f) / size * 2f - 1f;
            img.SetPixel(px, py, new Color32(255, 255, 255, (byte)(Alpha(shape, x, y) * 255f)));
        }
        return img;
    }

    private static PixelImage Thumbnail(Seed s)
    {
        const int size = 256;
        var img = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
        {
            // Dividing by size - 1 lets row 0 take exactly Top and row 255 exactly Bottom.
            var row = Color32.FromColor(Color.Lerp(s.Top, s.Bottom, y / (size - 1f)));
            for (int x = 0; x < size; x++) img.SetPixel(x, y, row);
        }
        // Each stamp draws four values in a fixed order: x, y, radius, colour. Adding or
        // reordering draws changes the thumbnails.
        var random = new Random(s.Id);
        for (int i = 0; i < 36; i++)
        {
            float cx = random.NextSingle() * size, cy = random.NextSingle() * size;
            float radius = 8f + random.NextSingle() * 22f;
            var color = Color.Lerp(s.ColorA, s.ColorB, random.NextSingle());
            Stamp(img, s.Shape, cx, cy, radius, color, additive: s.Shader.Contains("Additive", StringComparison.Ordinal));
        }
        return img;
    }

    /// <summary>
    /// A soft disc at 35 % of the colour's brightness backs the shape in full colour. Radius 62
    /// around 64 keeps the disc inside the 128 pixels.
    /// </summary>
    private static PixelImage Icon(Color color, Shape shape)
    {
        var img = new PixelImage(128, 128);
        Stamp(img, Shape.Dot, 64, 64, 62, new Color(color.r * 0.35f, color.g * 0.35f, color.b * 0.35f), additive: false);
        Stamp(img, shape, 64, 64, 42, color, additive: false);
        return img;
    }

    /// <summary>
    /// Blends one shape over what the image already holds. The radius must be above zero, since
    /// pixel offsets are divided by it.
    /// </summary>
    private static void Stamp(PixelImage img, Shape shape, float cx, float cy, float radius, Color color, bool additive)
    {
        // Thumbnail centres may lie near a border, so the box is clipped to the image: a centre at
        // 10 with radius 30 starts at column 0, not -20.
        int x0 = Math.Max(0, (int)(cx - radius)), x1 = Math.Min(img.Width - 1, (int)(cx + radius));
        int y0 = Math.Max(0, (int)(cy - radius)), y1 = Math.Min(img.Height - 1, (int)(cy + radius));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float a = Alpha(shape, (x + 0.5f - cx) / radius, (y + 0.5f - cy) / radius) * color.a;
            if (a <= 0f) continue;
            var under = img.GetPixel(x, y).ToColor();
            // Additive stamps brighten and are capped at 1: 0.9 under a colour of 0.5 at a = 0.4
            // gives 1.1, stored as 1. The other mode moves towards the colour, here to 0.74.
            // Taking the larger alpha keeps an opaque backdrop opaque.
            var over = additive
                ? new Color(MathF.Min(1f, under.r + color.r * a), MathF.Min(1f, under.g + color.g * a), MathF.Min(1f, under.b + color.b * a), MathF.Max(under.a, a))
                : new Color(under.r + (color.r - under.r) * a, under.g + (color.g - under.g) * a, under.b + (color.b - under.b) * a, MathF.Max(under.a, a));
            img.SetPixel(x, y, Color32.FromColor(over));
        }
    }
}
