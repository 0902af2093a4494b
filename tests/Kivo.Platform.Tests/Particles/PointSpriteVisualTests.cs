/*
 * Renders one scene of six still particles twice, first as point sprites and then as quads, and
 * holds both pictures to the same expected colours and to each other. Two helpers paint test
 * textures whose regions can be told apart by colour, and a third builds an emitter that makes no
 * particle until the test calls Emit. The backend's draw counter shows which path drew each
 * picture, so it is read before, between and after the renders.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

/// <summary>Particles drawn as point sprites in a window must look as they do as quads: the same texture
/// regions (sheet tiles, rotation, orientation), colours, blending and material tint.</summary>
[Trait("Category", "Visual")]
public class PointSpriteVisualTests
{
    private static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    // Four tiles in a 2 × 2 sheet, first row red and green, second row blue and yellow.
    private static Texture Sheet()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Keyed by (left half, upper half), so tiles number along the rows: 0 red, 1
                // green, 2 blue, 3 yellow.
                var c = (x < 32, y < 32) switch
                {
                    (true, true) => Color.Red,
                    (false, true) => Color.Green,
                    (true, false) => Color.Blue,
                    _ => new Color(1, 1, 0),
                };
                var (r, g, b, _) = c.ToBytes();
                int i = (y * 64 + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return new Texture(64, 64, px);
    }

    // Top half red, bottom half blue: shows a flip or a turn the wrong way.
    private static Texture TopAndBottom()
    {
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < 16 * 16; i++)
        {
            // i / 16 is the row, so rows 0 to 7 are red and 8 to 15 blue; green stays at zero.
            bool top = i / 16 < 8;
            px[i * 4] = (byte)(top ? 255 : 0);
            px[i * 4 + 2] = (byte)(top ? 0 : 255);
            px[i * 4 + 3] = 255;
        }
        return new Texture(16, 16, px) { Smooth = false };
    }

    /// <summary>
    /// Leaves emitting to the caller, which first sets the sheet tile, rotation or colour the
    /// particle is to start with. Each call makes its own material, so tinting one emitter leaves
    /// the others alone.
    /// </summary>
    private static ParticleSystem Emitter(string name, Vector2 at, float size, string shader, Texture texture)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = size;
        ps.Main.StartLifetime = 100f;
        // Time stands still for the particles, so the frames of both renders show them in the same
        // state.
        ps.Main.SimulationSpeed = 0f;
        ps.Shape.Enabled = false;
        var r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(shader) { MainTexture = texture };
        return ps;
    }

    [Fact]
    public void Point_sprites_draw_the_same_regions_and_colours_as_quads()
    {
        using var v = new VisualScreen();
        var cam = new GameObject("Camera").AddComponent<Camera>(); // 100 px a unit, origin at the centre
        cam.BackgroundColor = Background;

        var sheet = Sheet();
        for (int frame = 0; frame < 4; frame++)
        {
            var tile = Emitter("Tile" + frame, new Vector2(-2.4f + frame * 1.6f, 4f), 1.2f, ShaderRegistry.ParticlesAlphaBlended, sheet);
            tile.TextureSheetAnimation.Enabled = true;
            tile.TextureSheetAnimation.NumTilesX = 2;
            tile.TextureSheetAnimation.NumTilesY = 2;
            // With no change over time, the start frame alone picks the tile, one for each
            // emitter.
            tile.TextureSheetAnimation.FrameOverTime = new MinMaxCurve(0f);
            tile.TextureSheetAnimation.StartFrame = new MinMaxCurve(frame);
            tile.Emit(1);
        }
        var turned = Emitter("Turned", new Vector2(0f, 0f), 1.6f, ShaderRegistry.ParticlesAlphaBlended, TopAndBottom());
        turned.Main.StartRotation = 90f; // clockwise on screen: the red top ends on the right
        turned.Main.StartColor = new MinMaxGradient(new Color(1, 1, 1, 0.5f));
        turned.Emit(1);
        var glow = Emitter("Glow", new Vector2(0f, -4f), 2f, ShaderRegistry.ParticlesAdditive, Texture.WhiteTexture);
        // The expected glow adds twice the tint to the background: red 0.2 + 2 × 0.3 = 0.8.
        glow.GetComponent<ParticleSystemRenderer>()!.SharedMaterial!.SetColor("_TintColor", new Color(0.3f, 0.15f, 0.05f, 0.5f));
        glow.Emit(1);

        var backend = v.Session.Backend;
        backend.RetainUnchanged = false; // every frame drawn, so that each one's draws can be counted
        int before = backend.PointSpriteDraws;
        // Cloned so that the second render cannot overwrite the first picture.
        var points = (byte[])v.Render("particles-points", frames: 2).Clone();
        int pointDraws = backend.PointSpriteDraws - before;
        float largestPoint = backend.MaxPointSize;
        backend.PointSpritesEnabled = false;
        v.Render("particles-quads", frames: 2);
        Assert.True(largestPoint >= 226f, $"the driver draws points up to {largestPoint} px only");
        // Six emitters with one draw each, over two frames.
        Assert.Equal(6 * 2, pointDraws);
        // The counter must stand still during the second render, or the quads picture would itself
        // hold point sprites.
        Assert.Equal(before + pointDraws, backend.PointSpriteDraws);

        var quads = v.Pixels;
        // World to pixels is x = 360 + 100 × X and y = 640 - 100 × Y, so tile 0 at (-2.4, 4) is
        // centred on (120, 240). The turned sprite is half transparent: its red is 0.5 × 1 + 0.5 ×
        // 0.2 = 0.6, its other channels 0.1.
        var expected = new (string What, int X, int Y, Color Colour)[]
        {
            ("tile 0", 120, 240, Color.Red),
            ("tile 1", 280, 240, Color.Green),
            ("tile 2", 440, 240, Color.Blue),
            ("tile 3", 600, 240, new Color(1, 1, 0)),
            ("turned, right half", 400, 640, new Color(0.6f, 0.1f, 0.1f)),
            ("turned, left half", 320, 640, new Color(0.1f, 0.1f, 0.6f)),
            ("additive glow", 360, 1040, new Color(0.8f, 0.5f, 0.3f)),
            ("background", 40, 640, Background),
        };
        foreach (var (name, pixels) in new[] { ("points", points), ("quads", quads) })
        {
            var screen = new PixelImage(VisualScreen.Width, VisualScreen.Height, pixels);
            foreach (var (what, x, y, colour) in expected)
            {
                var c = screen.GetPixel(x, y).ToColor();
                Assert.True(VisualScreen.Near(c, colour), $"{name}, {what} at ({x}, {y}): {c}, expected {colour}");
            }
        }

        // Same picture up to edge pixels: few pixels differ, and none inside the sprites.
        int differing = 0;
        // Sums the red, green and blue differences and skips alpha; 8 steps in each channel make
        // 24 and still pass.
        for (int i = 0; i < points.Length; i += 4)
            if (Math.Abs(points[i] - quads[i]) + Math.Abs(points[i + 1] - quads[i + 1]) + Math.Abs(points[i + 2] - quads[i + 2]) > 24)
                differing++;
        // A single missing tile, 120 × 120 = 14400 pixels, would already exceed this limit.
        Assert.True(differing < 4000, $"{differing} pixels differ between the point sprites and the quads");
    }
}
