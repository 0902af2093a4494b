using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Kivo.Platform;

/// <summary>Draws through raylib's batch (GLSL 330). Textures are uploaded on first draw and again when
/// their pixels change; render textures are raylib render targets, sampled with v flipped because
/// OpenGL stores them bottom row first. Material shaders are compiled once per name.</summary>
public sealed unsafe class RaylibBackend : IGraphicsBackend, IDisposable
{
    private readonly Dictionary<string, RaylibShader> shaders = new(StringComparer.Ordinal);
    private readonly Stack<Rect> clips = new();
    private RenderTexture2D screen;
    private bool hasScreen;
    private int targetHeight;
    private Material? currentMaterial;
    private int currentMaterialVersion = -1;
    private BlendMode currentBlend = BlendMode.Alpha;
    private bool inTarget;

    /// <summary>The virtual screen's render target (what the window shows, letterboxed).</summary>
    public RenderTexture2D ScreenTarget => screen;

    /// <summary>Makes (or remakes, on a size change) the virtual screen target.</summary>
    public void EnsureScreen(int width, int height)
    {
        if (hasScreen && screen.Texture.Width == width && screen.Texture.Height == height) return;
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        screen = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        hasScreen = true;
    }

    public void BeginTarget(RenderTexture? target, int width, int height)
    {
        if (inTarget) EndTarget();
        if (target is null)
        {
            EnsureScreen(width, height);
            Raylib.BeginTextureMode(screen);
        }
        else Raylib.BeginTextureMode(NativeTarget(target).Target);
        targetHeight = height;
        inTarget = true;
        Rlgl.DisableBackfaceCulling(); // 2D quads arrive in either winding
        currentMaterial = null;
        currentBlend = BlendMode.Alpha;
    }

