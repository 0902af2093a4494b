using System.Numerics;

namespace Kivo.Beat;

/// <summary>Moves the object's local y to <see cref="max"/> on the beat and back to <see cref="min"/>
/// between beats; x and z stay with whatever else moves them.</summary>
public class AudioSyncWithGivenPos : AudioSpecturmBase
{
    public float max;
    public float min;

    private float Y
    {
        get => Transform.LocalPosition.Y;
        set
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, value, p.Z);
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        Y = Kivo.Platform.Core.Mathf.Lerp(Y, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("MoveToPosition", EaseFloat(() => Y, v => Y = v, max));
    }
}
