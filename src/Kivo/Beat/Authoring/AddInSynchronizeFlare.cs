using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a lens-flare brightness effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeFlare : Behaviour
{
    public float Beats;
    public float beatBrightness = 10f;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithLensFlareBright>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchroniseFlare, fx =>
    {
        fx.max = beatBrightness;
        fx.min = restBrightness;
    });
}
