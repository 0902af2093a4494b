using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Shakes the object around its home position within a radius <see cref="scaleQty"/> that a
/// beat raises to <see cref="max"/> and that relaxes to <see cref="min"/> between beats.</summary>
public class AudioSyncWithRandomLocalPos : AudioSpecturmBase
{
    public float scaleQty;
    public Vector3 currPos;
    public float max = 10f;
    public float min;

    public override void OnStart() => currPos = Transform.LocalPosition;

    public override void OnUpdate()
    {
        // Shaking goes on with frame time 0: the radius holds, the jitter does not need time.
        var p = currPos + Rng.InsideUnitSphere() * scaleQty;
        Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        base.OnUpdate();
        if (m_IsBeat) return;
        scaleQty = Mathf.Lerp(scaleQty, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("ObjectVibration", EaseFloat(() => scaleQty, v => scaleQty = v, max));
    }
}
