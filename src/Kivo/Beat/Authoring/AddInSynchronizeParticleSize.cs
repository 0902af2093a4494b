using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a size-over-lifetime effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeParticleSize : Behaviour
{
    public float Beats;
    public Axis _SelectAxis = Axis.x;
    public float beatSize;
    public float minValue;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncwithParticleSize>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeParticleSize, fx =>
    {
        fx.axis = _SelectAxis;
        fx.max = beatSize;
        fx.min = minValue;
    });
}
