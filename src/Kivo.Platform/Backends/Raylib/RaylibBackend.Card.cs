using System.Numerics;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

// The preview card on the screen is the preview's render texture shrunk onto the screen, and the window then
// shrinks the screen again. Where nothing is drawn over the card, the window can draw it straight from the
// preview instead (one resampling, not two), and the screen leaves those pixels out:
// - the card is the topmost opaque upright picture of a render texture on the screen, in white, unclipped;
// - what later draws overlap of it (an outline's corners, a button) stays on the screen, drawn as before;
// - the screen's pixels left out are stale until drawn again: when they stop being left out, or before the
//   screen is read back (a screenshot), they are drawn again.
public sealed unsafe partial class RaylibBackend
{
    /// <summary>Whether the window draws the preview card itself where nothing lies over it, and the screen leaves
    /// those pixels out (off by default: only a window that does so sets it).</summary>
    public bool WindowDrawsCard { get; set; }

    /// <summary>A card covers at least this share of the screen: smaller pictures are not worth the window's draw.</summary>
    private const float CardWorthArea = 0.1f;

    /// <summary>Screen pixels left out round the card's part drawn by the window: the window's bilinear sampling of
    /// the screen beside that part reaches a pixel into it, and those pixels must be the card's.</summary>
    private const float CardEdge = 2f;

    /// <summary>The window draws the card only when at least this share of it is clear of what lies over it.</summary>
    private const float CardShownArea = 0.5f;

    /// <summary>At most this many later draws (or their triangles and sprites) over the card are looked at.</summary>
    private const int MaxOverCard = 64;

    private readonly List<Rect> overCard = new();

    /// <summary>Where this flush leaves the card out of the screen (the window's to draw), the card's pass and
    /// command in the screen's passes, and where the screen's pixels are not the card's yet.</summary>
    private Rect? cardLeftOut;
    private Rect? cardStale;
    private (int Pass, int Index) card = (-1, -1);

    /// <summary>Finds the card among the screen's passes of this frame and where it can be left to the window.</summary>
    private void PlanCard(List<Pass> passes)
    {
        cardLeftOut = null;
        card = (-1, -1);
        if (!WindowDrawsCard || !retain || !CullCovered) return;
        var p0 = passes[0];
        Rect cover = default;
        for (int pi = 0; pi < passes.Count; pi++)
        {
            var p = passes[pi];
            int depth = 0;
            for (int i = 0; i < p.Commands.Count; i++)
            {
                var c = p.Commands[i];
                if (c.Op == Op.PushClip) depth++;
                else if (c.Op == Op.PopClip) depth = Math.Max(0, depth - 1);
                else if (depth == 0 && CardQuad(p, c) is { } q)
                {
                    card = (pi, i);
                    cover = Filled(q.Bounds);
                }
            }
        }
        if (card.Pass < 0) return;
        cover = Rect.Intersect(cover, new Rect(0, 0, p0.Width, p0.Height));
        if (cover.width * cover.height < CardWorthArea * p0.Width * p0.Height) { card = (-1, -1); return; }
        // What later draws put over the card stays on the screen.
        overCard.Clear();
        for (int pi = card.Pass; pi < passes.Count; pi++)
        {
            var p = passes[pi];
            for (int i = pi == card.Pass ? card.Index + 1 : 0; i < p.Commands.Count; i++)
            {
                var c = p.Commands[i];
                if (c.Op is Op.PushClip or Op.PopClip || !Overlaps(Touched(c.Bounds), cover)) continue;
                if (c.Op == Op.Clear || !AddOver(p, c, cover)) { card = (-1, -1); return; }
            }
        }
        // One rectangle clear of all of it: each overlap is cut off by the side that loses least (an outline's
        // corners and edges take a strip round the card; a button in the middle takes too much).
        var free = cover;
        foreach (var r in overCard)
        {
            if (!Overlaps(r, free)) continue;
            float left = (r.xMax - free.x) * free.height, right = (free.xMax - r.x) * free.height;
            float top = (r.yMax - free.y) * free.width, bottom = (free.yMax - r.y) * free.width;
            float least = MathF.Min(MathF.Min(left, right), MathF.Min(top, bottom));
            free = least == left ? Rect.MinMax(r.xMax, free.y, free.xMax, free.yMax)
                : least == right ? Rect.MinMax(free.x, free.y, r.x, free.yMax)
                : least == top ? Rect.MinMax(free.x, r.yMax, free.xMax, free.yMax)
                : Rect.MinMax(free.x, free.y, free.xMax, r.y);
        }
        var inner = Rect.MinMax(free.x + CardEdge, free.y + CardEdge, free.xMax - CardEdge, free.yMax - CardEdge);
        if (inner.width > 0 && inner.height > 0 && inner.width * inner.height >= CardShownArea * cover.width * cover.height) cardLeftOut = inner;
        else card = (-1, -1);
    }

