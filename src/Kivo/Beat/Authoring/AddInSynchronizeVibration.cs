using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a shake effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeVibration : Behaviour
{
    /// <summary>Carried by templates but not applied: the shake keeps its own threshold (10) until the
    /// user's beat setting rewrites it, as templates authored for it expect.</summary>
    public float Beat;
    public float beatVibration = 10f;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start()
    {
        var fx = GameObject.AddComponent<AudioSyncWithRandomLocalPos>();
        fx.max = beatVibration;
        fx.min = restVibration;
        fx._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        if (_IsAffectedToUserSetting && _ParticleData != null) _ParticleData.Register(_ParticleData._SynchronizeVibration, fx);
    }
}