    public void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive(); // a clear does not flush raylib's pending batch
        Raylib.ClearBackground(ToRl(color));
    }

    public void EndTarget()
    {
        if (!inTarget) return;
        EndMaterial();
        while (clips.Count > 0) PopClip();
        Raylib.EndTextureMode();
        inTarget = false;
    }

    public void PushClip(Rect pixels)
    {
        var r = clips.Count > 0 ? Rect.Intersect(clips.Peek(), pixels) : pixels;
        clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else Rlgl.DisableScissorTest();
    }

    private void ApplyClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL scissor counts rows from the bottom of the framebuffer.
        int x = (int)MathF.Floor(r.x), w = (int)MathF.Ceiling(r.width);
        int h = (int)MathF.Ceiling(r.height), y = targetHeight - (int)MathF.Floor(r.y) - h;
        Rlgl.Scissor(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material)
    {
        if (corners.Length != 4) throw new ArgumentException("A quad has four corners.", nameof(corners));
        var tex = Prepare(texture, material, out uint id);
        bool flip = tex is RenderTexture;
        BeginQuads(id);
        Emit(corners[0], flip); Emit(corners[1], flip); Emit(corners[2], flip); Emit(corners[3], flip);
        Rlgl.End();
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material)
    {
        if (vertices.Length < 3) return;
        var tex = Prepare(texture, material, out uint id);
        bool flip = tex is RenderTexture;
        BeginQuads(id);
        int i = 0;
        for (; i + 2 < vertices.Length; i += 3)
        {
            ref readonly var a = ref vertices[i];
            ref readonly var c = ref vertices[i + 2];
            // Two triangles a-b-c, a-c-d sharing a diagonal are one quad a-b-c-d: rlgl's quad order.
            if (i + 5 < vertices.Length && Same(vertices[i + 3], a) && Same(vertices[i + 4], c))
            {
                Emit(a, flip); Emit(vertices[i + 1], flip); Emit(c, flip); Emit(vertices[i + 5], flip);
                i += 3;
            }
            else
            {
                Emit(a, flip); Emit(vertices[i + 1], flip); Emit(c, flip); Emit(c, flip); // degenerate quad
            }
        }
        Rlgl.End();
    }

    private Texture Prepare(Texture? texture, Material? material, out uint id)
    {
        UseMaterial(material);
        var tex = texture is { IsAlive: true } t ? t : Texture.WhiteTexture;
        id = TextureId(tex);
        return tex;
    }

    /// <summary>Everything goes to rlgl as quads. A texture switch opens a new draw-call slot whose mode is
    /// rlgl's reset default (quads) whatever mode was begun before, so drawing triangles after a switch
    /// made rlgl read six triangle vertices as one quad and a half (the upper-left triangle of a quad
    /// vanished). Begin first (a mode change resets the slot's texture), then set the texture.</summary>
    private static void BeginQuads(uint id)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
    }

    private static bool Same(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.Uv == b.Uv && a.Color == b.Color;

    private static void Emit(in Vertex v, bool flip)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void UseMaterial(Material? material)
    {
        var m = material is { IsAlive: true } ? material : null;
        int version = m?.Version ?? -1;
        if (ReferenceEquals(m, currentMaterial) && version == currentMaterialVersion) return;
        EndMaterial();
        currentMaterial = m;
        currentMaterialVersion = version;
        var blend = m?.Blend ?? BlendMode.Alpha;
        if (blend != BlendMode.Alpha)
        {
            Raylib.BeginBlendMode(blend == BlendMode.Additive ? RlBlend.Additive : RlBlend.AlphaPremultiply);
            currentBlend = blend;
        }
        if (m?.Shader is not { } s || s.Name == ShaderRegistry.UIDefault && Color.ApproxEquals(m.Color, Color.White)) return;
        var shader = ShaderFor(s);
        if (shader is null) return;
        Raylib.BeginShaderMode(shader.Handle);
        shader.Apply(m);
    }

    private void EndMaterial()
    {
        if (currentMaterial?.Shader is { } s && shaders.TryGetValue(s.Name, out var sh) && sh.Valid) Raylib.EndShaderMode();
        if (currentBlend != BlendMode.Alpha)
        {
            Raylib.EndBlendMode();
            currentBlend = BlendMode.Alpha;
        }
        currentMaterial = null;
        currentMaterialVersion = -1;
    }

    private RaylibShader? ShaderFor(Shader s)
    {
        if (!shaders.TryGetValue(s.Name, out var sh))
        {
            sh = new RaylibShader(s);
            shaders[s.Name] = sh;
            if (!sh.Valid) Debug.Log($"Shader \"{s.Name}\" did not compile; drawing without it.");
        }
        return sh.Valid ? sh : null;
    }

    private static uint TextureId(Texture tex)
    {
        if (tex is RenderTexture rt) return NativeTarget(rt).Target.Texture.Id;
        if (tex.Native is RaylibTexture nt && tex.NativeVersion == tex.Version)
            return nt.Texture.Id;
        var px = tex.Pixels;
        if (px is null) return 0;
        if (tex.Native is RaylibTexture old && old.Texture.Width == tex.Width && old.Texture.Height == tex.Height)
        {
            fixed (byte* p = px) Raylib.UpdateTexture(old.Texture, p);
        }
        else
        {
            tex.Native?.Dispose();
            tex.Native = new RaylibTexture(tex.Width, tex.Height, px, tex.Smooth);
        }
        tex.NativeVersion = tex.Version;
        return ((RaylibTexture)tex.Native).Texture.Id;
    }

    internal static RaylibRenderTarget NativeTarget(RenderTexture rt)
    {
        if (rt.Native is RaylibRenderTarget t) return t;
        var made = new RaylibRenderTarget(rt.Width, rt.Height);
        rt.Native = made;
        rt.Reader = r => ((RaylibRenderTarget)r.Native!).Read();
        rt.IntoReader = (r, into) => ((RaylibRenderTarget)r.Native!).ReadInto(into);
        return made;
    }

    /// <summary>Reads the virtual screen back, right side up.</summary>
    public byte[] ReadScreen()
    {
        var img = Raylib.LoadImageFromTexture(screen.Texture);
        try { return RaylibRenderTarget.CopyFlipped(img); }
        finally { Raylib.UnloadImage(img); }
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var s in shaders.Values) s.Dispose();
        shaders.Clear();
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        hasScreen = false;
    }
}
