using System.Numerics;
using Raylib_cs;
using Xunit;

namespace Kivo.Platform.Tests;

[Trait("Category", "Visual")]
public class RaylibVisualTests
{
    [Fact]
    public void Canvas_with_images_gradient_tone_and_a_camera_picture_renders_in_a_window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(360, 640, "visual");
        try
        {
            using var d = new FrameDriver();
            using var session = RaylibHost.Attach(d.World, new HostOptions());
            var canvasGo = new GameObject("Canvas", rect: true);
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            GameObject Add(string name, Vector2 anchor, Vector2 pos, Vector2 size)
            {
                var go = new GameObject(name, rect: true);
                go.Transform.SetParent(canvasGo.Transform, false);
                go.RectTransform!.Place(anchor, pos, size);
                return go;
            }
            var bg = Add("Bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>();
            bg.Color = new Color(0.08f, 0.08f, 0.1f);
            Add("Red", new Vector2(0, 1), new Vector2(100, -100), new Vector2(160, 160)).AddComponent<Image>().Color = Color.Red;
            var gradGo = Add("Grad", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(600, 120));
            gradGo.AddComponent<Image>();
            var grad = gradGo.AddComponent<UIGradient>();
            grad.Color1 = Color.Red; grad.Color2 = Color.Blue;
            var toneGo = Add("Tone", new Vector2(1, 1), new Vector2(-100, -100), new Vector2(160, 160));
            toneGo.AddComponent<Image>().Color = new Color(0, 1, 0);
            toneGo.AddComponent<UIEffect>().ToneLevel = 1f;
            var label = Add("Label", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(600, 100)).AddComponent<Kivo.Platform.Text>();
            label.Value = "Kivo";
            label.FontSize = 64;

            var rt = new RenderTexture(360, 360);
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.OrthographicSize = 1.8f;
            cam.BackgroundColor = new Color(0.1f, 0.2f, 0.6f);
            var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Whole(Texture.Solid(100, 100, Color.Yellow));
            Add("Preview", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(360, 360)).AddComponent<RawImage>().Texture = rt;

            for (int i = 0; i < 3; i++) session.Frame(1f / 60f);
            var px = session.ReadScreen();
            Directory.CreateDirectory("visual-out");
            File.WriteAllBytes(Path.Combine("visual-out", "canvas.png"), ImageEncoder.EncodePng(new PixelImage(720, 1280, px)));

            Color At(int x, int y) { int i = (y * 720 + x) * 4; return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]); }
            static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.06f && MathF.Abs(a.g - b.g) < 0.06f && MathF.Abs(a.b - b.b) < 0.06f;
            Assert.True(Near(At(180, 180), Color.Red), At(180, 180).ToString());
            Assert.True(Near(At(65, 360), Color.Red) && Near(At(655, 360), Color.Blue), $"{At(65, 360)} {At(655, 360)}");
            var toned = At(540, 180);
            Assert.True(MathF.Abs(toned.r - toned.g) < 0.05f && toned.g > 0.4f, toned.ToString()); // grey, not green
            // The preview (360 × 360, bottom 300 px above the screen's bottom) shows the camera's picture
            // whole: both triangles of the quad, the sprite at its centre, right side up.
            var camBlue = new Color(0.1f, 0.2f, 0.6f);
            Assert.True(Near(At(360, 800), Color.Yellow), At(360, 800).ToString());
            foreach (var (x, y) in new[] { (200, 640), (520, 960), (200, 960), (520, 640), (330, 770) })
                Assert.True(Near(At(x, y), camBlue) || Near(At(x, y), Color.Yellow), $"({x}, {y}) {At(x, y)}");
            Assert.True(Near(At(200, 640), camBlue), $"upper-left triangle of the raw image: {At(200, 640)}");
            Assert.True(Near(At(330, 770), Color.Yellow), $"upper-left of the sprite: {At(330, 770)}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
