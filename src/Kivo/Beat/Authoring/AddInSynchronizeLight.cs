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

    protected override void Start()
    {
        var fx = GameObject.AddComponent<AudioSyncWithLight>();
        fx.bias = Beats;
        fx.max = beatIntensity;
        fx.min = restIntensity;
        fx._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData.Register(_ParticleData._SynchronizeLight, fx);
    }
}
