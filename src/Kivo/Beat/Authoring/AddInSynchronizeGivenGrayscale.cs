using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a grayscale amount effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeGivenGrayscale : Behaviour
{
    public float Beats;
    public float BeatAmount = 1f;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithGivenTone>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeGrayscaleToneMode, fx =>
    {
        fx.max = BeatAmount;
        fx.min = RestAmount;
    });
}
