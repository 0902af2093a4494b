using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Particles;
using Kivo.Platform.Rendering;
using Kivo.Platform.Video;
using Raylib = Raylib_cs.Raylib;

/// <summary>Draws through raylib's batch (GLSL 330). Textures go to the GPU through its <see cref="RaylibTextureCache"/>
/// (on first draw and again when their pixels change); render textures are raylib render targets, sampled with v flipped because
/// OpenGL stores them bottom row first. Material shaders are compiled once per name.</summary>
public sealed unsafe partial class RaylibBackend : IGraphicsBackend, IScreenReadback, IPointSpriteBackend, IAsyncReadbackSource, ITextureUploader, IDisposable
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
    private bool shaderActive;
    private readonly RaylibTextureCache textures;

    /// <summary>A backend for the window whose GL context is current; its textures go in its own cache.</summary>
    public RaylibBackend()
    {
        textures = new RaylibTextureCache(this);
        // KIVO_DRAW_ALL=1 draws everything recorded (nothing under covers or clear cells left out, photos sampled
        // whole): what drawing less saves, measured on the real program in one build.
        if (Environment.GetEnvironmentVariable("KIVO_DRAW_ALL") == "1") CullCovered = ReducedCopies = false;
    }
    private readonly HashSet<RaylibNative> natives = new();
    private PointSpriteBatch? pointSprites;

    internal bool IsDisposed { get; private set; }

    internal void Track(RaylibNative native) => natives.Add(native);
    internal void Untrack(RaylibNative native) => natives.Remove(native);

    /// <summary>The virtual screen's render target (what the window shows, letterboxed).</summary>
    internal RenderTexture2D ScreenTarget
    {
        get
        {
            Flush();
            return screen;
        }
    }

    /// <summary>Makes (or remakes, on a size change) the virtual screen target.</summary>
    public void EnsureScreen(int width, int height)
    {
        if (hasScreen && screen.Texture.Width == width && screen.Texture.Height == height) return;
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        hasScreen = false;
        screen = RaylibRenderTarget.LoadColourOnly(width, height);
        if (screen.Id == 0) throw new InvalidOperationException($"The GPU refused a {width} × {height} screen.");
        Raylib.SetTextureFilter(screen.Texture, TextureFilter.Bilinear);
        hasScreen = true;
        ScreenChanges++;
    }

    private void BeginTargetNow(RenderTexture? target, int width, int height)
    {
        if (inTarget) EndTargetNow();
        if (target is null)
        {
            EnsureScreen(width, height);
            Raylib.BeginTextureMode(screen);
        }
        else Raylib.BeginTextureMode(NativeTarget(target).Target);
        targetHeight = height;
        inTarget = true;
        RaylibBlend.Over();
        Rlgl.DisableBackfaceCulling(); // 2D quads arrive in either winding
        currentMaterial = null;
        currentBlend = BlendMode.Alpha;
    }

    private void ClearNow(Color color)
    {
        Rlgl.DrawRenderBatchActive(); // a clear does not flush raylib's pending batch
        Raylib.ClearBackground(ToRl(color));
    }

    private void EndTargetNow()
    {
        if (!inTarget) return;
        SetBlending(true); // leave raylib as it expects to be for anything drawn after
        EndMaterial();
        while (clips.Count > 0) PopClipNow();
        if (damage is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            damage = null;
        }
        Raylib.EndTextureMode();
        inTarget = false;
    }

    private void PushClipNow(Rect pixels)
    {
        var r = clips.Count > 0 ? Rect.Intersect(clips.Peek(), pixels) : pixels;
        clips.Push(r);
        ApplyClip(r);
    }

    private void PopClipNow()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else if (damage is { } d) ApplyClip(d);
        else Rlgl.DisableScissorTest();
    }

    // While a target is drawn again only where it changed, nothing reaches beyond that rectangle.
    private Rect? damage;

    private void LimitToNow(Rect pixels)
    {
        damage = pixels;
        ApplyClip(pixels);
    }

    private void ApplyClip(Rect r)
    {
        if (damage is { } d) r = Rect.Intersect(r, d);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL scissor counts rows from the bottom of the framebuffer.
        int x = (int)MathF.Floor(r.x), w = (int)MathF.Ceiling(r.width);
        int h = (int)MathF.Ceiling(r.height), y = targetHeight - (int)MathF.Floor(r.y) - h;
        Rlgl.Scissor(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private void DrawQuadNow(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material)
    {
        var map = Prepare(corners, texture, material);
        Emit(corners[0], map); Emit(corners[1], map); Emit(corners[2], map); Emit(corners[3], map);
        Rlgl.End();
    }

    private void DrawTrianglesNow(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material)
    {
        var map = Prepare(vertices, texture, material);
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            ref readonly var a = ref vertices[i];
            ref readonly var c = ref vertices[i + 2];
            // Two triangles a-b-c, a-c-d sharing a diagonal are one quad a-b-c-d: rlgl's quad order.
            if (i + 5 < vertices.Length && Same(vertices[i + 3], a) && Same(vertices[i + 4], c))
            {
                Emit(a, map); Emit(vertices[i + 1], map); Emit(c, map); Emit(vertices[i + 5], map);
                i += 3;
            }
            else
            {
                Emit(a, map); Emit(vertices[i + 1], map); Emit(c, map); Emit(c, map); // degenerate quad
            }
        }
        Rlgl.End();
    }

    /// <summary>Whether particles may be drawn as point sprites (on by default; off sends them as quads
    /// through rlgl's batch, which the visual tests and the benchmark compare against).</summary>
    public bool PointSpritesEnabled { get; set; } = true;

    /// <summary>The largest point side the driver draws; 0 while point sprites are off, so that every
    /// particle system draws quads.</summary>
    public float MaxPointSize => PointSpritesEnabled ? PointSprites.MaxPointSize : 0f;

    /// <summary>How many particle draws went out as point sprites since the backend was made.</summary>
    public int PointSpriteDraws { get; private set; }

    private PointSpriteBatch PointSprites => pointSprites ??= new PointSpriteBatch();

    /// <summary>Draws particles in one GL call. rlgl's queue is flushed first under its own state; the
    /// particle's own GPU texture is bound (the atlas page would need every sprite's rectangle moved and
    /// would bleed neighbours at the edges), and rlgl's shader, blend mode and texture are back to their
    /// defaults afterwards.</summary>
    private void DrawPointSpritesNow(ReadOnlySpan<PointSprite> sprites, Texture? texture, BlendMode blend, Color tint)
    {
        EndMaterial();
        SetBlending(true);
        var tex = texture is { IsAlive: true } t ? t : Texture.WhiteTexture;
        uint id = TextureId(tex);
        var mode = blend switch
        {
            BlendMode.Additive => RlBlend.Additive,
            BlendMode.Premultiplied => RlBlend.AlphaPremultiply,
            _ => RlBlend.Alpha,
        };
        if (tex is RenderTexture)
        {
            // Render targets are stored bottom row first: the same flip as the quad path, done on the rectangles.
            var flipped = FlipScratch(sprites.Length);
            for (int i = 0; i < sprites.Length; i++)
            {
                var s = sprites[i];
                s.Uv = new Vector4(s.Uv.X, 1f - s.Uv.Y, s.Uv.Z, -s.Uv.W);
                flipped[i] = s;
            }
            sprites = flipped.AsSpan(0, sprites.Length);
        }
        PointSprites.Draw(sprites, id, mode, tint);
        PointSpriteDraws++;
    }

    private PointSprite[] flipScratch = Array.Empty<PointSprite>();

    private PointSprite[] FlipScratch(int n) =>
        flipScratch.Length >= n ? flipScratch : flipScratch = new PointSprite[Math.Max(n, flipScratch.Length * 2)];

    /// <summary>A fully transparent picture under a built-in shader (each multiplies the texture's alpha into
    /// its output) with straight or additive blending leaves the target as it was: an empty overlay layer
    /// or frame is skipped instead of blended over the whole screen.</summary>
    private static bool DrawsNothing(Texture? texture, Material? material) =>
        texture is { IsAlive: true, IsInvisible: true } && ClearTexelsShowNothing(material);

    /// <summary>How texture coordinates given for a texture become those of the GL texture drawn:
    /// v flipped for render targets, moved into the sub-rectangle of an atlas slot.</summary>
    private readonly record struct UvMap(float OffsetU, float OffsetV, float ScaleU, float ScaleV, bool Flip);

    /// <summary>Sets the material and the texture and begins rlgl's quads; says how to map the coordinates.</summary>
    private UvMap Prepare(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material)
    {
        UseMaterial(material);
        var tex = texture is { IsAlive: true } t ? t : Texture.WhiteTexture;
        uint id;
        UvMap map;
        if (!shaderActive && InUnitSquare(vertices) && AtlasSlotFor(tex) is { } slot)
        {
            float inv = 1f / slot.Atlas.Size;
            id = slot.Atlas.Page.Id;
            map = new UvMap(slot.X * inv, slot.Y * inv, slot.Width * inv, slot.Height * inv, false);
        }
        else
        {
            id = DrawnTextureId(tex);
            map = new UvMap(0, 0, 1, 1, tex is RenderTexture);
        }
        // Opaque pictures in opaque colours go without blending (whole screens of photos and cards are, and
        // so is the preview drawn on the screen).
        SetBlending(!(BlendingOptional && !shaderActive && currentBlend == BlendMode.Alpha && IsOpaque(tex) && OpaqueColours(vertices)));
        BeginQuads(id);
        return map;
    }

    /// <summary>Whether opaque draws may skip blending (on by default; the benchmark compares).</summary>
    public bool BlendingOptional { get; set; } = true;

    private bool blendingOff;

    private void SetBlending(bool on)
    {
        if (on != blendingOff) return;
        Rlgl.DrawRenderBatchActive(); // what is queued was meant with the other state
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blendingOff = !on;
    }

    /// <summary>Whether every pixel of the texture is opaque: known from the pixels of a picture, and for a render
    /// texture from its last drawing (an opaque clear first: the blending keeps alpha at one after that).</summary>
    private bool IsOpaque(Texture tex) => tex is RenderTexture rt ? targets.TryGetValue(rt, out var s) && s.Opaque : tex.IsOpaque;

    private static bool OpaqueColours(ReadOnlySpan<Vertex> vertices)
    {
        foreach (ref readonly var v in vertices)
            if (v.Color.a < 0.999f) return false;
        return true;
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

    private static bool InUnitSquare(ReadOnlySpan<Vertex> vertices)
    {
        const float e = 1e-4f;
        foreach (ref readonly var v in vertices)
            if (v.Uv.X < -e || v.Uv.X > 1 + e || v.Uv.Y < -e || v.Uv.Y > 1 + e) return false;
        return true;
    }

    private static bool Same(in Vertex a, in Vertex b) =>
        a.Position == b.Position && a.Uv == b.Uv && a.Color == b.Color;

    private static void Emit(in Vertex v, in UvMap map)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        float vv = map.Flip ? 1f - v.Uv.Y : v.Uv.Y;
        Rlgl.TexCoord2f(map.OffsetU + v.Uv.X * map.ScaleU, map.OffsetV + vv * map.ScaleV);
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
        // The UI and sprite shaders in white compute what raylib's own does (texture × vertex colour): drawn with
        // that, an opaque photo goes without blending and small pictures come from the atlas.
        if (m?.Shader is not { } s || s.Name is ShaderRegistry.UIDefault or ShaderRegistry.SpritesDefault && ReferenceEquals(s, ShaderRegistry.Find(s.Name)) &&
            Color.ApproxEquals(m.Color, Color.White)) return;
        var shader = ShaderFor(s);
        if (shader is null) return;
        Raylib.BeginShaderMode(shader.Handle);
        shader.Apply(m);
        shaderActive = true;
    }

    private void EndMaterial()
    {
        if (shaderActive) Raylib.EndShaderMode();
        shaderActive = false;
        if (currentBlend != BlendMode.Alpha)
        {
            RaylibBlend.Over();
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
            if (!sh.Valid) Debug.Log($"Shader \"{s.Name}\" did not compile ({sh.FailureReason}); drawing without it.");
        }
        return sh.Valid ? sh : null;
    }

    private uint TextureId(Texture tex) => tex is RenderTexture rt ? NativeTarget(rt).Target.Texture.Id : textures.GpuId(tex);

    /// <summary>Bytes of pixels uploaded ahead of their first draw in one frame (see <see cref="RaylibTextureCache"/>).</summary>
    public int UploadBytesPerFrame
    {
        get => textures.UploadBytesPerFrame;
        set => textures.UploadBytesPerFrame = value;
    }

    /// <summary>Textures uploaded whole by a draw (not ahead, in slices) since the backend was made.</summary>
    internal int WholeUploads => textures.WholeUploads;

    /// <inheritdoc/>
    // Counted by the world's frames, not by flushes: a frame that draws nothing (the hidden window of a
    // batch render) flushes nothing.
    public bool UploadAhead(Texture tex) => textures.UploadAhead(tex, Engine.Current?.Clock.FrameCount ?? flushes);

    private AtlasSlot? AtlasSlotFor(Texture tex) => textures.AtlasSlotFor(tex, Engine.Current?.Clock.FrameCount ?? -1);

    /// <summary>Whether small textures are drawn from the shared atlas page (on by default; off draws each
    /// texture on its own, which the benchmark uses for comparison).</summary>
    public bool AtlasEnabled
    {
        get => textures.AtlasEnabled;
        set => textures.AtlasEnabled = value;
    }

    /// <summary>How many times the atlas page has started over since it was made.</summary>
    public int AtlasResets => textures.AtlasResets;

    internal RaylibRenderTarget NativeTarget(RenderTexture rt)
    {
        if (rt.Native is RaylibRenderTarget t && t.IsLiveIn(this)) return t;
        if (rt.Native is RaylibNative stale && !stale.IsLiveIn(this)) rt.Native = null;
        var made = new RaylibRenderTarget(this, rt.Width, rt.Height);
        rt.Native = made;
        rt.Reader = r =>
        {
            Flush();
            return r.Native is RaylibRenderTarget live && live.IsLiveIn(this) ? RaylibReadback.Read(live) : null;
        };
        rt.IntoReader = (r, into) =>
        {
            Flush();
            return r.Native is RaylibRenderTarget live && live.IsLiveIn(this) && RaylibReadback.ReadInto(live, into);
        };
        return made;
    }

    /// <summary>An asynchronous reader of <paramref name="texture"/> (null where GL lacks pixel-pack buffers).</summary>
    public IAsyncReadback? OpenReadback(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!AsyncReadbackEnabled) return null;
        return RaylibFrameReader.TryCreate(this, NativeTarget(texture), texture.Width, texture.Height);
    }

    /// <summary>Whether recordings may read frames back asynchronously (on by default; the benchmark compares).</summary>
    public bool AsyncReadbackEnabled { get; set; } = true;

    /// <summary>The virtual screen as last drawn, right side up, at the size it was drawn.</summary>
    public PixelImage ReadScreenImage()
    {
        Flush();
        return new(screen.Texture.Width, screen.Texture.Height, ReadScreen());
    }

    /// <summary>Reads the virtual screen back, right side up.</summary>
    public byte[] ReadScreen()
    {
        Flush();
        if (!hasScreen) throw new InvalidOperationException("Nothing has been drawn yet: the virtual screen does not exist.");
        FillCard(); // the window may have drawn the card instead of the screen
        var img = Raylib.LoadImageFromTexture(screen.Texture);
        try { return RaylibReadback.CopyFlipped(img); }
        finally { Raylib.UnloadImage(img); }
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        DropRetained();
        // Everything this backend put on the GPU goes while its window is still open.
        foreach (var n in natives.ToArray()) n.ReleaseWithOwner();
        natives.Clear();
        IsDisposed = true;
        foreach (var s in shaders.Values) s.Dispose();
        pointSprites?.Dispose();
        pointSprites = null;
        textures.Dispose();
        shaders.Clear();
        if (hasScreen) Raylib.UnloadRenderTexture(screen);
        hasScreen = false;
    }
}
