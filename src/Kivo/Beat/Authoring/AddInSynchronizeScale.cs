using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Authoring component of effect templates: when first enabled it adds a scale effect to its own
/// object with these values and, when the user's settings may reach it, registers it in the template's
/// <see cref="ParticleData"/>. Inert afterwards.</summary>
public class AddInSynchronizeScale : Behaviour
{
    public float Beats;
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = new(1f, 1f, 1f);
    public Axiss _ScaleOnAxis = Axiss.All;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _ParticleData;

    protected override void Start() => this.AttachEffect<AudioSyncWithGivenAxis>(Beats, _IsAffectedToUserSetting, _ParticleData, d => d._SynchronizeScales, fx =>
    {
        fx.max = beatScale;
        fx.min = restScale;
        fx.axiss = _ScaleOnAxis;
    });
}
