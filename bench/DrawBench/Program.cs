// Frame time of a 720 × 1280 virtual screen holding 300 UI images and 50 text labels, drawn through the
// engine's canvas and raylib backend, and the cost of reading a 720 × 1280 render texture back.
//
// Two screens: "grid" lays the 300 images out as a thumbnail grid (44 px cells, 8 pictures, over a
// full-screen background, the labels on a bar below it), which is what a screen of 300 pictures looks
// like; "scatter" throws 80 px translucent images at random spots (about twice the screen in overdraw),
// a stress case whose cost is the software rasteriser's fill rate. The floor figures are bare raylib
// loops in the same window: what any drawing here costs before the engine adds anything.
//
// Figures: median, best and 90th percentile of per-frame wall times (GPU work included: glFinish), and
// the CPU time of every thread of the process per frame (llvmpipe's rasteriser threads included). On a
// shared machine the wall times wander with what else runs; the best frame and the CPU time do not.
// Run under a display: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project bench/DrawBench
// Options: --no-atlas (every texture drawn on its own, as before the atlas), --always-blend (opaque
// pictures blended too), --engine-only (no window).
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kivo.Platform;
using Raylib_cs;

const int Width = Scene.Width, Height = Scene.Height;
bool noAtlas = args.Contains("--no-atlas"), alwaysBlend = args.Contains("--always-blend");

Console.WriteLine($"DrawBench: {Width} × {Height} virtual screen, 300 images, 50 labels{(noAtlas ? ", no atlas" : "")}{(alwaysBlend ? ", always blending" : "")}");

using (var headless = new FrameDriver())
{
    headless.World.MakeCurrent();
    Screen.Of(headless.World).SetSize(Width, Height);
    RenderSystem.For(headless.World).Backend = new NullBackend(); // the engine's own work, no drawing
    var scene = Scene.Build(Layout.Grid);
    for (int i = 0; i < 600; i++) headless.Step(); // let tiered compilation settle before measuring
    Report("engine only (no GPU), grid, still", Bench.Measure(() => headless.Step(), null));
    Report("engine only (no GPU), grid, moving", Bench.Measure(() => headless.Step(), scene.Move));
    if (args.Contains("--engine-only")) return;
}

// Visible, like the program's window, so that the present costs what it costs there.
var host = EngineHost.Open(new HostOptions { ScreenWidth = Width, ScreenHeight = Height, WindowWidth = Width / 2, WindowHeight = Height / 2, Title = "DrawBench", Resizable = false, VSync = false });
Console.WriteLine($"  GL: {Marshal.PtrToStringAnsi(GlGetString(0x1F01))}, {Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}");

Floor();
Fill();
if (args.Contains("--fill-only")) { host.Dispose(); return; }

foreach (var layout in new[] { Layout.Grid, Layout.Scatter })
{
    using var driver = new FrameDriver();
    var world = driver.World;
    using var session = host.Attach(world);
    session.Backend.AtlasEnabled = !noAtlas;
    session.Backend.BlendingOptional = !alwaysBlend;
    var s = Scene.Build(layout);
    void Frame()
    {
        session.Frame(1f / 60f);
        GlFinish(); // count llvmpipe's work in the frame, not just its queuing
    }
    for (int i = 0; i < 200; i++) Frame();
    string name = layout.ToString().ToLowerInvariant();
    Report($"{name}: still screen", Bench.Measure(Frame, null));
    Report($"{name}: every image moving", Bench.Measure(Frame, s.Move));
    Report($"{name}: a label's text changing each frame", Bench.Measure(Frame, s.ChangeLabel));
    if (layout == Layout.Grid)
    {
        s.Root.SetActive(false);
        Report("empty screen (loop + present)", Bench.Measure(Frame, null));
        s.Root.SetActive(true);

        var rt = new RenderTexture(Width, Height);
        var cam = new GameObject("Cam").AddComponent<Kivo.Platform.Rendering.Camera>();
        cam.TargetTexture = rt;
        Frame();
        var buffer = new byte[Width * Height * 4];
        Report("read back a 720 × 1280 render texture", Bench.Measure(() => rt.ReadPixels(buffer), null));
        Report("read back the virtual screen", Bench.Measure(() => session.ReadScreen(), null));
    }
}
host.Dispose();

