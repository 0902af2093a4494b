using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a UI gradient effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeUIGradient : Behaviour
{
    public float Beats;
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float beatOffset;
    public float restOffset;
    public Vector2 VAndHBeatOffset;
    public Vector2 VAndHRestOffset;
    public RotationType Type = RotationType.BySpeed;
    public float beatRotation;
    public float restRotation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithGradiant>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeUIGradient, fx =>
    {
        fx.IsSynchronizeOffset = IsSynchronizeOffset;
        fx.IsSynchronizeVerticleHorizontalOffset = IsSynchronizeVerticleHorizontalOffset;
        fx.IsSynchronizeRotation = IsSynchronizeRotation;
        fx.IsSynchronizeTwoColor = IsSynchronizeTwoColor;
        fx.IsSynchronizeFourColor = IsSynchronizeFourColor;
        fx.maxGradiant = beatOffset;
        fx.minGradiant = restOffset;
        fx.maxVhOffset = VAndHBeatOffset;
        fx.minVgOffset = VAndHRestOffset;
        fx.rotatinType = Type;
        fx.gradiantRotateMax = beatRotation;
        fx.gradiantRotateMin = restRotation;
    });
}
