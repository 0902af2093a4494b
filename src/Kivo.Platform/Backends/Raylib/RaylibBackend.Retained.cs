using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Core;
using Kivo.Platform.Particles;
using Kivo.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

// What a frame draws is recorded per target and put on the GPU when something needs the pixels (the present,
// a read-back), compared with what the same target got the frame before. Software GL spends its time filling
// pixels, so the frame draws only what changed:
// - a target whose passes are exactly those of the last frame (same vertices, textures at the same version,
//   materials at the same version, and every render texture it samples unchanged too) keeps its pixels and is
//   not drawn at all: a frozen preview, an idle sheet;
// - a target whose leading commands have stayed the same for a few frames (the photo and the frame art under
//   the particles, the screen's background and chrome under the preview) gets them drawn once into a cache
//   texture; each frame then copies the cache and draws only the rest.
// Passes are replayed in the order they were recorded, so a target sampled by a later one is drawn first.
public sealed unsafe partial class RaylibBackend
{
    private enum Op : byte { Clear, Quad, Triangles, Points, PushClip, PopClip }

    private struct Command
    {
        public Op Op;
        public int Start;      // first vertex or sprite in the pass's buffer
        public int Count;
        public Texture? Texture;
        public int TextureVersion;
        public Material? Material;
        public int MaterialVersion;
        public Color Color;    // clear colour or point-sprite tint
        public BlendMode Blend;
        public Rect Clip;
        public float Area;     // pixels covered (bounding boxes), to judge what a cache saves
        public Rect Bounds;    // target pixels it can touch (x, y top-left, y down)
    }

    private sealed class Pass
    {
        public RenderTexture? Target;
        public int Width, Height;
        public readonly List<Command> Commands = new();
        public Vertex[] Vertices = new Vertex[256];
        public int VertexCount;
        public PointSprite[] Sprites = Array.Empty<PointSprite>();
        public int SpriteCount;

        public void Reset(RenderTexture? target, int width, int height)
        {
            Target = target;
            Width = width;
            Height = height;
            Commands.Clear();
            VertexCount = 0;
            SpriteCount = 0;
        }

        public int AddVertices(ReadOnlySpan<Vertex> v)
        {
            if (VertexCount + v.Length > Vertices.Length) Array.Resize(ref Vertices, Math.Max(VertexCount + v.Length, Vertices.Length * 2));
            v.CopyTo(Vertices.AsSpan(VertexCount));
            int at = VertexCount;
            VertexCount += v.Length;
            return at;
        }

        public int AddSprites(ReadOnlySpan<PointSprite> s)
        {
            if (SpriteCount + s.Length > Sprites.Length) Array.Resize(ref Sprites, Math.Max(SpriteCount + s.Length, Math.Max(256, Sprites.Length * 2)));
            s.CopyTo(Sprites.AsSpan(SpriteCount));
            int at = SpriteCount;
            SpriteCount += s.Length;
            return at;
        }
    }

    /// <summary>What a target got the last time it was drawn, and its cache of leading commands.</summary>
    private sealed class TargetState
    {
        public readonly List<Pass> Last = new();
        public object? Native;        // the GPU target the pixels live in; a new one has no pixels yet
        public bool Drawn;            // drawn at least once into that native target
        public bool ChangedThisFrame;
        public int LastCommon = -1;   // leading commands equal to the frame before's, last frame
        public int StableFrames;
        public RenderTexture? Cache;
        public int CacheLength;       // leading commands the cache holds (0 = none)
        public long LastFlush;        // when it was last drawn, to forget targets that are gone
        public Rect? LastRegion;      // where it was drawn again the last time it was drawn in part only
    }

    private readonly List<Pass> frame = new();
    private readonly Stack<Pass> spare = new();
    private readonly Dictionary<object, TargetState> targets = new(ReferenceEqualityComparer.Instance);
    private readonly object screenKey = new();
    private Pass? recording;
    private bool flushing;

