namespace Kivo.Platform.UI;

using Kivo.Platform.Rendering;

/// <summary>Draws a texture (a photo, or a camera's render texture) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>The part of the texture shown: x, y = left, bottom in [0, 1] (y up), as the usual UV rectangle.</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    public override Texture MainTexture => Texture is { IsAlive: true } t ? t : Kivo.Platform.Rendering.Texture.WhiteTexture;

    protected internal override void PopulateMesh(List<Vertex> triangles, Rect rect, Canvas canvas)
    {
        // Convert the y-up rectangle into the v-down texture coordinates the backend takes.
        var uv = new Rect(UvRect.x, 1f - UvRect.yMax, UvRect.width, UvRect.height);
        AddQuad(triangles, rect.Min, rect.Max, uv, Color);
    }
}
