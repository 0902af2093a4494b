using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a beat colour effect (the arrays are shared with the effect, not copied) to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeColor : Behaviour
{
    public float Beats;
    public bool UseWithoutSelf;
    public Color[]? beatColors;
    public Color restColor;
    public Image[]? _ImageList;
    public Text[]? _TextList;
    public ParticleSystem[]? _ParticleSystem;
    public Light[]? _Lights;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithColor>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeColor, fx =>
    {
        fx.shouldChangeParticleMatColor = UseWithoutSelf;
        fx.colors = beatColors;
        fx.defaultColor = restColor;
        fx._ImageList = _ImageList;
        fx._TextList = _TextList;
        fx._ParticleSystem = _ParticleSystem;
        fx._Lights = _Lights;
    });
}