    /// <summary>The draw's one quad when it is a card: an opaque render texture, upright with its picture along its sides, in white
    /// with the default shader.</summary>
    private DrawQuad? CardQuad(Pass p, in Command c)
    {
        if (c.Op is not (Op.Quad or Op.Triangles) || c.Count > 6 || c.Texture is not RenderTexture { IsAlive: true } rt || !IsOpaque(rt)) return null;
        var m = c.Material;
        if (!StockShaded(m) || m is not null && !Color.ApproxEquals(m.Color, Color.White)) return null;
        var v = p.Vertices.AsSpan(c.Start, c.Count);
        foreach (ref readonly var x in v)
            if (x.Color != Color.White) return null;
        if (!Coverage.TryQuads(v, c.Op == Op.Quad, quadScratch) || quadScratch.Count != 1) return null;
        var q = quadScratch[0];
        return q.Upright && q.TextureUpright ? q : null;
    }

    /// <summary>Whether a draw's material shades as raylib's own shader does (texture × vertex colour × the
    /// material's colour) with straight blending: none, or the stock UI or sprite shader.</summary>
    private static bool StockShaded(Material? m) =>
        m is null || m.Blend == BlendMode.Alpha && m.ShaderName is ShaderRegistry.UIDefault or ShaderRegistry.SpritesDefault &&
        ReferenceEquals(m.Shader, ShaderRegistry.Find(m.ShaderName));

    /// <summary>Adds the boxes of what a draw puts over the card: each triangle's or sprite's, or its whole bounds
    /// for big batches; false when there are too many to look at.</summary>
    private bool AddOver(Pass p, in Command c, Rect cover)
    {
        if (c.Op == Op.Points && c.Count <= MaxOverCard)
        {
            foreach (ref readonly var s in p.Sprites.AsSpan(c.Start, c.Count)) AddOver(Touched(SpriteBox(s)), cover);
        }
        else if (c.Op is Op.Quad) AddOver(Touched(c.Bounds), cover);
        else if (c.Op is Op.Triangles && c.Count <= 3 * MaxOverCard)
        {
            var v = p.Vertices.AsSpan(c.Start, c.Count);
            for (int i = 0; i + 2 < v.Length; i += 3) AddOver(Touched(BoxOf(v.Slice(i, 3))), cover);
        }
        else AddOver(Touched(c.Bounds), cover);
        return overCard.Count <= MaxOverCard;
    }

    private void AddOver(Rect box, Rect cover)
    {
        var r = Rect.Intersect(box, cover);
        if (r.width > 0 && r.height > 0) overCard.Add(r);
    }

    /// <summary>Adds the card's left-out part to a screen pass's covers: the card and everything under it are
    /// not drawn there (nothing later overlaps them).</summary>
    private void CoverLeftOut(int passIndex, List<(int Index, Rect Covered)> covers)
    {
        if (card.Pass < 0 || passIndex > card.Pass) return;
        if (cardLeftOut is { } r) covers.Add((passIndex == card.Pass ? card.Index + 1 : int.MaxValue, r));
    }

