// Largest particle count that holds 60 fps drawing 16 px alpha-blended sprites into a 720 × 1280 render
// texture, for a bare raylib loop (one DrawTexturePro per sprite) and for the engine's particle path
// (simulation + one point sprite per particle), measured in the same run on the same GL context.
// Run under a display: xvfb-run -a -s "-screen 0 1280x1400x24" dotnet run -c Release --project bench/ParticleBench
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kivo.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

const int Width = 720, Height = 1280;
const double Budget = 1000.0 / 60.0;

var window = EngineHost.Open(new HostOptions { ScreenWidth = Width, ScreenHeight = Height, WindowWidth = 360, WindowHeight = 640, Title = "ParticleBench", Resizable = false, VSync = false });
var target = Raylib.LoadRenderTexture(Width, Height);
var image = Raylib.GenImageGradientRadial(16, 16, 0f, RColor.White, new RColor(255, 255, 255, 0));
var sprite = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
using var batch = new PointSpriteBatch();
var rng = new Random(1);

Vector2[] positions = Array.Empty<Vector2>();
void Scatter(int n)
{
    if (positions.Length >= n) return;
    positions = new Vector2[n];
    for (int i = 0; i < n; i++) positions[i] = new Vector2(rng.NextSingle() * Width, rng.NextSingle() * Height);
}

double Measure(Action<int> drawFrame, int n)
{
    for (int i = 0; i < 4; i++) Frame(drawFrame, n);
    var sw = Stopwatch.StartNew();
    const int frames = 20;
    for (int i = 0; i < frames; i++) Frame(drawFrame, n);
    return sw.Elapsed.TotalMilliseconds / frames;
}

void Frame(Action<int> drawFrame, int n)
{
    Raylib.BeginDrawing();
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(RColor.Black);
    drawFrame(n);
    Raylib.EndTextureMode();
    Raylib.EndDrawing();
    GlFinish();
}

int Largest(string name, Action<int> drawFrame)
{
    int good = 0, bad = 0;
    for (int n = 1000; ; n = (int)(n * 1.5))
    {
        double ms = Measure(drawFrame, n);
        Console.WriteLine($"  {name,-34} {n,7} sprites  {ms,6:0.00} ms");
        if (ms <= Budget) good = n;
        else { bad = n; break; }
        if (n > 400_000) return n;
    }
    for (int i = 0; i < 5 && bad - good > Math.Max(200, good / 50); i++)
    {
        int mid = (good + bad) / 2;
        if (Measure(drawFrame, mid) <= Budget) good = mid;
        else bad = mid;
    }
    return good;
}

// 1. One DrawTexturePro per sprite.
void DrawBare(int n)
{
    Scatter(n);
    var src = new Rectangle(0, 0, 16, 16);
    for (int i = 0; i < n; i++)
    {
        var p = positions[i];
        Raylib.DrawTexturePro(sprite, src, new Rectangle(p.X, p.Y, 16, 16), new Vector2(8, 8), 0f, new RColor(255, 200, 120, 200));
    }
}

// 2. The engine: a particle system simulating n particles, turned into point sprites and drawn in one call.
var world = new FrameDriver();
var go = new GameObject("Bench");
var ps = go.AddComponent<ParticleSystem>();
ps.Main.PlayOnAwake = false;
ps.Main.StartLifetime = 1000f;
ps.Main.StartSpeed = new MinMaxCurve(5f, 40f);
ps.Main.StartSize = 16f;
ps.Main.StartRotation = Environment.GetEnvironmentVariable("BENCH_ROTATE") == "1" ? new MinMaxCurve(0f, 360f) : new MinMaxCurve(0f);
ps.Emission.RateOverTime = 0f;
ps.Shape.ShapeType = ParticleSystemShapeType.Box;
ps.Shape.Scale = new Vector3(Width, Height, 0);
ps.Shape.RandomDirectionAmount = 1f;
PointSprite[] sprites = Array.Empty<PointSprite>();
int simulated = 0;
void DrawEngine(int n)
{
    if (simulated != n)
    {
        ps.Main.MaxParticles = n;
        ps.Clear();
        ps.Emit(n);
        simulated = n;
    }
    ps.Simulate(1f / 60f);
    if (sprites.Length < n) sprites = new PointSprite[n];
    var live = ps.Particles;
    uint color = PointSprite.Pack(new Kivo.Platform.Core.Color(1f, 0.78f, 0.47f, 0.78f));
    var uv = new Vector4(0, 0, 1, 1);
    for (int i = 0; i < live.Length; i++)
    {
        ref readonly var p = ref live[i];
        sprites[i] = new PointSprite
        {
            Position = new Vector2(Width * 0.5f + p.Position.X, Height * 0.5f - p.Position.Y),
            Size = p.StartSize,
            Rotation = p.Rotation * Mathf.Deg2Rad,
            Color = color,
            Uv = uv,
        };
    }
    batch.Draw(sprites.AsSpan(0, live.Length), sprite.Id, Raylib_cs.BlendMode.Alpha, Kivo.Platform.Core.Color.White);
}

