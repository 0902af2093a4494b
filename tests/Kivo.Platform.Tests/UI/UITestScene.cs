/*
 * Sets up what a UI test needs to run without a window and lets it inspect the drawing as data. A
 * test puts objects under the canvas with Add, steps the world with Frame and searches the
 * returned commands, for instance with DrawnBy.
 */
using System.Numerics;

namespace Kivo.Platform.Tests;

/// <summary>A headless world with a 720 × 1280 screen, an overlay canvas and a recording backend.</summary>
internal sealed class UITestScene : IDisposable
{
    public FrameDriver Driver { get; } = new();
    public Engine World => Driver.World;
    public RecordingBackend Backend { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform!;

    public UITestScene(int width = 720, int height = 1280, bool scaler = true)
    {
        // GameObject takes no world argument, so this world is made current before the canvas is
        // created.
        World.MakeCurrent();
        Screen.Of(World).SetSize(width, height);
        RenderSystem.For(World).Backend = Backend;
        var go = new GameObject("Canvas", rect: true);
        Canvas = go.AddComponent<Canvas>();
        if (scaler) go.AddComponent<CanvasScaler>();
    }

    public GameObject Add(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent ?? Root, false);
        go.RectTransform!.Place(anchor, position, size);
        return go;
    }

    /// <summary>Steps one frame and returns what it drew.</summary>
    public List<RecordingBackend.Command> Frame()
    {
        // Reset comes first so that the result holds this step's commands alone; the copied list
        // outlives the next Reset.
        Backend.Reset();
        Driver.Step();
        return Backend.Commands.ToList();
    }

    /// <summary>
    /// Throws unless exactly one command uses the texture.
    /// </summary>
    public RecordingBackend.Command DrawnBy(List<RecordingBackend.Command> commands, Texture texture) =>
        commands.Single(c => c.Texture == texture);

    public void Dispose() => Driver.Dispose();
}
