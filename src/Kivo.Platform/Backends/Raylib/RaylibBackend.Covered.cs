namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Rendering;

// Software GL's time follows the pixels it fills, so a draw fills only what can show:
// - a picture's clear cells are left out of its mesh when it is recorded (a frame's window and the empty
//   corners of a glow or a light streak blend nothing); a turned picture, and each big particle of a batch, is
//   drawn as the picture's outline (a polygon round what is not clear);
// - in a pass, what later opaque upright rectangles cover (a photo, a card, the opaque cells of frame art) is
//   left out: a draw under their union is not drawn, and an upright one partly under them (the background
//   round a photo) is drawn only where it shows.
public sealed unsafe partial class RaylibBackend
{
    /// <summary>Draws below this many target pixels are recorded as they come: splitting them saves little.</summary>
    private const float SplitWorthArea = 64 * 64;

    /// <summary>Draws with more vertices than this (particles sent as quads) are not taken apart.</summary>
    private const int MaxSplitVertices = 256;

    /// <summary>Draws with more vertices than this are not looked at for opaque parts (frame art split into its
    /// cells has a few hundred).</summary>
    private const int MaxOccluderVertices = 4096;

    /// <summary>At most this many opaque rectangles a pass are looked at (the largest would be kept first if
    /// more were common; a pass has a photo, a few cards and a frame's bands).</summary>
    private const int MaxOccluders = 256;

    /// <summary>Whether draws leave out what cannot show: clear cells of pictures, and what later opaque
    /// rectangles cover (on by default; off draws everything recorded, which the benchmarks compare).</summary>
    public bool CullCovered { get; set; } = true;

    private readonly List<DrawQuad> quadScratch = new();
    private readonly List<Vertex> vertexScratch = new();

