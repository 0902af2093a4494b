using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

/// <summary>A GPU object made by one backend, in that backend's GL context. It is released once: by its
/// owner (texture freed, resized) or, for whatever is left, when the backend is disposed while its window
/// still exists. A later backend (a later window) never touches it: its id may name another object there.</summary>
internal abstract class RaylibNative : IDisposable
{
    private bool released;

    protected RaylibNative(RaylibBackend owner)
    {
        Owner = owner;
        owner.Track(this);
    }

    public RaylibBackend Owner { get; }

    /// <summary>Made by this backend and not released yet.</summary>
    public bool IsLiveIn(RaylibBackend backend) => !released && Owner == backend;

    public void Dispose()
    {
        if (released) return;
        released = true;
        Owner.Untrack(this);
        if (!Owner.IsDisposed) Unload();
    }

    /// <summary>Releases the GPU object; called once, with the owner's context current.</summary>
    protected abstract void Unload();

    internal void ReleaseWithOwner()
    {
        if (released) return;
        released = true;
        Unload();
    }
}

/// <summary>A GPU texture made from RGBA8 pixels.</summary>
internal sealed unsafe class RaylibTexture : RaylibNative
{
    public Texture2D Texture { get; private set; }

    /// <summary>A GPU texture of the given pixels; with <paramref name="rgba"/> null, one whose pixels are
    /// still to be written (an upload in slices).</summary>
    public RaylibTexture(RaylibBackend owner, int width, int height, byte[]? rgba, bool smooth) : base(owner)
    {
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        if (Texture.Id == 0) throw new InvalidOperationException($"The GPU refused a {width} × {height} texture.");
        Raylib.SetTextureFilter(Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
    }

    protected override void Unload() => Raylib.UnloadTexture(Texture);
}

/// <summary>What the raylib backend keeps for one texture: its own GPU copy (drawn alone or with
/// coordinates outside 0..1) and its place in the atlas page, each with the pixel version it holds.</summary>
internal sealed class RaylibTextureNative : IDisposable
{
    public RaylibTexture? Own { get; set; }
    public int OwnVersion { get; set; } = -1;
    public AtlasSlot? Slot { get; set; }
    public int SlotVersion { get; set; } = -1;
    /// <summary>Rows of <see cref="Own"/> already written by an upload in slices, and the pixel version they are of.</summary>
    public int RowsUploaded { get; set; }
    public int RowsVersion { get; set; } = -1;
    /// <summary>Copies halved once, twice … (a big photo drawn small), and the pixel version they are of.</summary>
    public List<RaylibRenderTarget> Reduced { get; } = new();
    public int ReducedVersion { get; set; } = -1;

    public void Dispose()
    {
        Own?.Dispose();
        Own = null;
        foreach (var r in Reduced) r.Dispose();
        Reduced.Clear();
        Slot = null; // its space in the page is given back when the page starts over
    }
}

/// <summary>A raylib render target behind a <see cref="RenderTexture"/>; released once.</summary>
internal sealed unsafe class RaylibRenderTarget : RaylibNative
{
    public RenderTexture2D Target { get; }

    public RaylibRenderTarget(RaylibBackend owner, int width, int height) : base(owner)
    {
        Target = LoadColourOnly(width, height);
        if (Target.Id == 0) throw new InvalidOperationException($"The GPU refused a {width} × {height} render texture.");
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>A render target with a colour texture and nothing else (id 0 when the GPU refuses it). raylib's own
    /// render texture also carries a depth buffer, which nothing drawn in 2D tests against, but which keeps
    /// software GL off its fast path for unblended fills (a photo, the preview on the screen, a reduced copy):
    /// those cost about 40 % more CPU with it.</summary>
    public static RenderTexture2D LoadColourOnly(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        // GL repeats a texture by default: smooth sampling at one edge would blend in the opposite edge's pixels (the
        // preview's bottom row into the top of the card).
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    protected override void Unload() => Raylib.UnloadRenderTexture(Target);
}

/// <summary>A compiled material shader and its uniform locations.</summary>
internal sealed class RaylibShader : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly Shader source;
    public Raylib_cs.Shader Handle { get; }
    public bool Valid { get; }

    public RaylibShader(Shader shader)
    {
        source = shader;
        Handle = Raylib.LoadShaderFromMemory(null, shader.FragmentSource);
        Valid = Handle.Id != 0 && Raylib.IsShaderValid(Handle) && Handle.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) FailureReason = GlslLog.FragmentErrors(shader.FragmentSource);
    }

    /// <summary>The driver's reason when the shader did not compile; null when it did.</summary>
    public string? FailureReason { get; }

    private int Loc(string name)
    {
        if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = Raylib.GetShaderLocation(Handle, name);
        return loc;
    }

    public void Apply(Material m)
    {
        foreach (var kv in source.Defaults)
        {
            int loc = Loc(kv.Key);
            if (loc < 0) continue;
            if (kv.Value is Color) Set(loc, m.GetColor(kv.Key));
            else if (kv.Value is float) Raylib.SetShaderValue(Handle, loc, m.GetFloat(kv.Key), ShaderUniformDataType.Float);
        }
    }

    private void Set(int loc, Color c) =>
        Raylib.SetShaderValue(Handle, loc, new System.Numerics.Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Handle);
    }
}
