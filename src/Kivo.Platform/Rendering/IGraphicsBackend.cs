namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>What a graphics backend does for the renderer. Every position is in target pixels, x right
/// and y down from the top-left corner; texture coordinates have v down from the top row. A render
/// texture sampled as a texture is the right way up: the backend hides its own storage order.</summary>
public interface IGraphicsBackend
{
    /// <summary>Starts drawing into a render texture, or into the virtual screen when null.</summary>
    void BeginTarget(RenderTexture? target, int width, int height);

    void Clear(Color color);

    /// <summary>Draws triangles (three vertices each) with a texture (null = white) and a material (null = UI default).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material);

    /// <summary>Draws one quad given its four corners in order (a convex quad, clockwise or not).</summary>
    void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material);

    /// <summary>Limits drawing to a pixel rectangle (x, y = top-left, y down) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect pixels);

    void PopClip();

    void EndTarget();
}
