namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>A backend that can put a texture on the GPU before its first draw, a slice of rows at a time
/// within a budget per frame, so that a big picture (a phone photo) never stalls one frame with its whole
/// upload.</summary>
public interface ITextureUploader
{
    /// <summary>Uploads the next rows of <paramref name="texture"/>, as many as this frame's budget leaves;
    /// true once the GPU copy holds the texture's current pixels (a draw then uploads nothing).</summary>
    bool UploadAhead(Texture texture);
}

/// <summary>Uploading pictures ahead of showing them.</summary>
public static class TextureUploads
{
    /// <summary>One frame's step of putting <paramref name="texture"/> on the GPU of the world's backend;
    /// true when it can be drawn without an upload worth spreading (it is small, already there, or the
    /// backend draws nothing). Call once a frame until true, then show the texture.</summary>
    public static bool Ahead(Engine world, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (texture is not { IsAlive: true } || texture is RenderTexture || texture.Pixels is null) return true;
        var render = RenderSystem.For(world);
        // Frames nobody sees (a batch render before it records) draw nothing, so an upload spread over
        // frames would never go on: the texture goes up whole with its first draw.
        if (!render.ScreenSeen && !render.DrawsUnreadTextures) return true;
        return render.Backend is not ITextureUploader uploader || uploader.UploadAhead(texture);
    }
}
