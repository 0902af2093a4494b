/*
 * Checks the two components that tie a line's points to transforms, where transform i sets point i
 * on every stepped frame. LineRendererPositionUpdater sits on the line's own object and is given
 * only the transforms, while LRPositionChanger sits elsewhere and is given the line too. Both must
 * pass the same checks.
 */
using Xunit;
using System.Numerics;
using Kivo.Platform;
using Kivo.Utilities;

namespace Kivo.Tests.Utilities;

public sealed class LineUpdaterTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointsFollowTheWorldPositionsAndExtraPointsStay(bool authoredLine)
    {
        driver.World.MakeCurrent();
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        // Four points for two transforms: points 2 and 3 have no transform and must keep these
        // values.
        line.SetPositions(new[] { new Vector3(9, 9, 0), new Vector3(8, 8, 0), new Vector3(7, 7, 0), new Vector3(6, 6, 0) });
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = parent.Child("a");
        // Local and world position differ on purpose: 100 + 2 × 1 = 102 and 2 × 2 = 4, so the
        // point belongs at (102, 4, 0). A local position copied by mistake would give (1, 2, 0).
        a.Transform.LocalPosition = new Vector3(1, 2, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(-3, 4, 5);
        var points = new Transform?[] { a.Transform, b.Transform };
        if (authoredLine)
        {
            var c = new GameObject("changer").AddComponent<LRPositionChanger>();
            c.lr = line;
            c.lstOfTransform = points;
        }
        else
        {
            go.AddComponent<LineRendererPositionUpdater>().Position = points;
        }

        driver.Step();
        Assert.Equal(new Vector3(102, 4, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(-3, 4, 5), line.GetPosition(1));
        Assert.Equal(new Vector3(7, 7, 0), line.GetPosition(2));
        Assert.Equal(new Vector3(6, 6, 0), line.GetPosition(3));

        // Points keep following; a destroyed transform leaves its point where it was.
        parent.Transform.Position = new Vector3(0, 50, 0);
        EngineObject.Destroy(b);
        driver.Step(2);
        // The parent's new place plus the scaled offset: (0, 50, 0) + 2 × (1, 2, 0).
        Assert.Equal(new Vector3(2, 54, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(-3, 4, 5), line.GetPosition(1));
        Assert.Equal(4, line.PositionCount);
    }

    [Fact]
    public void MoreTransformsThanPointsDoesNotGrowTheLine()
    {
        driver.World.MakeCurrent();
        var go = new GameObject("line");
        var line = go.AddComponent<LineRenderer>();
        // One point fewer than there are transforms, which stand at x = 1, 2 and 3.
        line.PositionCount = 2;
        var ts = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("p" + i).Transform;
            t.Position = new Vector3(i + 1, 0, 0);
            return (Transform?)t;
        }).ToArray();
        go.AddComponent<LineRendererPositionUpdater>().Position = ts;
        // Opened before the frame is stepped, so an index error logged by the updater would be
        // caught here.
        using var log = new Beat.LogLines();
        driver.Step();
        Assert.Equal(2, line.PositionCount);
        // Point 1 takes the second transform, x = 2; the third has no point and is passed over
        // silently.
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        Assert.Empty(log.Lines);
    }
}