void Floor()
{
    var target = Raylib.LoadRenderTexture(Width, Height);
    var img = Raylib.GenImageGradientLinear(64, 64, 0, Raylib_cs.Color.Red, Raylib_cs.Color.Blue);
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    var rng = new Random(7);
    var spots = Enumerable.Range(0, 300).Select(_ => new Vector2(rng.Next(0, Width - 80), rng.Next(0, Height - 80))).ToArray();
    void Draw(int quads)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < quads; i++)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(spots[i].X, spots[i].Y, 80, 80), Vector2.Zero, 0, new Raylib_cs.Color(230, 230, 255, 230));
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width / 2, Height / 2), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        GlFinish();
    }
    Report("floor: raylib, clear a target + show it", Bench.Measure(() => Draw(0), null));
    Report("floor: raylib, + 300 scattered 80 px quads", Bench.Measure(() => Draw(300), null));
    Raylib.UnloadTexture(tex);
    Raylib.UnloadRenderTexture(target);
}

// What one full 720 × 1280 pass of each kind costs on this renderer (wall and CPU of all threads), the units a
// frame's fill is made of: a clear, an unblended copy, a blended picture, an additive one, 16 px sprites.
void Fill()
{
    // Colour-only targets, as the backend makes them: with raylib's depth buffer attached, unblended passes cost
    // software GL about 40 % more.
    var target = ColourOnly(Width, Height);
    var img = Raylib.GenImageGradientRadial(256, 256, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
    var tex = Raylib.LoadTextureFromImage(img);
    Raylib.UnloadImage(img);
    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    var source = ColourOnly(Width, Height);
    void Pass(int passes, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        for (int i = 0; i < passes; i++) draw();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        GlFinish();
    }
    var whole = new Rectangle(0, 0, Width, Height);
    var tint = new Raylib_cs.Color(255, 255, 255, 200);
    var empty = Bench.Measure(() => Pass(0, () => { }), null);
    void Row(string what, Action draw, int passes = 4)
    {
        var m = Bench.Measure(() => Pass(passes, draw), null);
        Console.WriteLine($"  fill: {what,-38} {(m.Median - empty.Median) / passes,6:0.00} ms wall  {(m.Cpu - empty.Cpu) / passes,6:0.00} ms CPU a pass");
    }
    Console.WriteLine($"  fill: an empty frame (begin, end, swap)       {empty.Median,6:0.00} ms wall  {empty.Cpu,6:0.00} ms CPU");
    Row("clear", () => { Rlgl.DrawRenderBatchActive(); Raylib.ClearBackground(Raylib_cs.Color.Black); });
    Row("copy a screen, unblended (4 a frame)", () =>
    {
        Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, Width, -Height), whole, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend();
    });
    // Software GL drops what a later unblended draw covers whole in the same frame, so the copies above after the
    // first cost next to nothing: the first full layer of a frame, drawn once, is what a frame pays for it.
    Row("the first layer of a frame, unblended", () =>
    {
        Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, Width, -Height), whole, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend();
    }, passes: 1);
    Row("a screen of picture, blended", () => Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), whole, Vector2.Zero, 0, tint));
    Row("a screen of picture, additive", () =>
    {
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), whole, Vector2.Zero, 0, tint);
        Raylib.EndBlendMode();
    });
    Row("a screen of flat colour, blended", () => Raylib.DrawRectangle(0, 0, Width, Height, tint));
    // The same picture turned a little (over the same area): software GL fills upright rectangles on a faster path.
    Row("a screen of picture, blended, turned 2°", () =>
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), new Rectangle(Width / 2f, Height / 2f, Width, Height), new Vector2(Width / 2f, Height / 2f), 2f, tint));
    // What a switch of target costs on its own (software GL finishes the scene and starts another), with a
    // small quad drawn in each.
    Row("a target switch with a 40 px quad", () =>
    {
        Raylib.DrawRectangle(100, 100, 40, 40, tint);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(source);
        Raylib.DrawRectangle(100, 100, 40, 40, tint);
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(target);
    });
    // The same picture through a material shader that computes what raylib's own does (texture × colour):
    // software GL has a fast path for its own shader only.
    var own = Raylib.LoadShaderFromMemory(null, "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 _Color;\nout vec4 finalColor;\n" +
        "void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * _Color; }\n");
    int colour = Raylib.GetShaderLocation(own, "_Color");
    Row("a screen of picture, blended, own shader", () =>
    {
        Raylib.BeginShaderMode(own);
        Raylib.SetShaderValue(own, colour, new Vector4(1, 1, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), whole, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
    });
    Row("  additive, own shader", () =>
    {
        Raylib.BeginShaderMode(own);
        Raylib.SetShaderValue(own, colour, new Vector4(1, 1, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), whole, Vector2.Zero, 0, tint);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    });
    // Big turned soft particles (smoke): drawn whole, or as an octagon round what is not clear (a fan of triangles
    // from one corner, as the backend draws a picture's outline).
    var puffs = Enumerable.Range(0, 32).Select(i => (At: new Vector2(new Random(i).Next(0, Width), new Random(i + 99).Next(0, Height / 2)), Turn: i * 0.7f)).ToArray();
    void Puffs(bool outlined)
    {
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(255, 255, 255, 60);
        const float cut = 0.29f; // a regular octagon's corners, as a share of the side
        Vector2[] oct = [new(cut, 0), new(1 - cut, 0), new(1, cut), new(1, 1 - cut), new(1 - cut, 1), new(cut, 1), new(0, 1 - cut), new(0, cut)];
        foreach (var (at, turn) in puffs)
        {
            var ex = new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * 400;
            var ey = new Vector2(-ex.Y, ex.X);
            void V(Vector2 uv)
            {
                var p = at + ex * (uv.X - 0.5f) + ey * (uv.Y - 0.5f);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            void T(Vector2 a, Vector2 b, Vector2 c) { V(a); V(b); V(c); }
            if (!outlined) { T(new(0, 0), new(1, 0), new(1, 1)); T(new(0, 0), new(1, 1), new(0, 1)); }
            else for (int k = 1; k < 7; k++) T(oct[0], oct[k], oct[k + 1]);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }
    Row("32 turned 400 px puffs, whole", () => Puffs(false));
    Row("  as octagons", () => Puffs(true));
    var rng = new Random(3);
    var spots = Enumerable.Range(0, 3600).Select(_ => new Vector2(rng.Next(0, Width - 16), rng.Next(0, Height - 16))).ToArray();
    Row("3,600 16 px sprites (a screen), blended", () =>
    {
        foreach (var p in spots) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 256, 256), new Rectangle(p.X, p.Y, 16, 16), Vector2.Zero, 0, tint);
    });
    // A photo drawn well below its texture's size (a 1920 × 2560 photo in a frame's window, 581 × 941 at 720):
    // from the texture itself, from mipmaps, and from a copy near the size drawn.
    var photoImage = Raylib.GenImagePerlinNoise(1920, 2560, 0, 0, 40f);
    var photo = Raylib.LoadTextureFromImage(photoImage);
    Raylib.SetTextureFilter(photo, TextureFilter.Bilinear);
    var mipmapped = Raylib.LoadTextureFromImage(photoImage);
    Raylib.GenTextureMipmaps(ref mipmapped);
    Raylib.SetTextureFilter(mipmapped, TextureFilter.Trilinear);
    var smallImage = Raylib.ImageCopy(photoImage);
    Raylib.ImageResize(ref smallImage, 640, 854);
    var small = Raylib.LoadTextureFromImage(smallImage);
    Raylib.SetTextureFilter(small, TextureFilter.Bilinear);
    Raylib.UnloadImage(smallImage);
    Raylib.UnloadImage(photoImage);
    var window = new Rectangle(70, 169, 581, 941);
    void Photo(Texture2D t)
    {
        Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), window, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend();
    }
    Row("photo 1920×2560 at 581×941, unblended", () => Photo(photo));
    Row("  the same, mipmapped (trilinear)", () => Photo(mipmapped));
    Row("  the same from a 640×854 copy", () => Photo(small));
    Raylib.UnloadTexture(photo);
    Raylib.UnloadTexture(mipmapped);
    Raylib.UnloadTexture(small);
    Raylib.UnloadTexture(tex);
    Raylib.UnloadRenderTexture(source);
    Raylib.UnloadRenderTexture(target);
}

