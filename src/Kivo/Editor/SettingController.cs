using System.Numerics;
using Kivo.Beat;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The beat and speed settings of the editor screen. The beat slider's magnitude becomes the
/// threshold (<see cref="AudioSpecturmBase.bias"/>) of every flagged sync effect of the preview; the speed
/// slider's magnitude becomes the beat speed of the template's flagged simulation effects and the beat
/// strengths of its flagged per-axis noise effects. Only effects whose
/// <see cref="AudioSpecturmBase._IsAffectedToUserSetting"/> is set are touched; both values are kept in the
/// export record for the export screen.</summary>
public partial class SettingController : Behaviour
{
    /// <summary>The value the beat slider's refresh sets.</summary>
    public const float BeatSliderResetValue = 14f;

    /// <summary>The value the speed slider's refresh sets.</summary>
    public const float SimulationSliderResetValue = 8f;

    public Slider? sliderBeat;
    public Slider? sliderSimulation;
    public GameObject? selectedParticleTemplate;
    public GameObject? selectedPrefabTheme;
    public GameObject? selectedTranscation;

    private float BeatMagnitude => sliderBeat ? MathF.Abs(sliderBeat!.Value) : 0f;

    private static T? ComponentOf<T>(GameObject? go) where T : class => go ? go!.GetComponent<T>() : null;

    /// <summary>The beat slider moved: store the threshold and apply it to the template, the theme frame
    /// and the transition in the preview; each step is skipped when its instance is missing.</summary>
    public void BeatsController()
    {
        if (!sliderBeat) return;
        if (ExportController.instance) ExportController.instance!.beatValue = BeatMagnitude;
        if (ComponentOf<ParticleData>(selectedParticleTemplate) is { } particleData) ApplyBeatSettingForParticles(particleData);
        ApplyBeatToFrames();
    }

    /// <summary>The speed slider moved (or a template was just loaded): store the raw value and apply its
    /// magnitude to the template's flagged simulation and noise effects.</summary>
    public void SimulationController()
    {
        if (!sliderSimulation) return;
        float value = sliderSimulation!.Value;
        if (ExportController.instance) ExportController.instance!.simulationValue = value;
        if (ComponentOf<ParticleData>(selectedParticleTemplate) is not { } particleData) return;
        float s = MathF.Abs(value);
        foreach (var fx in particleData._ParticleLists)
            if (fx && fx._IsAffectedToUserSetting) fx.max = s;
        // The noise threshold stays the beat slider's: the speed value is not a level and the export
        // screen does not give it to the noise effects either.
        foreach (var fx in particleData._ParticleNoiseList)
            if (fx && fx._IsAffectedToUserSetting) fx._beatNoice = new Vector3(s, s, s);
    }

    /// <summary>Writes the beat slider's magnitude into the threshold of every flagged effect of the
    /// template's registry, list by list.</summary>
    public void ApplyBeatSettingForParticles(ParticleData particleData)
    {
        if (!particleData || !sliderBeat) return;
        ApplyBias(particleData.AllEffects(), BeatMagnitude);
    }

    /// <summary>Sets the beat slider to its reset value (its listeners hear it when the value changes).</summary>
    public void RefreshBeatsSlider()
    {
        if (sliderBeat) sliderBeat!.Value = BeatSliderResetValue;
    }

    /// <summary>Sets the speed slider to its reset value (its listeners hear it when the value changes).</summary>
    public void RefreshSimulationSlider()
    {
        if (sliderSimulation) sliderSimulation!.Value = SimulationSliderResetValue;
    }

    /// <summary>Writes <paramref name="threshold"/> into every flagged, live effect of
    /// <paramref name="effects"/>; missing entries are skipped. The export composition applies the stored
    /// beat value the same way.</summary>
    public static void ApplyBias(IEnumerable<AudioSpecturmBase?>? effects, float threshold)
    {
        if (effects is null) return;
        foreach (var fx in effects)
            if (fx && fx!._IsAffectedToUserSetting) fx.bias = threshold;
    }
}
