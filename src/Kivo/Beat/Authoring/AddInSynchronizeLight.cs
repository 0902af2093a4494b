using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a light intensity effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeLight : Behaviour
{
    public float Beats;
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithLight>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeLight, fx =>
    {
        fx.max = beatIntensity;
        fx.min = restIntensity;
    });
}