    private bool retain = true;

    /// <summary>Whether unchanged targets are kept instead of drawn again, changed ones drawn again only where
    /// they changed, and stable leading commands cached (on by default; off draws every target in full each
    /// frame, which the benchmarks and tests compare against).</summary>
    public bool RetainUnchanged
    {
        get => retain;
        set
        {
            if (value == retain) return;
            Flush();
            retain = value;
        }
    }

    /// <summary>Targets left as they were (not drawn) since the backend was made.</summary>
    public int KeptTargets { get; private set; }

    /// <summary>Frames in which a target was drawn from its cache of leading commands.</summary>
    public int CachedDraws { get; private set; }

    /// <summary>Frames drawn with many leading commands unchanged need this many in a row before a cache is made.</summary>
    private const int FramesBeforeCache = 3;

    /// <summary>A cache pays when what it replaces covers more than this many of its target's areas (the copy
    /// costs one unblended area).</summary>
    private const float CacheWorthAreas = 1.25f;

    /// <inheritdoc/>
    public void BeginTarget(RenderTexture? target, int width, int height)
    {
        if (recording is not null) EndTarget();
        var pass = spare.Count > 0 ? spare.Pop() : new Pass();
        pass.Reset(target, width, height);
        recording = pass;
    }

    /// <inheritdoc/>
    public void EndTarget()
    {
        if (recording is null) return;
        frame.Add(recording);
        recording = null;
        // Nobody asked for pixels in a long while (a caller that never presents): keep the queue short.
        if (frame.Count > 256) Flush();
    }

    /// <inheritdoc/>
    public void Clear(Color color)
    {
        if (recording is null) { ClearNow(color); return; }
        // A clear that nothing was drawn over before this one is wasted: the screen is cleared for the frame
        // and then again by a camera drawing into it.
        if (recording.Commands.Count == 0 && frame.Count > 0 && frame[^1] is { Commands.Count: 1 } before &&
            ReferenceEquals(before.Target, recording.Target) && before.Commands[0].Op == Op.Clear)
            before.Commands.Clear();
        // A clear costs little (no texture, no blending): it does not count towards what a cache would save.
        recording.Commands.Add(new Command { Op = Op.Clear, Color = color, Bounds = new Rect(0, 0, recording.Width, recording.Height) });
    }

    /// <inheritdoc/>
    public void PushClip(Rect pixels)
    {
        if (recording is null) { PushClipNow(pixels); return; }
        recording.Commands.Add(new Command { Op = Op.PushClip, Clip = pixels, Bounds = pixels });
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (recording is null) { PopClipNow(); return; }
        recording.Commands.Add(new Command { Op = Op.PopClip });
    }

