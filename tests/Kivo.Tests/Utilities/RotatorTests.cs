/*
 * Checks the constant-speed rotators by running them in a stepped world at 60 frames per second.
 * Spinner makes the driver's world current and adds a rotator to a new object, then each test
 * steps the driver and compares two things: the rotator's own accumulated angle and the rotation
 * its object shows. The second test reads the shown rotation through Heading, because its angle
 * grows far past 360 degrees.
 */
using Xunit;
using System.Numerics;
using Kivo.Platform;
using Kivo.Utilities;

namespace Kivo.Tests.Utilities;

public sealed class RotatorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    private T Spinner<T>(Vector3 euler) where T : ConstantRotator, new()
    {
        driver.World.MakeCurrent();
        var go = new GameObject("spinner");
        go.Transform.EulerAngles = euler;
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(typeof(Rotate), 1, 100f)]
    [InlineData(typeof(RotateZ), 2, 30f)]
    public void TurnsOneAxisAtItsSpeedFromTheStartingAngles(Type kind, int axis, float speed)
    {
        var start = new Vector3(10f, 20f, 30f);
        ConstantRotator r = kind == typeof(Rotate) ? Spinner<Rotate>(start) : Spinner<RotateZ>(start);
        driver.Step(150, Dt); // 2.5 s

        // For Rotate this is 20 + 100 × 2.5 = 270 degrees on y, for RotateZ 30 + 30 × 2.5 = 105 on
        // z.
        float expected = (axis == 1 ? start.Y : start.Z) + speed * 150 * Dt;
        var a = r.angle;
        Assert.Equal(expected, axis == 1 ? a.Y : a.Z, 2);
        Assert.Equal(start.X, a.X, 3);
        Assert.Equal(axis == 1 ? start.Z : start.Y, axis == 1 ? a.Z : a.Y, 3);
        // The object shows the same rotation as the accumulated angles.
        var shown = Transform.EulerToQuaternion(r.Transform.EulerAngles);
        var wanted = Transform.EulerToQuaternion(a);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped before it is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(shown, wanted)) > 0.99999f, $"shown {r.Transform.EulerAngles}, angle {a}");
    }

    [Fact]
    public void AngleAccumulatesUnwrappedAndLongRunsStaySmooth()
    {
        var r = Spinner<Rotate>(Vector3.Zero);
        driver.Step(300, Dt); // 5 s = 500 degrees
        Assert.True(r.angle.Y > 499f, $"y = {r.angle.Y}");

        // As after days of running: a float angle this large can only move in whole degrees.
        r.angle = new Vector3(0f, 3.0e7f, 0f);
        driver.Step(1, Dt);
        float previous = Heading(r);
        for (int i = 0; i < 120; i++)
        {
            driver.Step(1, Dt);
            float now = Heading(r);
            // Adding 360 before the remainder keeps the step positive across the wrap: from 359 to
            // 0.67 gives 1.67, not -358.33.
            float step = (now - previous + 360f) % 360f;
            Assert.InRange(step, 100f * Dt - 0.01f, 100f * Dt + 0.01f);
            previous = now;
        }
        Assert.True(r.angle.Y >= 3.0e7f);
    }

    private static float Heading(ConstantRotator r)
    {
        // The y angle of the shown rotation, read from where it turns the x axis.
        var v = Vector3.Transform(Vector3.UnitX, r.Transform.Rotation);
        // Turning the x axis by an angle about y gives (cos, 0, -sin), hence the negated z; the
        // result is brought into 0 to 360.
        return (MathF.Atan2(-v.Z, v.X) * 180f / MathF.PI + 360f) % 360f;
    }
}
