using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>The registry of one effect template: the sync effects the user's sliders and the export may
/// reshape (listed by the template itself or appended by its authoring components, never removed), the
/// watermark position, and the template's cameras. It lives and dies with the template instance.</summary>
public class ParticleData : Behaviour
{
    public WaterMarkPosition _WaterMarkPosition;
    public List<AudioSyncWithParticleSimulation> _ParticleLists = new();
    public List<AudioSyncWithParticleNoice> _ParticleNoiseList = new();
    public List<AudioSyncWithColor> _SynchronizeColor = new();
    public List<AudioSyncWithImageFillAmount> _SynchronizeImageFill = new();
    public List<AudioSyncWithLight> _SynchronizeLight = new();
    public List<AudioSyncWithGivenAxis> _SynchronizeScales = new();
    public List<AudioSyncWithRandomLocalPos> _SynchronizeVibration = new();
    public List<AudioSyncWithLensFlareBright> _SynchroniseFlare = new();
    public List<AudioSyncWithMtone> _SynchronizeUiEffectToneMode = new();
    public List<AudioSyncWithGivenTone> _SynchronizeGrayscaleToneMode = new();
    public List<AudioSyncWithRotation> _SynchronizeRotation = new();
    public List<AudioSyncWithGivenPos> _SynchronizePosition = new();
    public List<AudioSyncwithParticleSize> _SynchronizeParticleSize = new();
    public List<AudioSyncWithGradiant> _SynchronizeUIGradient = new();
    public Kivo.Editor.UserTextList[] _Texts = Array.Empty<Kivo.Editor.UserTextList>();
    public Camera[] _Camera = Array.Empty<Camera>();

    /// <summary>Told of every effect an authoring component appends, as it is appended: before that
    /// effect's first frame. The settings passes use it to reach the effects the authoring components
    /// create after the template was placed, so that no effect starts with its authored threshold.</summary>
    public Action<AudioSpecturmBase>? WhenRegistered { get; set; }

    /// <summary>Appends an authoring component's effect to one of the lists and tells
    /// <see cref="WhenRegistered"/>.</summary>
    public void Register<T>(List<T> list, T effect) where T : AudioSpecturmBase
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Add(effect);
        WhenRegistered?.Invoke(effect);
    }

    /// <summary>Every registered effect, list by list in the order the beat setting walks them.</summary>
    public IEnumerable<AudioSpecturmBase> AllEffects()
    {
        IEnumerable<AudioSpecturmBase>[] lists =
        [
            _ParticleLists, _ParticleNoiseList, _SynchronizeColor, _SynchronizeImageFill, _SynchronizeLight,
            _SynchronizeScales, _SynchronizeVibration, _SynchronizeUiEffectToneMode, _SynchronizeGrayscaleToneMode,
            _SynchroniseFlare, _SynchronizeRotation, _SynchronizePosition, _SynchronizeParticleSize, _SynchronizeUIGradient,
        ];
        foreach (var list in lists)
            foreach (var fx in list)
                yield return fx;
    }
}