static RenderTexture2D ColourOnly(int width, int height)
{
    var target = Kivo.Platform.Backends.Raylib.RaylibRenderTarget.LoadColourOnly(width, height);
    return target.Id != 0 ? target : throw new InvalidOperationException("The colour-only target is incomplete.");
}

static void Report(string what, Bench.Figures m) =>
    Console.WriteLine($"  {what,-44} median {m.Median,6:0.00} ms  best {m.Best,6:0.00}  p90 {m.P90,6:0.00}  CPU {m.Cpu,6:0.00} ms  {m.Bytes,9:N0} B allocated");


[DllImport("libGL.so.1", EntryPoint = "glGetString")]
static extern IntPtr GlGetString(int name);

[DllImport("libGL.so.1", EntryPoint = "glFinish")]
static extern void GlFinish();

enum Layout { Grid, Scatter }

static class Bench
{
    public readonly record struct Figures(double Best, double Median, double P90, long Bytes, double Cpu);

    public static Figures Measure(Action frame, Action? before)
    {
        const int frames = 200;
        for (int i = 0; i < 10; i++) { before?.Invoke(); frame(); }
        var times = new double[frames];
        long alloc = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        Array.Sort(times);
        return new Figures(times[0], times[frames / 2], times[frames * 9 / 10], alloc / frames, cpu);
    }
}

