using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a particle noise effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeParticleNoice : Behaviour
{
    public float Beats;
    public float beatNoice;
    public float restNoice;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithParticleNoice>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._ParticleNoiseList, fx =>
    {
        fx.max = beatNoice;
        fx.min = restNoice;
        fx._beatNoice = _beatNoice;
        fx._restNoice = _restNoice;
    });
}
