using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a spin effect (speed is not passed on) to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeRotation : Behaviour
{
    public float Beats;
    public float beatSpeed;
    public float restSpeed;
    public float speed;
    public bool ClockWise;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithRotation>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeRotation, fx =>
    {
        fx.max = beatSpeed;
        fx.min = restSpeed;
        fx.isInvertRotate = ClockWise;
    });
}