sealed class Scene
{
    public const int Width = 720, Height = 1280;
    public required GameObject Root { get; init; }
    public required List<RectTransform> Images { get; init; }
    public required List<Kivo.Platform.UI.Text> Labels { get; init; }
    private int frame;

    public void Move()
    {
        frame++;
        for (int i = 0; i < Images.Count; i++)
            Images[i].AnchoredPosition += new Vector2(MathF.Sin(frame * 0.05f + i), MathF.Cos(frame * 0.05f + i));
    }

    public void ChangeLabel() => Labels[frame++ % Labels.Count].Value = $"Time {frame}";

    public static Scene Build(Layout layout)
    {
        var rng = new Random(7);
        var root = new GameObject("Canvas", rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var bg = new GameObject("Background", rect: true);
        bg.Transform.SetParent(root.Transform, false);
        bg.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, Height));
        bg.AddComponent<Kivo.Platform.UI.Image>().Color = new Kivo.Platform.Core.Color(0.07f, 0.07f, 0.09f);

        // Eight 64 × 64 pictures, drawn interleaved (the worst order for batching by texture).
        var textures = new Texture[8];
        for (int t = 0; t < textures.Length; t++)
        {
            var px = new byte[64 * 64 * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                int x = i / 4 % 64, y = i / 4 / 64;
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = (byte)(t * 32); px[i + 3] = 255;
            }
            textures[t] = new Texture(64, 64, px);
        }
        var images = new List<RectTransform>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject($"Image{i}", rect: true);
            go.Transform.SetParent(root.Transform, false);
            var img = go.AddComponent<Kivo.Platform.UI.Image>();
            img.Sprite = Sprite.Whole(textures[i % textures.Length]);
            if (layout == Layout.Grid)
            {
                // 15 columns × 20 rows of 48 px cells from the top-left corner.
                go.RectTransform!.Place(new Vector2(0, 1), new Vector2(2 + i % 15 * 48, -2 - i / 15 * 48), new Vector2(44, 44));
            }
            else
            {
                go.RectTransform!.Place(Vector2.Zero, new Vector2(rng.Next(0, Width - 80), rng.Next(0, Height - 80)), new Vector2(80, 80));
                img.Color = new Kivo.Platform.Core.Color(0.6f + rng.NextSingle() * 0.4f, 0.6f + rng.NextSingle() * 0.4f, 1f, 0.9f);
            }
            images.Add(go.RectTransform!);
        }
        var labels = new List<Kivo.Platform.UI.Text>();
        string[] words = { "Kivo", "Beat", "Photo", "Song", "Export", "Theme", "Layer", "Speed", "Template", "Preview" };
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject($"Label{i}", rect: true);
            go.Transform.SetParent(root.Transform, false);
            var pos = layout == Layout.Grid
                ? new Vector2(i % 5 * 144, 8 + i / 5 * 32) // a 5 × 10 block of captions under the grid
                : new Vector2(rng.Next(0, Width - 240), rng.Next(0, Height - 50));
            go.RectTransform!.Place(Vector2.Zero, pos, layout == Layout.Grid ? new Vector2(140, 30) : new Vector2(240, 50));
            var label = go.AddComponent<Kivo.Platform.UI.Text>();
            label.Value = $"{words[i % words.Length]} {i}";
            label.FontSize = layout == Layout.Grid ? 22 : 28;
            labels.Add(label);
        }
        return new Scene { Root = root, Images = images, Labels = labels };
    }
}

sealed class NullBackend : IGraphicsBackend
{
    public void BeginTarget(RenderTexture? target, int width, int height) { }
    public void Clear(Kivo.Platform.Core.Color color) { }
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Kivo.Platform.Rendering.Material? material) { }
    public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Kivo.Platform.Rendering.Material? material) { }
    public void PushClip(Rect pixels) { }
    public void PopClip() { }
    public void EndTarget() { }
}