// Pictures of each path at 3,000 sprites, to check that both draw what they claim to.
void Shot(string file, Action<int> drawFrame)
{
    Frame(drawFrame, 3000);
    var img = Raylib.LoadImageFromTexture(target.Texture);
    Raylib.ImageFlipVertical(ref img);
    Raylib.ExportImage(img, file);
    Raylib.UnloadImage(img);
}
string? shots = Environment.GetEnvironmentVariable("BENCH_SHOTS");
if (shots is not null)
{
    Directory.CreateDirectory(shots);
    Shot(Path.Combine(shots, "bare.png"), DrawBare);
    batch.UseTriangles = false;
    Shot(Path.Combine(shots, "points.png"), DrawEngine);
    batch.UseTriangles = true;
    Shot(Path.Combine(shots, "triangles.png"), DrawEngine);
}

Console.WriteLine($"Sprites of 16 px into {Width} × {Height}, budget {Budget:0.00} ms a frame (60 fps). Point size limit {batch.MaxPointSize} px.");
Console.WriteLine($"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"}, {Environment.ProcessorCount} cores");
int bare = Largest("DrawTexturePro per sprite", DrawBare);
batch.UseTriangles = true;
int engineTriangles = Largest("engine: simulate + 1 triangle each", DrawEngine);
batch.UseTriangles = false;
int engine = Largest("engine: simulate + point sprites", DrawEngine);
// 3. The whole engine in a window: the particle system's renderer through the raylib backend (simulation,
// sizes and colours per particle, the camera into the virtual screen, the present), as point sprites and,
// for comparison, as quads through rlgl's batch.
var host = window.Attach(world.World);
// BENCH_RETAIN=0 draws every frame in full (the particles move every frame, so little can be kept anyway).
if (Environment.GetEnvironmentVariable("BENCH_RETAIN") == "0") host.Backend.RetainUnchanged = false;
var cam = new GameObject("Camera").AddComponent<Camera>();
cam.OrthographicSize = Height / 2f; // one unit a pixel, as the positions above
cam.BackgroundColor = Kivo.Platform.Core.Color.Black;
go.AddComponent<ParticleSystemRenderer>();
ps.Main.StartColor = new MinMaxGradient(new Kivo.Platform.Core.Color(1f, 0.78f, 0.47f, 0.78f));
void DrawThroughRenderer(int n)
{
    if (simulated != n)
    {
        ps.Main.MaxParticles = n;
        ps.Clear();
        ps.Emit(n);
        simulated = n;
    }
    host.Frame(1f / 60f);
    GlFinish();
}
double MeasureHost(int n)
{
    for (int i = 0; i < 4; i++) DrawThroughRenderer(n);
    var sw = Stopwatch.StartNew();
    const int frames = 20;
    for (int i = 0; i < frames; i++) DrawThroughRenderer(n);
    return sw.Elapsed.TotalMilliseconds / frames;
}
int LargestHost(string name)
{
    int good = 0, bad = 0;
    for (int n = 1000; ; n = (int)(n * 1.5))
    {
        double ms = MeasureHost(n);
        Console.WriteLine($"  {name,-34} {n,7} sprites  {ms,6:0.00} ms");
        if (ms <= Budget) good = n;
        else { bad = n; break; }
        if (n > 400_000) return n;
    }
    for (int i = 0; i < 5 && bad - good > Math.Max(200, good / 50); i++)
    {
        int mid = (good + bad) / 2;
        if (MeasureHost(mid) <= Budget) good = mid;
        else bad = mid;
    }
    return good;
}
simulated = 0;
// BENCH_HOLD=n draws n sprites through the renderer for ten seconds and stops (to profile that path alone).
if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_HOLD"), out int holdCount))
{
    var until = Stopwatch.StartNew();
    while (until.Elapsed.TotalSeconds < 10) DrawThroughRenderer(holdCount);
    Console.WriteLine($"renderer at {holdCount} sprites: {MeasureHost(holdCount):0.00} ms a frame");
    host.Dispose();
    window.Dispose();
    return;
}
if (shots is not null)
{
    DrawThroughRenderer(3000);
    host.SaveScreenshot(Path.Combine(shots, "renderer-points.png"));
}
int rendererPoints = LargestHost("renderer + backend, point sprites");
host.Backend.PointSpritesEnabled = false;
simulated = 0;
if (shots is not null)
{
    DrawThroughRenderer(3000);
    host.SaveScreenshot(Path.Combine(shots, "renderer-quads.png"));
}
int rendererQuads = LargestHost("renderer + backend, quads");
host.Dispose();

Console.WriteLine();
Console.WriteLine($"{"path",-40} {"largest count at 60 fps",24}");
Console.WriteLine($"{"bare raylib, DrawTexturePro per sprite",-40} {bare,24:N0}");
Console.WriteLine($"{"engine, one triangle each",-40} {engineTriangles,24:N0}");
Console.WriteLine($"{"engine, point sprites (the default)",-40} {engine,24:N0}");
Console.WriteLine($"{"renderer + raylib backend, point sprites",-40} {rendererPoints,24:N0}");
Console.WriteLine($"{"renderer + raylib backend, quads",-40} {rendererQuads,24:N0}");
Console.WriteLine($"ratio {(bare > 0 ? (double)engine / bare : 0):0.0}× (batch alone), {(bare > 0 ? (double)rendererPoints / bare : 0):0.0}× (whole renderer)");

Raylib.UnloadTexture(sprite);
Raylib.UnloadRenderTexture(target);
window.Dispose();
world.Dispose();

[DllImport("libGL.so.1", EntryPoint = "glFinish")]
static extern void GlFinish();
