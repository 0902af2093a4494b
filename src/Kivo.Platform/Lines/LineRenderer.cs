/*
 * Draws a list of points as a flat band of triangles, rebuilt on each Render call. Render first
 * projects the points to target pixels and sums the path length there, then emits one quad per
 * segment, with width and colour interpolated by the distance covered so far. The total must
 * therefore be complete before the first quad is built. Positions is the source of the geometry,
 * so edits to the list or through the methods show at the next draw.
 */
using System.Numerics;

namespace Kivo.Platform.Lines;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>A polyline through <see cref="Positions"/> (world space, or the object's space when
/// <see cref="UseWorldSpace"/> is false), drawn as a band whose width and colour go from the start values
/// to the end values along its length.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions = new();
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    /// <summary>
    /// Reused between draws and only ever grown, so entries past the current draw's count may be
    /// left over from a longer line.
    /// </summary>
    private Vertex[] vertices = Array.Empty<Vertex>();

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < Positions.Count) Positions.RemoveRange(value, Positions.Count - value);
            while (Positions.Count < value) Positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends.
        if ((uint)index >= (uint)Positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {Positions.Count} points.");
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Replaces the points (and the count) with <paramref name="positions"/>.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Positions.Clear();
        foreach (var p in positions) Positions.Add(p);
    }

    /// <summary>
    /// Copies as many points as fit and returns that number; later entries of a longer array stay
    /// untouched.
    /// </summary>
    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, Positions.Count);
        Positions.CopyTo(0, into, 0, n);
        return n;
    }

    public override bool IsVisible => base.IsVisible && Positions.Count >= 2;

    protected internal override void Render(DrawContext context)
    {
        int n = Positions.Count;
        if (n < 2) return;
        // A loop visits the first point again through i % n: 3 points give 4 entries and 3
        // segments.
        int points = Loop ? n + 1 : n;
        Span<Vector2> px = points <= 256 ? stackalloc Vector2[points] : new Vector2[points];
        var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        float total = 0f;
        for (int i = 0; i < points; i++)
        {
            px[i] = context.ToTarget(Vector3.Transform(Positions[i % n], toWorld));
            if (i > 0) total += Vector2.Distance(px[i - 1], px[i]);
        }
        // An upper bound, two triangles per segment, since very short segments are skipped below.
        int needed = (points - 1) * 6;
        if (vertices.Length < needed) vertices = new Vertex[needed];
        float unit = context.PixelsPerWorldUnit * WidthMultiplier;
        float along = 0f;
        int k = 0;
        for (int i = 0; i < points - 1; i++)
        {
            var a = px[i];
            var b = px[i + 1];
            float segment = Vector2.Distance(a, b);
            // Coincident points have no direction, and the normal below divides by this length.
            if (segment < 1e-4f) continue;
            // Segments of 30 and 10 pixels run from 0 to 0.75 and from 0.75 to 1.
            float t0 = total > 0f ? along / total : 0f;
            along += segment;
            float t1 = total > 0f ? along / total : 1f;
            // The segment's direction turned a quarter: (0, 0) to (10, 0) gives (0, 1).
            var normal = new Vector2(a.Y - b.Y, b.X - a.X) / segment;
            var na = normal * (Mathf.Lerp(StartWidth, EndWidth, t0) * unit * 0.5f);
            var nb = normal * (Mathf.Lerp(StartWidth, EndWidth, t1) * unit * 0.5f);
            var ca = Color.Lerp(StartColor, EndColor, t0);
            var cb = Color.Lerp(StartColor, EndColor, t1);
            var v0 = new Vertex(a + na, new Vector2(t0, 0f), ca);
            var v1 = new Vertex(b + nb, new Vector2(t1, 0f), cb);
            var v2 = new Vertex(b - nb, new Vector2(t1, 1f), cb);
            var v3 = new Vertex(a - na, new Vector2(t0, 1f), ca);
            vertices[k++] = v0; vertices[k++] = v1; vertices[k++] = v2;
            vertices[k++] = v0; vertices[k++] = v2; vertices[k++] = v3;
        }
        if (k == 0) return;
        context.Backend.DrawTriangles(vertices.AsSpan(0, k), SharedMaterial?.MainTexture, SharedMaterial);
    }
}