    /// <inheritdoc/>
    public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material)
    {
        if (corners.Length != 4) throw new ArgumentException("A quad has four corners.", nameof(corners));
        if (DrawsNothing(texture, material)) return;
        if (recording is null) { DrawQuadNow(corners, texture, material); return; }
        AddDraw(Op.Quad, corners, texture, material);
    }

    /// <inheritdoc/>
    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material)
    {
        if (vertices.Length < 3 || DrawsNothing(texture, material)) return;
        if (recording is null) { DrawTrianglesNow(vertices, texture, material); return; }
        AddDraw(Op.Triangles, vertices, texture, material);
    }

    /// <inheritdoc/>
    public void DrawPointSprites(ReadOnlySpan<PointSprite> sprites, Texture? texture, BlendMode blend, Color tint)
    {
        if (sprites.IsEmpty) return;
        if (recording is null) { DrawPointSpritesNow(sprites, texture, blend, tint); return; }
        float area = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in sprites)
        {
            area += p.Size * p.Size;
            float r = p.Size * 0.7072f; // half the diagonal: a turned sprite reaches its corners
            x0 = MathF.Min(x0, p.Position.X - r); x1 = MathF.Max(x1, p.Position.X + r);
            y0 = MathF.Min(y0, p.Position.Y - r); y1 = MathF.Max(y1, p.Position.Y + r);
        }
        int at = recording.AddSprites(sprites);
        recording.Commands.Add(new Command
        {
            Op = Op.Points, Start = at, Count = sprites.Length, Texture = texture, TextureVersion = texture?.Version ?? 0,
            Color = tint, Blend = blend, Area = area, Bounds = Rect.MinMax(x0, y0, x1, y1),
        });
    }

    private void AddDraw(Op op, ReadOnlySpan<Vertex> v, Texture? texture, Material? material)
    {
        var pass = recording!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in v)
        {
            x0 = MathF.Min(x0, p.Position.X); x1 = MathF.Max(x1, p.Position.X);
            y0 = MathF.Min(y0, p.Position.Y); y1 = MathF.Max(y1, p.Position.Y);
        }
        // Bounding boxes overstate rotated and many-triangle draws; enough to judge a cache by.
        float area = MathF.Max(0, MathF.Min(x1, pass.Width) - MathF.Max(x0, 0)) * MathF.Max(0, MathF.Min(y1, pass.Height) - MathF.Max(y0, 0));
        int at = pass.AddVertices(v);
        var m = material is { IsAlive: true } ? material : null;
        pass.Commands.Add(new Command
        {
            Op = op, Start = at, Count = v.Length, Texture = texture, TextureVersion = texture?.Version ?? 0,
            Material = m, MaterialVersion = m?.Version ?? -1, Area = area, Bounds = Rect.MinMax(x0, y0, x1, y1),
        });
    }

    private TargetState StateFor(RenderTexture? target)
    {
        object key = target is null ? screenKey : target;
        if (!targets.TryGetValue(key, out var s)) targets[key] = s = new TargetState();
        return s;
    }

    private object? NativeOfTarget(RenderTexture? target) =>
        target is null ? (hasScreen ? screen.Id : null) : target.Native is RaylibRenderTarget t && t.IsLiveIn(this) ? t : null;

    /// <summary>Raised when held drawing is about to go to the GPU (a frame reader reads what a target holds
    /// before it is drawn over).</summary>
    internal event Action? BeforeReplay;

    /// <summary>Puts what was recorded since the last call on the GPU, leaving out what did not change. Called
    /// before anything reads pixels (the present, read-backs); harmless when nothing is pending.</summary>
    public void Flush()
    {
        if (flushing || IsDisposed) return;
        if (recording is not null) EndTarget();
        if (frame.Count == 0) return;
        flushing = true;
        try
        {
            Resolve();
            BeforeReplay?.Invoke();
            Replay();
        }
        finally
        {
            Retire();
            flushing = false;
        }
    }

    // Per target of this frame: its passes, how many leading commands equal last frame's.
    private readonly Dictionary<TargetState, (List<Pass> Passes, int Common, int Total)> work = new(ReferenceEqualityComparer.Instance);

    private void Resolve()
    {
        work.Clear();
        foreach (var p in frame)
        {
            var s = StateFor(p.Target);
            if (!work.TryGetValue(s, out var w)) work[s] = w = (new List<Pass>(), 0, 0);
            w.Passes.Add(p);
            work[s] = (w.Passes, 0, w.Total + p.Commands.Count);
        }
        foreach (var s in targets.Values) s.ChangedThisFrame = false;
        foreach (var s in work.Keys) s.ChangedThisFrame = true;
        // Which targets change: their own commands differ, or they sample a render texture that changes.
        // Repeat until nothing moves (each round can only mark fewer targets unchanged).
        for (int round = 0; round < 8; round++)
        {
            bool moved = false;
            foreach (var (s, w) in work.ToArray())
            {
                var pass0 = w.Passes[0];
                bool valid = s.Drawn && Equals(s.Native, NativeOfTarget(pass0.Target));
                int common = valid ? CommonPrefix(s, w.Passes) : 0;
                bool changed = !valid || common < w.Total || !SamePassShape(s.Last, w.Passes);
                if (common != w.Common) { work[s] = (w.Passes, common, w.Total); moved = true; }
                if (changed != s.ChangedThisFrame) { s.ChangedThisFrame = changed; moved = true; }
            }
            if (!moved) break;
        }
    }

    private static bool SamePassShape(List<Pass> last, List<Pass> now)
    {
        if (last.Count != now.Count) return false;
        for (int i = 0; i < now.Count; i++)
            if (last[i].Commands.Count != now[i].Commands.Count || last[i].Width != now[i].Width || last[i].Height != now[i].Height) return false;
        return true;
    }

    /// <summary>How many leading commands, over all of the target's passes in order, equal last frame's.</summary>
    private int CommonPrefix(TargetState s, List<Pass> now)
    {
        int n = 0;
        int pi = 0, ci = 0, li = 0, lci = 0;
        while (pi < now.Count && li < s.Last.Count)
        {
            var a = now[pi];
            var b = s.Last[li];
            if (ci >= a.Commands.Count) { pi++; ci = 0; continue; }
            if (lci >= b.Commands.Count) { li++; lci = 0; continue; }
            if (!SameCommand(a, a.Commands[ci], b, b.Commands[lci])) break;
            n++; ci++; lci++;
        }
        return n;
    }

    /// <summary>Whether two commands draw the same pixels; with <paramref name="sampledAsBefore"/>, taking a
    /// sampled render texture's pixels as unchanged.</summary>
    private bool SameCommand(Pass pa, in Command a, Pass pb, in Command b, bool sampledAsBefore = false)
    {
        if (a.Op != b.Op || a.Count != b.Count || !ReferenceEquals(a.Texture, b.Texture) || a.TextureVersion != b.TextureVersion ||
            !ReferenceEquals(a.Material, b.Material) || a.MaterialVersion != b.MaterialVersion || a.Blend != b.Blend ||
            a.Color != b.Color || a.Clip != b.Clip) return false;
        // A sampled render texture that is drawn again this frame shows something else.
        if (!sampledAsBefore && a.Texture is RenderTexture rt && targets.TryGetValue(rt, out var sampled) && sampled.ChangedThisFrame) return false;
        return a.Op switch
        {
            Op.Quad or Op.Triangles => MemoryMarshal.AsBytes(pa.Vertices.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(pb.Vertices.AsSpan(b.Start, b.Count))),
            Op.Points => MemoryMarshal.AsBytes(pa.Sprites.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(pb.Sprites.AsSpan(b.Start, b.Count))),
            _ => true,
        };
    }

    private void Replay()
    {
        regions.Clear();
        // Per target: where drawing resumes (after the cache, or from the start) and whether a cache is made now.
        var plan = new Dictionary<TargetState, int>(ReferenceEqualityComparer.Instance);
        var damaged = new Dictionary<TargetState, Rect>(ReferenceEqualityComparer.Instance);
        foreach (var (s, w) in work)
        {
            var first = w.Passes[0];
            // The cache holds commands that this frame no longer draws the same: it is of no more use.
            if (s.CacheLength > (s.ChangedThisFrame ? w.Common : w.Total)) s.CacheLength = 0;
            if (!retain)
            {
                plan[s] = 0;
                continue;
            }
            if (!s.ChangedThisFrame)
            {
                KeptTargets++;
                plan[s] = -1;
                continue;
            }
            // The same commands but a few: draw again only where those were and are, over the kept pixels.
            if (PartialRegion(s) is { } d)
            {
                damaged[s] = d;
                s.LastRegion = d;
                plan[s] = 0;
                continue;
            }
            bool startsClean = first.Commands.Count > 0 && first.Commands[0].Op == Op.Clear;
            int common = w.Common;
            if (common == s.LastCommon && common > 0) s.StableFrames++;
            else s.StableFrames = 0;
            s.LastCommon = common;
            int resume = s.CacheLength;
            if (startsClean && s.StableFrames >= FramesBeforeCache && common > s.CacheLength && common < w.Total &&
                AreaOf(w.Passes, common) >= CacheWorthAreas * first.Width * first.Height)
            {
                BuildCache(s, w.Passes, common);
                resume = s.CacheLength;
            }
            plan[s] = resume;
        }
        var started = new HashSet<TargetState>(ReferenceEqualityComparer.Instance);
        var offsets = new Dictionary<TargetState, int>(ReferenceEqualityComparer.Instance);
        foreach (var pass in frame)
        {
            var s = StateFor(pass.Target);
            int resume = plan[s];
            if (resume < 0) continue;
            if (!retain) resume = 0;
            offsets.TryGetValue(s, out int offset);
            offsets[s] = offset + pass.Commands.Count;
            bool first = started.Add(s);
            int from = Math.Max(0, resume - offset);
            if (damaged.TryGetValue(s, out var region))
            {
                BeginTargetNow(pass.Target, pass.Width, pass.Height);
                LimitToNow(region);
                foreach (var c in pass.Commands)
                    if (c.Op is Op.PushClip or Op.PopClip or Op.Clear || Overlaps(c.Bounds, region)) Run(pass, c);
                EndTargetNow();
                if (first) PartialDraws++;
                continue;
            }
            if (from >= pass.Commands.Count && !(first && resume > 0)) continue;
            BeginTargetNow(pass.Target, pass.Width, pass.Height);
            if (first && resume > 0) CopyCache(s.Cache!, pass.Width, pass.Height);
            // Clips opened by the cached commands of this pass are open again before the rest is drawn.
            for (int i = 0; i < from && i < pass.Commands.Count; i++)
            {
                var c = pass.Commands[i];
                if (c.Op == Op.PushClip) PushClipNow(c.Clip);
                else if (c.Op == Op.PopClip) PopClipNow();
            }
            for (int i = from; i < pass.Commands.Count; i++) Run(pass, pass.Commands[i]);
            EndTargetNow();
            if (resume > 0 && first) CachedDraws++;
        }
        foreach (var (s, w) in work)
        {
            if (!s.ChangedThisFrame && retain) continue;
            s.Native = NativeOfTarget(w.Passes[0].Target);
            s.Drawn = s.Native is not null;
        }
    }

    // This frame's changed region of each target drawn again only in part (null: drawn whole, or kept).
    private readonly Dictionary<TargetState, Rect?> regions = new(ReferenceEqualityComparer.Instance);

    /// <summary>The region of a changed target worth drawing again on its own, or null to draw it whole.
    /// Worked out once a frame per target, on demand: a target that samples another needs that one's first.</summary>
    private Rect? PartialRegion(TargetState s)
    {
        if (regions.TryGetValue(s, out var known)) return known;
        regions[s] = null; // a target sampling itself (never made on purpose) is drawn whole
        Rect? region = null;
        if (retain && s.ChangedThisFrame && work.TryGetValue(s, out var w))
        {
            var first = w.Passes[0];
            if (s.Drawn && Equals(s.Native, NativeOfTarget(first.Target)) && SamePassShape(s.Last, w.Passes) &&
                Damage(s, w.Passes) is { } d && d.width * d.height <= DamageWorthArea * first.Width * first.Height)
                region = d;
        }
        regions[s] = region;
        return region;
    }

    /// <summary>Where a draw that samples a render texture changed only in part shows that part: the part's
    /// texture coordinates mapped through the draw's corners when the draw is an upright rectangle (the
    /// preview card), else the draw's whole bounds.</summary>
    private Rect SampledChange(Pass p, in Command c, RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var sampled) || PartialRegion(sampled) is not { } part || c.Op is not (Op.Quad or Op.Triangles))
            return c.Bounds;
        var v = p.Vertices.AsSpan(c.Start, c.Count);
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        foreach (ref readonly var q in v)
        {
            u0 = MathF.Min(u0, q.Uv.X); u1 = MathF.Max(u1, q.Uv.X);
            v0 = MathF.Min(v0, q.Uv.Y); v1 = MathF.Max(v1, q.Uv.Y);
        }
        var b = c.Bounds;
        if (u1 - u0 <= 1e-6f || v1 - v0 <= 1e-6f) return b;
        // Upright: every corner sits where its texture coordinate puts it on the bounds (either direction).
        float sx = b.width / (u1 - u0), sy = b.height / (v1 - v0);
        bool flipX = false, flipY = false;
        for (int i = 0; i < v.Length; i++)
        {
            var q = v[i];
            float ex = b.x + (q.Uv.X - u0) * sx, fx = b.xMax - (q.Uv.X - u0) * sx;
            float ey = b.y + (q.Uv.Y - v0) * sy, fy = b.yMax - (q.Uv.Y - v0) * sy;
            bool x = MathF.Abs(q.Position.X - ex) < 0.5f, xf = MathF.Abs(q.Position.X - fx) < 0.5f;
            bool y = MathF.Abs(q.Position.Y - ey) < 0.5f, yf = MathF.Abs(q.Position.Y - fy) < 0.5f;
            if (i == 0) { flipX = !x && xf; flipY = !y && yf; }
            if (!(flipX ? xf : x) || !(flipY ? yf : y)) return b;
        }
        // The part in texture coordinates, clamped to what the draw shows, then onto the target.
        float pu0 = MathF.Max(u0, part.x / rt.Width), pu1 = MathF.Min(u1, part.xMax / rt.Width);
        float pv0 = MathF.Max(v0, part.y / rt.Height), pv1 = MathF.Min(v1, part.yMax / rt.Height);
        if (pu1 <= pu0 || pv1 <= pv0) return default;
        float ax = flipX ? b.xMax - (pu1 - u0) * sx : b.x + (pu0 - u0) * sx;
        float ay = flipY ? b.yMax - (pv1 - v0) * sy : b.y + (pv0 - v0) * sy;
        // Bilinear sampling reaches a texel beyond the part's edge.
        float pad = MathF.Max(1f, MathF.Max(sx / rt.Width, sy / rt.Height));
        return Rect.MinMax(ax - pad, ay - pad, ax + (pu1 - pu0) * sx + pad, ay + (pv1 - pv0) * sy + pad);
    }

    /// <summary>Where a target (null: the screen) was drawn again the last time only part of it was.</summary>
    internal Rect? LastRegionOf(RenderTexture? target) => targets.TryGetValue(target ?? screenKey, out var s) ? s.LastRegion : null;

    /// <summary>Above this share of its target, a changed region is drawn as a whole frame instead.</summary>
    private const float DamageWorthArea = 0.6f;

    /// <summary>Targets drawn again only where they changed, since the backend was made.</summary>
    public int PartialDraws { get; private set; }

    /// <summary>Where this frame's commands differ from last frame's, index by index (what both frames drew
    /// there), in whole pixels with a pixel to spare; null when nothing differs.</summary>
    private Rect? Damage(TargetState s, List<Pass> now)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int pi = 0; pi < now.Count; pi++)
        {
            var a = now[pi];
            var b = s.Last[pi];
            for (int i = 0; i < a.Commands.Count; i++)
            {
                var ca = a.Commands[i];
                var cb = b.Commands[i];
                if (SameCommand(a, ca, b, cb)) continue;
                if (ca.Op == Op.PopClip && cb.Op == Op.PopClip) continue;
                // The same draw of a render texture that changed only in part changes only there.
                if (ca.Texture is RenderTexture rt && SameCommand(a, ca, b, cb, sampledAsBefore: true))
                {
                    var r = SampledChange(a, ca, rt);
                    if (r.width <= 0 || r.height <= 0) continue;
                    x0 = MathF.Min(x0, r.x); y0 = MathF.Min(y0, r.y);
                    x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
                    any = true;
                    continue;
                }
                foreach (var r in new[] { ca.Bounds, cb.Bounds })
                {
                    x0 = MathF.Min(x0, r.x); y0 = MathF.Min(y0, r.y);
                    x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
                }
                any = true;
            }
        }
        if (!any) return null;
        var w = now[0];
        x0 = MathF.Max(0, MathF.Floor(x0) - 1); y0 = MathF.Max(0, MathF.Floor(y0) - 1);
        x1 = MathF.Min(w.Width, MathF.Ceiling(x1) + 1); y1 = MathF.Min(w.Height, MathF.Ceiling(y1) + 1);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : null;
    }

    private static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    private static float AreaOf(List<Pass> passes, int count)
    {
        float a = 0;
        foreach (var p in passes)
            foreach (var c in p.Commands)
            {
                if (count-- <= 0) return a;
                a += c.Area;
            }
        return a;
    }

    /// <summary>Draws the first <paramref name="count"/> commands of a target's passes into its cache texture.</summary>
    private void BuildCache(TargetState s, List<Pass> passes, int count)
    {
        var first = passes[0];
        if (s.Cache is not { } cache || cache.Width != first.Width || cache.Height != first.Height)
        {
            s.Cache = cache = new RenderTexture(first.Width, first.Height) { Name = "RetainedCache" };
        }
        BeginTargetNow(cache, first.Width, first.Height);
        int left = count;
        foreach (var p in passes)
        {
            foreach (var c in p.Commands)
            {
                if (left-- <= 0) break;
                Run(p, c);
            }
            if (left <= 0) break;
        }
        EndTargetNow();
        s.CacheLength = count;
    }

    /// <summary>Replaces the current target's pixels by the cache's, unblended.</summary>
    private void CopyCache(RenderTexture cache, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tex = NativeTarget(cache).Target.Texture;
        // Render targets are stored bottom row first: a negative source height reads them right side up.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        blendingOff = false;
    }

    private void Run(Pass p, in Command c)
    {
        switch (c.Op)
        {
            case Op.Clear: ClearNow(c.Color); break;
            case Op.PushClip: PushClipNow(c.Clip); break;
            case Op.PopClip: PopClipNow(); break;
            case Op.Quad: DrawQuadNow(p.Vertices.AsSpan(c.Start, c.Count), c.Texture, c.Material); break;
            case Op.Triangles: DrawTrianglesNow(p.Vertices.AsSpan(c.Start, c.Count), c.Texture, c.Material); break;
            case Op.Points: DrawPointSpritesNow(p.Sprites.AsSpan(c.Start, c.Count), c.Texture, c.Blend, c.Color); break;
        }
    }

    /// <summary>This frame's passes become each target's last ones; the passes they replace are reused.</summary>
    private void Retire()
    {
        flushes++;
        foreach (var (s, w) in work)
        {
            s.LastFlush = flushes;
            foreach (var old in s.Last) spare.Push(old);
            s.Last.Clear();
            s.Last.AddRange(w.Passes);
        }
        work.Clear();
        frame.Clear();
        // A render texture not drawn for a while is likely gone with its template: drop what is kept for it.
        if (flushes % 300 == 0)
            foreach (var (key, s) in targets.ToArray())
                if (flushes - s.LastFlush > 300)
                {
                    if (s.Cache?.Native is RaylibNative n) n.Dispose();
                    targets.Remove(key);
                }
    }

    private long flushes;

    private void DropRetained()
    {
        recording = null;
        frame.Clear();
        targets.Clear();
        spare.Clear();
    }
}
