/*
 * Checks the geometry and colours a line renderer sends to the recording backend. The tests set
 * points and widths in world units, take a frame, and compare pixel bounds at 100 pixels a unit
 * around the centre (360, 640), with pixel y growing downwards. They also cover the index limit, a
 * line too short to draw, and the choice between local and world points.
 */
using System.Numerics;
using Kivo.Platform.Tests.Particles;
using Xunit;

namespace Kivo.Platform.Tests.Lines;

public class LineRendererTests : IDisposable
{
    private readonly RenderTestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_line_draws_a_band_through_its_points_with_width_and_colour_along_it()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-2, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 0));
        line.SetPosition(2, new Vector3(0, 2, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.2f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var drawn = Assert.Single(scene.Frame());
        // Two segments of two triangles give 2 × 6 vertices, so vertices 6 to 11 belong to the
        // second segment.
        Assert.Equal(12, drawn.Vertices.Length);
        var bounds = RecordingBackend.Bounds(drawn);
        Assert.Equal(160f, bounds.xMin, 1);        // butt end at x = −2
        Assert.Equal(650f, bounds.yMax, 1);        // the first segment is 20 px thick around y = 0
        Assert.Equal(370f, bounds.xMax, 1);        // the second one around x = 0
        Assert.Equal(440f, bounds.yMin, 1);        // ending at y = 2
        Assert.Equal(Color.Red, drawn.Vertices[0].Color);
        Assert.Equal(Color.Blue, drawn.Vertices[7].Color);
        // Both segments are 2 units long, so the corner lies at 2 / 4 of the length and takes half
        // red, half blue.
        Assert.True(Color.ApproxEquals(new Color(0.5f, 0, 0.5f, 1), drawn.Vertices[1].Color), "halfway along at the corner");

        // With three positions the valid indices are 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        // A single point has no segment, so the line issues no draw call.
        line.PositionCount = 1;
        Assert.Empty(scene.Frame());
    }

    [Fact]
    public void Local_lines_follow_their_object_and_world_lines_do_not()
    {
        var local = new GameObject("Local").AddComponent<LineRenderer>();
        local.UseWorldSpace = false;
        local.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        local.Transform.LocalPosition = new Vector3(0, -3, 0);
        var world = new GameObject("World").AddComponent<LineRenderer>();
        world.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        world.Transform.LocalPosition = new Vector3(0, -3, 0);

        var drawn = scene.Frame();
        // The local line moves down 3 units, to 640 + 300 = 940. The filter at 700 separates it
        // from the world line, which must stay at 640.
        Assert.Equal(940f, RecordingBackend.Bounds(drawn.Single(c => c.Vertices.Length > 0 && RecordingBackend.Bounds(c).Center.Y > 700)).Center.Y, 1);
        Assert.Contains(drawn, c => Math.Abs(RecordingBackend.Bounds(c).Center.Y - 640f) < 1f);
    }
}
