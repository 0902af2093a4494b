using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a particle simulation speed effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeParticle : Behaviour
{
    public float Beats;
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithParticleSimulation>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._ParticleLists, fx =>
    {
        fx.max = beatSimulation;
        fx.min = restSimulation;
    });
}
