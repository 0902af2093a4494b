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
        // Leading commands equal to the frame before's, for the last frames (a ring): the least of them have
        // stayed the same all that while. One frame's figure alone wanders (a layer that moves now and then).
        public readonly int[] RecentCommon = new int[FramesBeforeCache + 1];
        public int RecentFrames;

        public int SteadyCommon(int common)
        {
            RecentCommon[RecentFrames++ % RecentCommon.Length] = common;
            if (RecentFrames < RecentCommon.Length) return 0;
            int least = int.MaxValue;
            foreach (int c in RecentCommon) least = Math.Min(least, c);
            return least;
        }
        public RenderTexture? Cache;
        public int CacheLength;       // leading commands the cache holds (0 = none)
        public long LastFlush;        // when it was last drawn, to forget targets that are gone
        public bool Opaque;           // last drawn from an opaque clear: every pixel has alpha one
        public List<Rect>? LastRegions; // where it was drawn again the last time it was drawn in part only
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
        // Wholly transparent colours (a fade at its start or end) blend nothing, however big the draw.
        if (CullCovered && Transparent(v) && ClearTexelsShowNothing(material)) return;
        var (bounds, area) = Extent(pass, op, v);
        var shown = WithoutClearCells(op, v, texture, material, area);
        if (shown.IsEmpty) return;
        if (shown != v)
        {
            op = Op.Triangles;
            v = shown;
            (bounds, area) = Extent(pass, op, v);
        }
        int at = pass.AddVertices(v);
        var m = material is { IsAlive: true } ? material : null;
        pass.Commands.Add(new Command
        {
            Op = op, Start = at, Count = v.Length, Texture = texture, TextureVersion = texture?.Version ?? 0,
            Material = m, MaterialVersion = m?.Version ?? -1, Area = area, Bounds = bounds,
        });
    }

    private static (Rect Bounds, float Area) Extent(Pass pass, Op op, ReadOnlySpan<Vertex> v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in v)
        {
            x0 = MathF.Min(x0, p.Position.X); x1 = MathF.Max(x1, p.Position.X);
            y0 = MathF.Min(y0, p.Position.Y); y1 = MathF.Max(y1, p.Position.Y);
        }
        // The box within the target, or the triangles' own area when that is less (a nine-slice frame, a turned
        // picture); overlapping triangles beyond the target are overstated, which is enough to judge a cache by.
        float area = MathF.Max(0, MathF.Min(x1, pass.Width) - MathF.Max(x0, 0)) * MathF.Max(0, MathF.Min(y1, pass.Height) - MathF.Max(y0, 0));
        return (Rect.MinMax(x0, y0, x1, y1), MathF.Min(area, TriangleArea(op, v)));
    }

    private static float TriangleArea(Op op, ReadOnlySpan<Vertex> v)
    {
        float sum = 0;
        if (op == Op.Quad) return MathF.Abs(Cross(v[0].Position, v[1].Position, v[2].Position)) * 0.5f + MathF.Abs(Cross(v[0].Position, v[2].Position, v[3].Position)) * 0.5f;
        for (int i = 0; i + 2 < v.Length; i += 3) sum += MathF.Abs(Cross(v[i].Position, v[i + 1].Position, v[i + 2].Position)) * 0.5f;
        return sum;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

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
        var log = DrawLog;
        if (sampledLog is not null && flushes % SampledLogEvery == SampledLogEvery / 2)
            DrawLog = line => sampledLog.WriteLine(FormattableString.Invariant($"{flushes}: {line}"));
        try
        {
            Resolve();
            BeforeReplay?.Invoke();
            PrepareReductions();
            Replay();
        }
        finally
        {
            Retire();
            flushing = false;
            DrawLog = log;
        }
    }

    // KIVO_DRAW_LOG=FILE writes what one flush in every few hundred draws (where a real program's frames spend
    // their pixels: an export, the editor), for looking at the real composition rather than a benchmark's.
    private const int SampledLogEvery = 200;
    private readonly StreamWriter? sampledLog = OpenSampledLog();

    private static StreamWriter? OpenSampledLog()
    {
        if (Environment.GetEnvironmentVariable("KIVO_DRAW_LOG") is not { Length: > 0 } path) return null;
        try { return new StreamWriter(path, append: true) { AutoFlush = true }; }
        catch (IOException e)
        {
            Debug.Log($"The draw log \"{path}\" could not be opened: {e.Message}");
            return null;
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
        if (!SameState(a, b, sampledAsBefore)) return false;
        return a.Op switch
        {
            Op.Quad or Op.Triangles => MemoryMarshal.AsBytes(pa.Vertices.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(pb.Vertices.AsSpan(b.Start, b.Count))),
            Op.Points => MemoryMarshal.AsBytes(pa.Sprites.AsSpan(a.Start, a.Count)).SequenceEqual(MemoryMarshal.AsBytes(pb.Sprites.AsSpan(b.Start, b.Count))),
            _ => true,
        };
    }

    /// <summary>Whether two commands draw the same way (everything but their vertices or sprites is equal).</summary>
    private bool SameState(in Command a, in Command b, bool sampledAsBefore = false)
    {
        if (a.Op != b.Op || a.Count != b.Count || !ReferenceEquals(a.Texture, b.Texture) || a.TextureVersion != b.TextureVersion ||
            !ReferenceEquals(a.Material, b.Material) || a.MaterialVersion != b.MaterialVersion || a.Blend != b.Blend ||
            a.Color != b.Color || a.Clip != b.Clip) return false;
        // A sampled render texture that is drawn again this frame shows something else.
        return sampledAsBefore || a.Texture is not RenderTexture rt || !targets.TryGetValue(rt, out var sampled) || !sampled.ChangedThisFrame;
    }

    private void Replay()
    {
        regions.Clear();
        // Per target: where drawing resumes (after the cache, or from the start) and whether a cache is made now.
        var plan = new Dictionary<TargetState, int>(ReferenceEqualityComparer.Instance);
        var damaged = new Dictionary<TargetState, List<Rect>>(ReferenceEqualityComparer.Instance);
        foreach (var (s, w) in work)
        {
            var first = w.Passes[0];
            // The cache holds commands that this frame no longer draws the same: it is of no more use.
            if (s.CacheLength > (s.ChangedThisFrame ? w.Common : w.Total)) s.CacheLength = 0;
            if (!retain)
            {
                s.Opaque = first.Commands.Count > 0 && first.Commands[0].Op == Op.Clear && first.Commands[0].Color.a >= 1f;
                plan[s] = 0;
                continue;
            }
            if (!s.ChangedThisFrame)
            {
                DrawLog?.Invoke(FormattableString.Invariant($"kept {first.Width}x{first.Height} ({w.Total} commands)"));
                KeptTargets++;
                plan[s] = -1;
                continue;
            }
            // Leading commands that stay the same go into a cache once, whether the rest is drawn whole or in parts.
            bool startsClean = first.Commands.Count > 0 && first.Commands[0].Op == Op.Clear;
            int steady = s.SteadyCommon(w.Common);
            if (startsClean && steady > s.CacheLength && steady < w.Total &&
                AreaOf(w.Passes, steady) >= CacheWorthAreas * first.Width * first.Height)
                BuildCache(s, w.Passes, steady);
            // The same commands but a few: draw again only where those were and are, over the kept pixels.
            if (PartialRegion(s) is { } d)
            {
                damaged[s] = d;
                s.LastRegions = d;
                // The cache still holds leading commands drawn as before: inside the regions they come from it.
                plan[s] = s.CacheLength;
                DrawLog?.Invoke(FormattableString.Invariant($"redrawn where changed {first.Width}x{first.Height}: {string.Join(", ", d.Select(r => $"{r.width:0}x{r.height:0} at {r.x:0},{r.y:0}"))}{(s.CacheLength > 0 ? $", the first {s.CacheLength} commands from the cache" : "")}"));
                continue;
            }
            s.Opaque = startsClean && first.Commands[0].Color.a >= 1f;
            int resume = s.CacheLength;
            plan[s] = resume;
            DrawLog?.Invoke(FormattableString.Invariant($"drawn {first.Width}x{first.Height}: {w.Total} commands in {w.Passes.Count} passes, {w.Common} as last frame's ({steady} for {FramesBeforeCache + 1} frames), from {resume}{(startsClean ? "" : ", not starting with a clear")}"));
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
            if (damaged.TryGetValue(s, out var regions))
            {
                // The cache's commands are copied back inside each region instead of drawn again there.
                bool fromCache = first && resume > 0;
                if (from >= pass.Commands.Count && !fromCache) continue;
                var later = fromCache ? LaterCovers(work[s].Passes, resume) : null;
                var hidden = Occluders(pass);
                // All regions in one binding of the target: software GL rasterises each binding's drawing on all
                // its threads at once, and waking them costs more than a small region's pixels.
                BeginTargetNow(pass.Target, pass.Width, pass.Height);
                // Every region's copy before any drawing: a copy waits for what is drawn into the target before it.
                if (later is not null)
                    foreach (var region in regions) CopyCacheUncovered(s.Cache!, pass, region, later);
                foreach (var region in regions)
                {
                    while (clips.Count > 0) PopClipNow();
                    LimitToNow(region);
                    for (int i = 0; i < pass.Commands.Count; i++)
                    {
                        var c = pass.Commands[i];
                        if (c.Op is Op.PushClip or Op.PopClip) Run(pass, c);
                        else if (i >= from && (c.Op == Op.Clear || Overlaps(c.Bounds, region))) RunUncovered(pass, c, i, hidden, region);
                    }
                }
                EndTargetNow();
                if (first) PartialDraws++;
                continue;
            }
            if (from >= pass.Commands.Count && !(first && resume > 0)) continue;
            var whole = new Rect(0, 0, pass.Width, pass.Height);
            var laterCovers = first && resume > 0 ? LaterCovers(work[s].Passes, resume) : null;
            // What a later opaque rectangle covers is left out (not while every target is drawn in full).
            var covered = retain ? Occluders(pass) : NoOccluders;
            BeginTargetNow(pass.Target, pass.Width, pass.Height);
            if (laterCovers is not null) CopyCacheUncovered(s.Cache!, pass, whole, laterCovers);
            // Clips opened by the cached commands of this pass are open again before the rest is drawn.
            for (int i = 0; i < from && i < pass.Commands.Count; i++)
            {
                var c = pass.Commands[i];
                if (c.Op == Op.PushClip) PushClipNow(c.Clip);
                else if (c.Op == Op.PopClip) PopClipNow();
            }
            for (int i = from; i < pass.Commands.Count; i++)
            {
                var c = pass.Commands[i];
                if (c.Op is Op.PushClip or Op.PopClip || !retain) Run(pass, c);
                else RunUncovered(pass, c, i, covered, whole);
            }
            EndTargetNow();
            if (resume > 0 && first) CachedDraws++;
            else if (first) FullDraws++;
        }
        foreach (var (s, w) in work)
        {
            if (!s.ChangedThisFrame && retain) continue;
            if (w.Passes[0].Target is null)
            {
                ScreenChanges++;
                if (damaged.TryGetValue(s, out var parts))
                {
                    screenParts.AddRange(parts);
                    partScreenChanges++;
                }
            }
            s.Native = NativeOfTarget(w.Passes[0].Target);
            s.Drawn = s.Native is not null;
        }
    }

    // Where the screen was drawn again in part since the window last took it, and in how many flushes.
    private readonly List<Rect> screenParts = new();
    private long partScreenChanges;
    private long screenChangesTaken;

    /// <summary>Where the virtual screen changed since the last call, as a few rectangles in its pixels (y down);
    /// false when it changed as a whole (drawn whole, remade) since then, and the window is to be shown whole.</summary>
    internal bool TakeScreenChanges(List<Rect> into)
    {
        Flush();
        into.Clear();
        bool inParts = ScreenChanges - screenChangesTaken == partScreenChanges;
        if (inParts)
        {
            into.AddRange(screenParts);
            MergeRegions(into);
        }
        screenParts.Clear();
        partScreenChanges = 0;
        screenChangesTaken = ScreenChanges;
        return inParts;
    }

    // This frame's changed region of each target drawn again only in part (null: drawn whole, or kept).
    private readonly Dictionary<TargetState, List<Rect>?> regions = new(ReferenceEqualityComparer.Instance);

    /// <summary>The region of a changed target worth drawing again on its own, or null to draw it whole.
    /// Worked out once a frame per target, on demand: a target that samples another needs that one's first.</summary>
    private List<Rect>? PartialRegion(TargetState s)
    {
        if (regions.TryGetValue(s, out var known)) return known;
        regions[s] = null; // a target sampling itself (never made on purpose) is drawn whole
        List<Rect>? region = null;
        if (retain && s.ChangedThisFrame && work.TryGetValue(s, out var w))
        {
            var first = w.Passes[0];
            if (s.Drawn && Equals(s.Native, NativeOfTarget(first.Target)) && SamePassShape(s.Last, w.Passes) &&
                Damage(s, w.Passes) is { } d && AreaOf(d) <= DamageWorthArea * first.Width * first.Height)
                region = d;
        }
        regions[s] = region;
        return region;
    }

    /// <summary>Where a draw that samples a render texture changed only in parts shows those parts: each part's
    /// texture coordinates mapped through the draw's corners when the draw is an upright rectangle (the
    /// preview card), else the draw's whole bounds.</summary>
    private IEnumerable<Rect> SampledChange(Pass p, in Command c, RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var sampled) || PartialRegion(sampled) is not { } parts || c.Op is not (Op.Quad or Op.Triangles))
            return new[] { c.Bounds };
        var shown = new List<Rect>(parts.Count);
        foreach (var part in parts)
        {
            var r = SampledPart(p, c, rt, part);
            if (r.width > 0 && r.height > 0) shown.Add(r);
        }
        return shown;
    }

    private static Rect SampledPart(Pass p, in Command c, RenderTexture rt, Rect part)
    {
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
    public Rect? LastRegionOf(RenderTexture? target) => LastRegionsOf(target)?.Aggregate(Box);

    /// <summary>The rectangles a target (null: the screen) was drawn again in, the last time only part of it was.</summary>
    internal IReadOnlyList<Rect>? LastRegionsOf(RenderTexture? target) => targets.TryGetValue(target ?? screenKey, out var s) ? s.LastRegions : null;

    /// <summary>Above this share of its target, a changed region is drawn as a whole frame instead.</summary>
    private const float DamageWorthArea = 0.6f;

    /// <summary>Flushes (and remakes of the screen) that changed the virtual screen's pixels, since the backend was
    /// made: while it stands still the window has nothing new to show.</summary>
    public long ScreenChanges { get; private set; }

    /// <summary>Targets drawn whole (neither kept, nor drawn only where they changed, nor from a cache), since
    /// the backend was made.</summary>
    public int FullDraws { get; private set; }

    /// <summary>Targets drawn again only where they changed, since the backend was made.</summary>
    public int PartialDraws { get; private set; }

    /// <summary>Where this frame's commands differ from last frame's, index by index (what both frames drew
    /// there), as a few rectangles in whole pixels (near ones merged); null when nothing differs. A changed
    /// preview and a moving slider handle apart on the screen are two small regions, not one box round both.</summary>
    private List<Rect>? Damage(TargetState s, List<Pass> now)
    {
        var rects = new List<Rect>();
        var w = now[0];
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
                DrawLog?.Invoke(FormattableString.Invariant($"changed: {ca.Op} {ca.Texture?.Name} at {ca.Bounds.x:0},{ca.Bounds.y:0} {ca.Bounds.width:0}x{ca.Bounds.height:0} (was {cb.Bounds.x:0},{cb.Bounds.y:0} {cb.Bounds.width:0}x{cb.Bounds.height:0})"));
                // The same draw of a render texture that changed only in part changes only there; particles of which
                // a few moved (an emitter shaking in a paused preview) change only round those.
                var changed = ca.Texture is RenderTexture rt && SameCommand(a, ca, b, cb, sampledAsBefore: true) ? SampledChange(a, ca, rt)
                    : SameState(ca, cb) && MovedParts(a, ca, b, cb) is { } parts ? parts
                    : new[] { ca.Bounds, cb.Bounds };
                foreach (var r in changed.Select(Touched))
                {
                    var t = Rect.Intersect(r, new Rect(0, 0, w.Width, w.Height));
                    if (t.width > 0 && t.height > 0) rects.Add(t);
                }
            }
        }
        if (rects.Count == 0) return null;
        MergeRegions(rects);
        return rects;
    }

    /// <summary>A moved particle or triangle is looked at on its own only up to this many in a draw: more moved
    /// together (an emitter playing) change most of where the draw is anyway.</summary>
    private const int MaxMovedParts = 256;

    /// <summary>Where a draw of points or triangles that is drawn as before but for some of them changed: the boxes
    /// of each changed one before and now; null when too many changed to be worth it.</summary>
    private List<Rect>? MovedParts(Pass pa, in Command a, Pass pb, in Command b)
    {
        // Reused: the caller has taken the rectangles before it asks again.
        var parts = movedScratch;
        parts.Clear();
        bool few = a.Op switch
        {
            Op.Points => MovedSprites(pa.Sprites.AsSpan(a.Start, a.Count), pb.Sprites.AsSpan(b.Start, b.Count), parts),
            Op.Triangles => MovedTriangles(pa.Vertices.AsSpan(a.Start, a.Count), pb.Vertices.AsSpan(b.Start, b.Count), parts),
            _ => false,
        };
        return few ? parts : null;
    }

    private readonly List<Rect> movedScratch = new();

    /// <summary>Adds the boxes, before and now, of each sprite that differs between two lists of the same length;
    /// false when more than <see cref="MaxMovedParts"/> do.</summary>
    internal static bool MovedSprites(ReadOnlySpan<PointSprite> now, ReadOnlySpan<PointSprite> was, List<Rect> into)
    {
        int moved = 0;
        for (int i = 0; i < now.Length; i++)
        {
            if (MemoryMarshal.AsBytes(now.Slice(i, 1)).SequenceEqual(MemoryMarshal.AsBytes(was.Slice(i, 1)))) continue;
            if (++moved > MaxMovedParts) return false;
            into.Add(SpriteBox(now[i]));
            into.Add(SpriteBox(was[i]));
        }
        return true;
    }

    /// <summary>Adds the boxes, before and now, of each triangle that differs between two lists of the same length;
    /// false when more than <see cref="MaxMovedParts"/> do.</summary>
    internal static bool MovedTriangles(ReadOnlySpan<Vertex> now, ReadOnlySpan<Vertex> was, List<Rect> into)
    {
        int moved = 0;
        for (int i = 0; i + 2 < now.Length; i += 3)
        {
            var tn = now.Slice(i, 3);
            var tw = was.Slice(i, 3);
            if (MemoryMarshal.AsBytes(tn).SequenceEqual(MemoryMarshal.AsBytes(tw))) continue;
            if (++moved > MaxMovedParts) return false;
            into.Add(BoxOf(tn));
            into.Add(BoxOf(tw));
        }
        return true;
    }

    /// <summary>The pixels a point sprite can fill: its side, or √2 times it when turned (the shader draws it in a
    /// bigger point), and a pixel more for the rounding of the point's size.</summary>
    private static Rect SpriteBox(in PointSprite p)
    {
        float r = (p.Rotation == 0 ? 0.5f * p.Size : 0.7072f * p.Size) + 1f;
        return Rect.MinMax(p.Position.X - r, p.Position.Y - r, p.Position.X + r, p.Position.Y + r);
    }

    private static Rect BoxOf(ReadOnlySpan<Vertex> v)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var p in v)
        {
            x0 = MathF.Min(x0, p.Position.X); x1 = MathF.Max(x1, p.Position.X);
            y0 = MathF.Min(y0, p.Position.Y); y1 = MathF.Max(y1, p.Position.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Two regions are drawn as their box when that fills no more than this many pixels more than the
    /// two apart: about what a region's own target switch and scissor cost.</summary>
    private const float RegionSlack = 64 * 64;

    /// <summary>The whole pixels a draw within these bounds can change: those whose centres lie inside (or on
    /// the edge), as the rasteriser fills them.</summary>
    private static Rect Touched(Rect b) =>
        Rect.MinMax(MathF.Ceiling(b.x - 0.5f), MathF.Ceiling(b.y - 0.5f), MathF.Floor(b.xMax - 0.5f) + 1, MathF.Floor(b.yMax - 0.5f) + 1);

    /// <summary>The whole pixels a rectangle with these bounds surely fills: those whose centres lie strictly inside.</summary>
    private static Rect Filled(Rect b) =>
        Rect.MinMax(MathF.Floor(b.x - 0.5f) + 1, MathF.Floor(b.y - 0.5f) + 1, MathF.Ceiling(b.xMax - 0.5f), MathF.Ceiling(b.yMax - 0.5f));

    /// <summary>At most this many separate regions are redrawn in a target; more are merged into their box.</summary>
    private const int MaxRegions = 6;

    /// <summary>Joins regions that overlap, or whose box costs little more than the two apart; then, while too
    /// many are left, the two whose box grows least.</summary>
    internal static void MergeRegions(List<Rect> rects)
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!Overlaps(rects[i], rects[j]) && Growth(rects[i], rects[j]) > RegionSlack) continue;
                    rects[i] = Box(rects[i], rects[j]);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        while (rects.Count > MaxRegions)
        {
            int bi = 0, bj = 1;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    if (Growth(rects[i], rects[j]) < Growth(rects[bi], rects[bj])) (bi, bj) = (i, j);
            rects[bi] = Box(rects[bi], rects[bj]);
            rects.RemoveAt(bj);
        }
    }

    private static float Growth(Rect a, Rect b) => AreaOf(Box(a, b)) - AreaOf(a) - AreaOf(b);

    private static Rect Box(Rect a, Rect b) => Rect.MinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    private static float AreaOf(Rect r) => r.width * r.height;

    private static float AreaOf(List<Rect> rects)
    {
        float a = 0;
        foreach (var r in rects) a += AreaOf(r);
        return a;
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

    /// <summary>Replaces the pixels of the target being drawn by the cache's: all of them, or those of a region in
    /// whole pixels. A copy between framebuffers of one size and format is a plain memory copy for software GL,
    /// where drawing the cache as a picture would sample and shade every pixel.</summary>
    private void CopyCache(RenderTexture cache, RenderTexture? into, int width, int height, Rect? region = null)
    {
        var r = region ?? new Rect(0, 0, width, height);
        FilledPixels += r.width * (double)r.height;
        DrawLog?.Invoke(FormattableString.Invariant($"cache copy {r.width:0}x{r.height:0} at {r.x:0},{r.y:0}"));
        Rlgl.DrawRenderBatchActive();
        uint from = NativeTarget(cache).Target.Id;
        uint to = into is null ? screen.Id : NativeTarget(into).Target.Id;
        // The scissor would turn the copy into a draw; the region is the rectangle copied instead.
        Rlgl.DisableScissorTest();
        // Framebuffers count rows from the bottom.
        int x0 = (int)r.x, x1 = (int)r.xMax, y0 = height - (int)r.yMax, y1 = height - (int)r.y;
        GlBindFramebuffer(GlReadFramebuffer, from);
        GlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlColorBufferBit, GlNearest);
        GlBindFramebuffer(GlReadFramebuffer, to);
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else if (damage is { } d) ApplyClip(d);
    }

    private readonly List<Rect> laterOpaque = new();
    private readonly List<Rect> copyCovers = new();
    private readonly List<Rect> copyParts = new();

    /// <summary>The opaque rectangles a target's passes of this frame draw after its first
    /// <paramref name="resume"/> commands (those its cache holds), over all its passes in order: the screen's
    /// first pass is its clear, and the preview card comes in the next.</summary>
    private List<Rect> LaterCovers(List<Pass> passes, int resume)
    {
        laterOpaque.Clear();
        int offset = 0;
        foreach (var p in passes)
        {
            if (offset + p.Commands.Count > resume)
                foreach (var (i, r) in Occluders(p))
                    if (offset + i >= resume) laterOpaque.Add(r);
            offset += p.Commands.Count;
        }
        return laterOpaque;
    }

    /// <summary>Copies the cache back into a region of the target being drawn, but not where an opaque rectangle
    /// drawn after the cache's commands will cover it: there the cache's pixels would be drawn over unseen (the
    /// preview card on the screen).</summary>
    private void CopyCacheUncovered(RenderTexture cache, Pass pass, Rect region, List<Rect> covers)
    {
        copyCovers.Clear();
        foreach (var r in covers)
            if (Overlaps(r, region)) copyCovers.Add(r);
        if (copyCovers.Count == 0 || !Coverage.Uncovered(region, copyCovers, copyParts))
        {
            CopyCache(cache, pass.Target, pass.Width, pass.Height, region);
            return;
        }
        foreach (var part in copyParts) CopyCache(cache, pass.Target, pass.Width, pass.Height, part);
    }

    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static extern void GlBindFramebuffer(uint target, uint framebuffer);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, int filter);

    /// <summary>Pixels put through the rasteriser since the backend was made: each replayed draw's rectangle
    /// within its clip, and cache copies. Software GL's time follows this figure (benchmarks divide it by the
    /// frames and the screen's area).</summary>
    public double FilledPixels { get; private set; }

    /// <summary>When set, told each draw that reaches the GPU in a flush and each target kept as it was (for
    /// benchmarks looking at where a frame's pixels go).</summary>
    public Action<string>? DrawLog { get; set; }

    private void CountFill(Pass p, in Command c)
    {
        if (c.Op == Op.Clear) DrawLog?.Invoke(FormattableString.Invariant($"{(p.Target is null ? "screen" : p.Target.Name)} {p.Width}x{p.Height}: clear {c.Color}"));
        if (c.Op is not (Op.Quad or Op.Triangles or Op.Points)) return;
        var r = Rect.Intersect(c.Bounds, new Rect(0, 0, p.Width, p.Height));
        if (clips.Count > 0) r = Rect.Intersect(r, clips.Peek());
        if (damage is { } d) r = Rect.Intersect(r, d);
        double px = r.width * r.height;
        // Sprites and triangles fill their own area, not the box around all of them.
        if (c.Bounds.width * c.Bounds.height > 0) px = Math.Min(px, c.Area * px / (c.Bounds.width * c.Bounds.height));
        FilledPixels += px;
        DrawLog?.Invoke(FormattableString.Invariant(
            $"{(p.Target is null ? "screen" : p.Target.Name)} {p.Width}x{p.Height}: {c.Op} {(c.Texture is { } t ? $"{t.Name} {t.Width}x{t.Height}" : "white")} {c.Material?.ShaderName ?? c.Blend.ToString()} {px / (p.Width * (double)p.Height):0.000} of the target"));
    }

    /// <summary>When set (with <see cref="DrawLog"/>), each draw is finished on its own and the log is told the
    /// processor time it took over all threads: where a frame's time goes, draw by draw. For benchmarks only:
    /// finishing each draw costs far more than it measures.</summary>
    public bool TimeEachDraw { get; set; }

    private void Run(Pass p, in Command c)
    {
        if (TimeEachDraw && DrawLog is not null && c.Op is Op.Quad or Op.Triangles or Op.Points)
        {
            FinishNow();
            var before = Environment.CpuUsage.TotalTime;
            RunNow(p, c);
            FinishNow();
            DrawLog(FormattableString.Invariant($"  {(Environment.CpuUsage.TotalTime - before).TotalMilliseconds:0.00} ms of CPU"));
            return;
        }
        RunNow(p, c);
    }

    private static void FinishNow()
    {
        Rlgl.DrawRenderBatchActive();
        GlFinish();
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private void RunNow(Pass p, in Command c)
    {
        CountFill(p, c);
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
        sampledLog?.Dispose();
        recording = null;
        frame.Clear();
        targets.Clear();
        spare.Clear();
    }
}
