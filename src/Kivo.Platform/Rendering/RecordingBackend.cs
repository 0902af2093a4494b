namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>A backend with no GPU: it keeps a list of what was drawn, so that headless tests can check
/// the regions and colours of a frame, and it gives render textures their clear colour.</summary>
public sealed class RecordingBackend : IGraphicsBackend
{
    /// <summary>One drawn quad or triangle list.</summary>
    public sealed record Command(RenderTexture? Target, Vertex[] Vertices, Texture? Texture, Material? Material, Rect? Clip);

    private readonly Stack<Rect> clips = new();
    private RenderTexture? target;

    public List<Command> Commands { get; } = new();
    public List<(RenderTexture? Target, Color Color)> Clears { get; } = new();

    /// <summary>Drops what was recorded (call between frames to look at one frame only).</summary>
    public void Reset()
    {
        Commands.Clear();
        Clears.Clear();
    }

    public void BeginTarget(RenderTexture? target, int width, int height) => this.target = target;

    public void Clear(Color color)
    {
        Clears.Add((target, color));
        if (target is not null) target.HeadlessClear = color;
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material) =>
        Commands.Add(new Command(target, vertices.ToArray(), texture, material, clips.Count > 0 ? clips.Peek() : null));

    public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material) =>
        Commands.Add(new Command(target, corners.ToArray(), texture, material, clips.Count > 0 ? clips.Peek() : null));

    public void PushClip(Rect pixels) => clips.Push(clips.Count > 0 ? Rect.Intersect(clips.Peek(), pixels) : pixels);

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
    }

    public void EndTarget() => target = null;

    /// <summary>The pixel bounds (x, y top-left, y down) of a recorded command.</summary>
    public static Rect Bounds(Command c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in c.Vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
