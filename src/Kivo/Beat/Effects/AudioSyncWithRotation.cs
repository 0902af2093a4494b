using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Spins the object about its own z axis at <see cref="defaultPos"/> degrees per second; the
/// beat raises the speed to <see cref="max"/>, and it relaxes to <see cref="min"/> between beats.</summary>
public class AudioSyncWithRotation : AudioSpecturmBase
{
    public float max;
    public float min;
    public float defaultPos;
    public bool isInvertRotate;

    public override void OnUpdate()
    {
        float angle = FrameTime * defaultPos;
        Transform.Rotate(0f, 0f, isInvertRotate ? -angle : angle);
        base.OnUpdate();
        if (m_IsBeat) return;
        defaultPos = Mathf.Lerp(defaultPos, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("RotationSpeed", EaseFloat(() => defaultPos, v => defaultPos = v, max));
    }
}