    /// <summary>The draw's vertices with its picture's clear cells left out (the same span when nothing is left
    /// out, empty when all of it is clear).</summary>
    private ReadOnlySpan<Vertex> WithoutClearCells(Op op, ReadOnlySpan<Vertex> v, Texture? texture, Material? material, float area)
    {
        if (!CullCovered || area < SplitWorthArea || texture is not { IsAlive: true } t || t is RenderTexture) return v;
        if (t.Cells is null || !ClearTexelsShowNothing(material) || FaintCells(t, v, material) is not { AnyClear: true } cells) return v;
        if (v.Length > MaxSplitVertices) return Outlined(op, v, cells);
        if (!Coverage.TryQuads(v, op == Op.Quad, quadScratch)) return v;
        vertexScratch.Clear();
        foreach (var q in quadScratch)
            if (!Coverage.AddWithoutClear(q, cells, vertexScratch)) return v;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertexScratch);
    }

    /// <summary>Particles at least this many pixels a side are drawn as their picture's outline: below that the extra
    /// triangles cost more than the pixels they leave out.</summary>
    private const float OutlineWorthSide = 40;

    /// <summary>Batches of quads drawn with their big quads cut to the picture's outline, since the backend was made.</summary>
    public int OutlinedBatches { get; private set; }

    /// <summary>Pictures whose outline holds more than this share of them are drawn whole.</summary>
    private const float OutlineWorthShare = 0.9f;

    /// <summary>A batch of quads (particles) with each big one cut to its picture's outline, the rest as they are.</summary>
    private ReadOnlySpan<Vertex> Outlined(Op op, ReadOnlySpan<Vertex> v, AlphaCells cells)
    {
        if (cells.OutlineShare > OutlineWorthShare || !Coverage.TryQuads(v, op == Op.Quad, quadScratch)) return v;
        OutlinedBatches++;
        vertexScratch.Clear();
        foreach (var q in quadScratch)
        {
            var uv = q.UvBounds;
            var b = q.Bounds;
            if (b.width >= OutlineWorthSide && b.height >= OutlineWorthSide && q.TextureUpright && uv.x >= 0 && uv.y >= 0 && uv.xMax <= 1 && uv.yMax <= 1)
                Coverage.AddOutlined(q, cells, vertexScratch);
            else
            {
                vertexScratch.Add(q.A); vertexScratch.Add(q.B); vertexScratch.Add(q.C);
                vertexScratch.Add(q.A); vertexScratch.Add(q.C); vertexScratch.Add(q.D);
            }
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertexScratch);
    }

    /// <summary>The picture's cells for this draw: a texel whose alpha, times the most the draw's colours multiply into
    /// it, stays below half a step of the target's 8 bits changes no pixel under straight or additive blending (the
    /// blend moves each channel by less than that step), so it counts as clear. A light streak drawn at alpha 0.15
    /// leaves out its texels up to alpha 3.</summary>
    private static AlphaCells? FaintCells(Texture t, ReadOnlySpan<Vertex> v, Material? material)
    {
        float most = 0;
        foreach (ref readonly var x in v) most = MathF.Max(most, x.Color.a);
        most *= AlphaScale(material);
        for (int level = Texture.FaintLevels.Length - 1; level >= 0; level--)
            if (Texture.FaintLevels[level] * most < 0.5f) return t.CellsUpTo(level);
        return t.Cells;
    }

    /// <summary>What a built-in shader multiplies into the texture's and the vertex colour's alpha: the material's
    /// colour, and twice the tint for the particle shaders.</summary>
    private static float AlphaScale(Material? material)
    {
        if (material is not { IsAlive: true } m) return 1f;
        return m.ShaderName is ShaderRegistry.ParticlesAlphaBlended or ShaderRegistry.MobileParticlesAlphaBlended
            or ShaderRegistry.ParticlesAdditive or ShaderRegistry.MobileParticlesAdditive
            ? 2f * MathF.Max(0f, m.GetColor("_TintColor").a)
            : MathF.Max(0f, m.GetColor("_Color").a);
    }

    /// <summary>Whether every vertex colour rounds to alpha zero (the shaders multiply it into their output).</summary>
    private static bool Transparent(ReadOnlySpan<Vertex> v)
    {
        foreach (ref readonly var x in v)
            if (x.Color.a >= 0.5f / 255f) return false;
        return true;
    }

    /// <summary>Whether texels of alpha zero drawn with this material leave the target as it was: the built-in
    /// shaders multiply the texture's alpha into their output, and straight or additive blending then adds
    /// nothing.</summary>
    private static bool ClearTexelsShowNothing(Material? material)
    {
        var m = material is { IsAlive: true } ? material : null;
        if (m is null) return true;
        if (m.Blend == BlendMode.Premultiplied) return false;
        return m.ShaderName is ShaderRegistry.UIDefault or ShaderRegistry.SpritesDefault or ShaderRegistry.Grayscale or UI.UIEffect.ToneShaderName
            or ShaderRegistry.ParticlesAlphaBlended or ShaderRegistry.MobileParticlesAlphaBlended
            or ShaderRegistry.ParticlesAdditive or ShaderRegistry.MobileParticlesAdditive
            && ReferenceEquals(m.Shader, ShaderRegistry.Find(m.ShaderName));
    }

    // Opaque upright rectangles of a pass (the command's index, the whole pixels they fill within their clip).
    // Reused between passes.
    private readonly List<(int Index, Rect Covered)> occluders = new();
    private static readonly List<(int Index, Rect Covered)> NoOccluders = new();
    private readonly Stack<Rect> occluderClips = new();

    private List<(int Index, Rect Covered)> Occluders(Pass p)
    {
        occluders.Clear();
        if (!CullCovered) return occluders;
        occluderClips.Clear();
        var clip = new Rect(0, 0, p.Width, p.Height);
        for (int i = 0; i < p.Commands.Count && occluders.Count < MaxOccluders; i++)
        {
            var c = p.Commands[i];
            switch (c.Op)
            {
                case Op.PushClip:
                    occluderClips.Push(clip);
                    clip = Rect.Intersect(clip, c.Clip);
                    break;
                case Op.PopClip:
                    if (occluderClips.Count > 0) clip = occluderClips.Pop();
                    break;
                case Op.Quad or Op.Triangles:
                    AddOccluders(p, c, i, clip);
                    break;
            }
        }
        JoinOccluders(occluders);
        return occluders;
    }

    /// <summary>Joins rectangles of one command that lie one above the other with the same sides (a frame band's
    /// opaque cells, row by row) into one: fewer and bigger covers cut what lies under them into fewer parts.</summary>
    internal static void JoinOccluders(List<(int Index, Rect Covered)> list)
    {
        if (list.Count < 2) return;
        list.Sort((a, b) => a.Index != b.Index ? a.Index.CompareTo(b.Index) : a.Covered.x != b.Covered.x ? a.Covered.x.CompareTo(b.Covered.x)
            : a.Covered.xMax != b.Covered.xMax ? a.Covered.xMax.CompareTo(b.Covered.xMax) : a.Covered.y.CompareTo(b.Covered.y));
        int kept = 0;
        for (int i = 1; i < list.Count; i++)
        {
            var (ki, k) = list[kept];
            var (ni, n) = list[i];
            if (ni == ki && n.x == k.x && n.xMax == k.xMax && n.y <= k.yMax)
                list[kept] = (ki, Rect.MinMax(k.x, k.y, k.xMax, MathF.Max(k.yMax, n.yMax)));
            else list[++kept] = list[i];
        }
        list.RemoveRange(kept + 1, list.Count - kept - 1);
    }

    /// <summary>Adds the quads of a draw that hide what is under them: upright, in opaque colours, with the default
    /// shader and blending, over an opaque part of their picture.</summary>
    private void AddOccluders(Pass p, in Command c, int index, Rect clip)
    {
        if (c.Count > MaxOccluderVertices || c.Area < SplitWorthArea || c.Texture is not { IsAlive: true } tex) return;
        var m = c.Material;
        if (!StockShaded(m) || m is not null && m.Color.a < 1f) return;
        var v = p.Vertices.AsSpan(c.Start, c.Count);
        foreach (ref readonly var x in v)
            if (x.Color.a < 1f) return;
        bool whole = IsOpaque(tex);
        var cells = whole ? null : tex.Cells;
        if (!whole && cells is null) return;
        if (!Coverage.TryQuads(v, c.Op == Op.Quad, quadScratch)) return;
        foreach (var q in quadScratch)
        {
            if (!q.Upright) continue;
            if (!whole)
            {
                var uv = q.UvBounds;
                if (uv.x < 0 || uv.y < 0 || uv.xMax > 1 || uv.yMax > 1 || cells!.KindOf(uv.x, uv.y, uv.xMax, uv.yMax) != AlphaCells.Opaque) continue;
            }
            var covered = Rect.Intersect(Filled(q.Bounds), clip);
            if (covered.width > 0 && covered.height > 0 && occluders.Count < MaxOccluders) occluders.Add((index, covered));
        }
    }

    private readonly List<Rect> laterCovers = new();
    private readonly List<Rect> uncovered = new();

    /// <summary>Runs the command at <paramref name="index"/> of a pass where later opaque rectangles do not cover it
    /// within <paramref name="region"/>: not at all when they cover all of it, only round them when it is made of
    /// upright quads, else whole.</summary>
    private void RunUncovered(Pass p, in Command c, int index, List<(int Index, Rect Covered)> covers, Rect region)
    {
        var area = Rect.Intersect(Touched(c.Bounds), region);
        if (area.width <= 0 || area.height <= 0) return;
        laterCovers.Clear();
        foreach (var (i, r) in covers)
            if (i > index && Overlaps(r, area)) laterCovers.Add(r);
        if (laterCovers.Count == 0 || !Coverage.Uncovered(area, laterCovers, uncovered)) { Run(p, c); return; }
        if (uncovered.Count == 0)
        {
            HiddenDraws++;
            return;
        }
        if (uncovered.Count == 1 && uncovered[0] == area || c.Op is not (Op.Quad or Op.Triangles) || c.Count > MaxSplitVertices ||
            !Coverage.TryQuads(p.Vertices.AsSpan(c.Start, c.Count), c.Op == Op.Quad, quadScratch))
        {
            Run(p, c);
            return;
        }
        foreach (var q in quadScratch)
            if (!q.Upright) { Run(p, c); return; }
        // Each uncovered part on its own, the draw's quads in their order within it (the parts do not overlap).
        vertexScratch.Clear();
        foreach (var part in uncovered)
        {
            int before = vertexScratch.Count;
            foreach (var q in quadScratch) q.AddPixelPart(part, vertexScratch);
            if (vertexScratch.Count == before) continue;
            var shown = c;
            shown.Bounds = Rect.Intersect(c.Bounds, part);
            shown.Area = MathF.Min(c.Area, shown.Bounds.width * shown.Bounds.height);
            CountFill(p, shown);
        }
        PartlyHiddenDraws++;
        if (vertexScratch.Count > 0) DrawTrianglesNow(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertexScratch), c.Texture, c.Material);
    }

    /// <summary>Draws left out because later opaque rectangles covered all of them, since the backend was made.</summary>
    public int HiddenDraws { get; private set; }

    /// <summary>Draws filled only round later opaque rectangles that covered part of them, since the backend was made.</summary>
    public int PartlyHiddenDraws { get; private set; }
}
