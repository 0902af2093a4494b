using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a vertical position effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizePosition : Behaviour
{
    public float Beats;
    public float beatPos;
    public float restPos;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithGivenPos>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizePosition, fx =>
    {
        fx.max = beatPos;
        fx.min = restPos;
    });
}
