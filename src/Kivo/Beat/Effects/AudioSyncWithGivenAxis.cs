using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Pulses the object's local scale to <see cref="max"/> on the beat and eases it back to
/// <see cref="min"/> between beats.</summary>
public class AudioSyncWithGivenAxis : AudioSpecturmBase
{
    public Vector3 max = new(1.01f, 1.01f, 1.01f);
    public Vector3 min = new(1f, 1f, 1f);
    public Axiss axiss = Axiss.All;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        // The rest easing pulls every axis to min, whatever axiss says.
        Transform.LocalScale = Mathf.Lerp(Transform.LocalScale, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("MoveToScale", MoveToScale(max));
    }

    private IEnumerator MoveToScale(Vector3 target)
    {
        var start = Transform.LocalScale;
        var value = start;
        float elapsed = 0f;
        // The end test compares the whole vector, also in single-axis modes.
        while (!Mathf.ApproxEquals(value, target))
        {
            value = Mathf.Lerp(start, target, RampT(elapsed));
            elapsed += FrameTime;
            switch (axiss)
            {
                case Axiss.All: Transform.LocalScale = value; break;
                case Axiss.x: Transform.LocalScale = new Vector3(value.X, min.Y, min.Z); break;
                case Axiss.y: Transform.LocalScale = new Vector3(min.X, value.Y, min.Z); break;
                case Axiss.z: Transform.LocalScale = new Vector3(min.X, min.Y, value.Z); break;
            }
            yield return null;
        }
        m_IsBeat = false;
    }
}
