using System.Numerics;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

// A big photo drawn far below its size (a 1920 × 2560 photo in a frame's window, 581 × 941 at 720) makes software
// GL read texels spread over tens of megabytes for every pixel, and bilinear sampling that skips texels shimmers.
// Such a picture is drawn from a copy halved (or quartered) on the GPU, once per version of its pixels: a halving
// with bilinear sampling at the middle of each 2 × 2 block averages the four, and the copy chosen is never
// smaller than the size drawn, so the picture stays as sharp as the screen can show.
public sealed unsafe partial class RaylibBackend
{
    /// <summary>Pictures with fewer texels than this are drawn from their own texture whatever their size on screen.</summary>
    private const int ReduceFromTexels = 1 << 20;

    /// <summary>At most this many halvings.</summary>
    private const int MaxReduction = 2;

    /// <summary>Whether big opaque pictures drawn at half their size or less are drawn from a smaller copy (on by
    /// default; off samples the picture itself, which the benchmarks compare).</summary>
    public bool ReducedCopies { get; set; } = true;

    // This flush's choice per picture: the halvings its copy has (the least over its draws).
    private readonly Dictionary<Texture, int> reductions = new(ReferenceEqualityComparer.Instance);

    /// <summary>Before the frame's drawing (outside any target): how far each big picture can be reduced, and its
    /// copies made where they are missing or stale.</summary>
    private void PrepareReductions()
    {
        reductions.Clear();
        if (!ReducedCopies) return;
        foreach (var pass in frame)
            foreach (var c in pass.Commands)
            {
                if (c.Op is not (Op.Quad or Op.Triangles) || c.Texture is not { IsAlive: true } tex || tex is RenderTexture) continue;
                if ((long)tex.Width * tex.Height < ReduceFromTexels || !tex.Smooth) continue;
                int level = Reduction(tex, pass.Vertices.AsSpan(c.Start, c.Count), c.Bounds);
                reductions[tex] = reductions.TryGetValue(tex, out int other) ? Math.Min(other, level) : level;
            }
        foreach (var (tex, level) in reductions)
            if (level > 0 && tex.IsOpaque) EnsureReduced(tex, level);
    }

    /// <summary>How many halvings keep the picture at least as big as drawn (0: none), from the draw's texture
    /// coordinates and its bounds on the target (turned draws have bigger bounds: they are reduced less).</summary>
    private static int Reduction(Texture tex, ReadOnlySpan<Vertex> v, Rect bounds)
    {
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        foreach (ref readonly var q in v)
        {
            u0 = MathF.Min(u0, q.Uv.X); u1 = MathF.Max(u1, q.Uv.X);
            v0 = MathF.Min(v0, q.Uv.Y); v1 = MathF.Max(v1, q.Uv.Y);
        }
        if (bounds.width <= 0 || bounds.height <= 0 || u0 < 0 || v0 < 0 || u1 > 1 || v1 > 1) return 0;
        float texelsPerPixel = MathF.Min((u1 - u0) * tex.Width / bounds.width, (v1 - v0) * tex.Height / bounds.height);
        if (!(texelsPerPixel >= 2)) return 0;
        return Math.Min(MaxReduction, (int)MathF.Floor(MathF.Log2(texelsPerPixel)));
    }

    private void EnsureReduced(Texture tex, int level)
    {
        var native = RaylibTextureCache.NativeOf(tex);
        if (native.Reduced.Count >= level && native.ReducedVersion == tex.Version && native.Reduced.TrueForAll(r => r.IsLiveIn(this))) return;
        // Its own texture first (what its draw would upload anyway), so that its first frame is drawn from the copy.
        if (textures.GpuId(tex) == 0 || native.Own is not { } own) return;
        foreach (var old in native.Reduced) old.Dispose();
        native.Reduced.Clear();
        var source = own.Texture;
        for (int i = 1; i <= level; i++)
        {
            int w = Math.Max(1, source.Width / 2), h = Math.Max(1, source.Height / 2);
            var copy = new RaylibRenderTarget(this, w, h);
            Raylib.BeginTextureMode(copy.Target);
            Rlgl.DisableColorBlend();
            // Drawn upside down, so that the copy is stored top row first like the picture itself.
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            native.Reduced.Add(copy);
            source = copy.Target.Texture;
        }
        native.ReducedVersion = tex.Version;
        ReducedCopiesMade++;
        DrawLog?.Invoke(FormattableString.Invariant($"{tex.Name} {tex.Width}x{tex.Height}: halved {level} times"));
        copyLog?.Invoke(FormattableString.Invariant($"{tex.Name} {tex.Width}x{tex.Height}: halved {level} times"));
    }

    /// <summary>The GL id to draw a picture with: its reduced copy when this flush chose one and it is ready.</summary>
    private uint DrawnTextureId(Texture tex)
    {
        if (reductions.Count > 0 && reductions.TryGetValue(tex, out int level) && level > 0 && tex.Native is RaylibTextureNative n &&
            n.ReducedVersion == tex.Version && n.Reduced.Count >= level && n.Reduced[level - 1].IsLiveIn(this))
            return n.Reduced[level - 1].Target.Texture.Id;
        return TextureId(tex);
    }

    private Action<string>? copyLog => sampledLog is { } l ? line => l.WriteLine(line) : null;

    /// <summary>Pictures given reduced copies (again, after a change) since the backend was made.</summary>
    public int ReducedCopiesMade { get; private set; }
}
