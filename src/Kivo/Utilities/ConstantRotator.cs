using System.Numerics;
using Kivo.Platform;

namespace Kivo.Utilities;

/// <summary>Turns its object at a constant speed about one axis. <see cref="angle"/> accumulates without
/// wrapping; the turning itself is summed in double precision so that the motion stays smooth after hours
/// of running, when a float angle would advance in coarse steps.</summary>
public abstract class ConstantRotator : Behaviour
{
    /// <summary>Euler angles in degrees (x, y, z), taken from the object when it is first enabled.</summary>
    public Vector3 angle;

    private double turned;
    private float lastWritten;
    private bool tracking;

    /// <summary>Degrees per second of frame time.</summary>
    protected abstract float DegreesPerSecond { get; }

    /// <summary>The axis the rotator turns: 1 = y, 2 = z.</summary>
    protected abstract int Axis { get; }

    protected override void Start()
    {
        angle = Transform.EulerAngles;
    }

    protected override void Update()
    {
        float current = Axis == 1 ? angle.Y : angle.Z;
        // A value written from outside (authoring, another component) restarts the exact sum from it.
        if (!tracking || current != lastWritten)
        {
            turned = current;
            tracking = true;
        }
        turned += (double)DegreesPerSecond * Time.DeltaTime;
        lastWritten = (float)turned;
        if (Axis == 1) angle.Y = lastWritten;
        else angle.Z = lastWritten;
        float applied = (float)(turned % 360.0);
        Transform.EulerAngles = Axis == 1 ? new Vector3(angle.X, applied, angle.Z) : new Vector3(angle.X, angle.Y, applied);
    }
}