    /// <summary>Whether the card was left out differently the last time: the pixels left out then, and not now,
    /// have to be drawn again.</summary>
    private bool CardMoved() => cardStale != cardLeftOut;

    /// <summary>The card's pass and command among the screen's last drawn passes, while it is planned.</summary>
    private (Pass Pass, Command Command)? CardCommand()
    {
        if (card.Pass < 0 || !targets.TryGetValue(screenKey, out var s) || card.Pass >= s.Last.Count) return null;
        var p = s.Last[card.Pass];
        return card.Index < p.Commands.Count ? (p, p.Commands[card.Index]) : null;
    }

    /// <summary>Draws the card into the screen where the screen left it out, so that the screen can be read
    /// back whole.</summary>
    private void FillCard()
    {
        if (cardStale is not { } stale || !hasScreen || CardCommand() is not var (p, c)) return;
        BeginTargetNow(null, p.Width, p.Height);
        LimitToNow(stale);
        // Drawn for the read-back, not a frame's drawing: not counted in FilledPixels.
        if (c.Op == Op.Quad) DrawQuadNow(p.Vertices.AsSpan(c.Start, c.Count), c.Texture, c.Material);
        else DrawTrianglesNow(p.Vertices.AsSpan(c.Start, c.Count), c.Texture, c.Material);
        EndTargetNow();
        cardStale = null;
    }

    /// <summary>The window pixels (y down) the window draws the card into, within <paramref name="part"/>, for the
    /// screen shown at <paramref name="scale"/> from <paramref name="offset"/>: every window pixel whose sampling
    /// of the screen would reach into what the screen left out. Null when the screen holds all of the card.</summary>
    internal Rect? CardInWindow(Rect part, float scale, Vector2 offset)
    {
        if (cardLeftOut is not { } left || CardCommand() is not (_, { Texture: RenderTexture { IsAlive: true } })) return null;
        var r = Rect.Intersect(part, Rect.MinMax(
            MathF.Floor(offset.X + (left.x - 1) * scale), MathF.Floor(offset.Y + (left.y - 1) * scale),
            MathF.Ceiling(offset.X + (left.xMax + 1) * scale), MathF.Ceiling(offset.Y + (left.yMax + 1) * scale)));
        return r.width > 0 && r.height > 0 ? r : null;
    }

    /// <summary>Draws the card straight from its render texture into the window being drawn (GL's framebuffer 0,
    /// its viewport and projection in window pixels) within <paramref name="into"/> (from
    /// <see cref="CardInWindow"/>).</summary>
    internal void DrawCardInWindow(Rect into, float scale, Vector2 offset, int windowHeight)
    {
        if (CardCommand() is not var (p, c) || c.Texture is not RenderTexture { IsAlive: true } rt || !Coverage.TryQuads(p.Vertices.AsSpan(c.Start, c.Count), c.Op == Op.Quad, quadScratch) || quadScratch.Count != 1) return;
        var q = quadScratch[0];
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // the card's corners come in either winding
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)into.x, windowHeight - (int)into.yMax, (int)into.width, (int)into.height);
        BeginQuads(NativeTarget(rt).Target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var corner in (ReadOnlySpan<Vertex>)[q.A, q.B, q.C, q.D])
        {
            // Render textures are stored upside down.
            Rlgl.TexCoord2f(corner.Uv.X, 1f - corner.Uv.Y);
            Rlgl.Vertex2f(offset.X + corner.Position.X * scale, offset.Y + corner.Position.Y * scale);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        CardsInWindow++;
    }

    /// <summary>Window pictures in which the card was drawn straight from its render texture, since the backend was made.</summary>
    public long CardsInWindow { get; private set; }
}
