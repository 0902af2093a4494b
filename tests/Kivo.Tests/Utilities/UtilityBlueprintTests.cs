/*
 * Builds a small template with a spinner, two marker objects and two kinds of line updater, writes
 * it to JSON, reads it back and makes two copies in a running world. The second copy is moved
 * aside before the frames run. Each copy's line points are then compared with its own markers, so
 * a reference that still led to the template or to the other copy would show as a wrong position.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Utilities;
using Xunit;

namespace Kivo.Tests.Utilities;

/// <summary>Templates carry the utilities as data: written to a blueprint document, read back and
/// instantiated, each copy runs against its own objects.</summary>
public sealed class UtilityBlueprintTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    [Fact]
    public void A_template_document_keeps_the_rotators_and_line_updaters_wired_to_its_own_objects()
    {
        var blueprint = BlueprintBuild.Build("Orbit", root =>
        {
            root.Child("Spinner").AddComponent<RotateZ>();
            var a = root.Child("A");
            a.Transform.LocalPosition = new Vector3(1, 0, 0);
            var b = root.Child("B");
            b.Transform.LocalPosition = new Vector3(0, 2, 0);
            var lineGo = root.Child("Line");
            var line = lineGo.AddComponent<LineRenderer>();
            // One point more than there are transforms: the third has no source and must still be
            // zero at the end.
            line.PositionCount = 3;
            var changer = root.AddComponent<LRPositionChanger>();
            changer.lr = line;
            changer.lstOfTransform = new Transform?[] { a.Transform, b.Transform };
            var ownLine = root.Child("OwnLine");
            ownLine.AddComponent<LineRenderer>().PositionCount = 2;
            // The order is the reverse of the list above, so the two lines expect different first
            // points.
            ownLine.AddComponent<LineRendererPositionUpdater>().Position = new Transform?[] { b.Transform, a.Transform };
        });
        string json = BlueprintWriter.Write(blueprint, _ => null);
        var load = BlueprintReader.Read(json, "orbit.json");
        Assert.True(load.Ok, string.Join("; ", load.Errors));

        driver.World.MakeCurrent();
        var first = EngineObject.Instantiate(load.Root!);
        var second = EngineObject.Instantiate(load.Root!);
        // Moved before stepping, so the updaters must pick up the new place: A is expected at x =
        // 11 and B at x = 10 in this copy.
        second.Transform.Position = new Vector3(10, 0, 0);
        driver.Step(30, 1f / 60f);

        foreach (var (copy, offset) in new[] { (first, 0f), (second, 10f) })
        {
            var line = copy.Transform.Find("Line")!.GameObject.GetComponent<LineRenderer>()!;
            Assert.Equal(new Vector3(1 + offset, 0, 0), line.GetPosition(0));
            Assert.Equal(new Vector3(offset, 2, 0), line.GetPosition(1));
            Assert.Equal(Vector3.Zero, line.GetPosition(2));
            var own = copy.Transform.Find("OwnLine")!.GameObject.GetComponent<LineRenderer>()!;
            Assert.Equal(new Vector3(offset, 2, 0), own.GetPosition(0));
            var spin = copy.Transform.Find("Spinner")!.GameObject.GetComponent<RotateZ>()!;
            // 30 frames of 1/60 s at 30 degrees per second make 15 degrees, counted separately in
            // each copy.
            Assert.Equal(15f, spin.angle.Z, 2); // half a second at 30 degrees per second
        }
    }
}
