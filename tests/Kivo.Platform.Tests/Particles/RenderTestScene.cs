using System.Numerics;

namespace Kivo.Platform.Tests.Particles;

/// <summary>A headless world with a 720 × 1280 camera (12.8 world units high, 100 px a unit, origin at the
/// centre) whose draws are recorded.</summary>
internal sealed class RenderTestScene : IDisposable
{
    public RenderTestScene()
    {
        Driver = new FrameDriver();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(720, 1280);
        Render = RenderSystem.For(Driver.World);
    }

    public FrameDriver Driver { get; }
    public RenderSystem Render { get; }
    public RecordingBackend Recorded => (RecordingBackend)Render.Backend;

    /// <summary>Steps one frame and returns what it drew.</summary>
    public List<RecordingBackend.Command> Frame()
    {
        Recorded.Reset();
        Driver.Step(1);
        return Recorded.Commands.ToList();
    }

    public static Vector2 Pixel(Vector3 world) => new(360f + world.X * 100f, 640f - world.Y * 100f);

    public void Dispose() => Driver.Dispose();
}
