using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a shake effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeVibration : Behaviour
{
    /// <summary>The shake's threshold when authored (above 0); unset, the shake keeps its default 10. The
    /// templates set it as they set the others' Beats, and with the level calibrated to the song the
    /// default 10 would shake on most of the bass.</summary>
    public float Beat;
    public float beatVibration = 10f;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithRandomLocalPos>(Beat > 0f ? Beat : null, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeVibration, fx =>
    {
        fx.max = beatVibration;
        fx.min = restVibration;
    });
}
