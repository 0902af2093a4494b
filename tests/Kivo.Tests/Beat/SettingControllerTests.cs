/*
 * Checks how SettingController carries the beat and speed sliders over to effects and to the
 * values kept in ExportController. The nested Editor class builds the controller, the recorder and
 * both sliders; a test picks its targets, sets a slider value, calls the controller method itself
 * and reads back the record and the effects. The beat slider sets thresholds by magnitude, while
 * the speed slider sets the strength of simulation and noise effects, and both pass over unflagged
 * effects. Targets must be assigned before the call; without a target only the record changes.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class SettingControllerTests
{
    private sealed class Editor : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, which already needs the rig to
        /// create its objects.
        /// </summary>
        public readonly BeatRig Rig = new();
        public readonly SettingController Settings;
        public readonly ExportController Record;

        public Editor()
        {
            // The controller is not handed this recorder, yet the tests read the slider values
            // back from it, so it must exist before a controller method is called.
            Record = Rig.Object("ExportController").AddComponent<ExportController>();
            var go = Rig.Object("SettingController");
            Settings = go.AddComponent<SettingController>();
            Settings.sliderBeat = Slider("beat");
            Settings.sliderSimulation = Slider("speed");
        }

        private Slider Slider(string name)
        {
            var slider = Rig.Object(name).AddComponent<Slider>();
            // The range reaches equally far below zero, so tests can set negative values and check
            // what becomes of the sign.
            slider.MinValue = -30f;
            slider.MaxValue = 30f;
            return slider;
        }

        public void Dispose() => Rig.Dispose();
    }

    // One flagged and one unflagged effect in every registry list; the flagged one is first.
    private static ParticleData TemplateWithEveryList(BeatRig rig)
    {
        var template = rig.Object("template");
        var data = template.AddComponent<ParticleData>();
        foreach (var field in typeof(ParticleData).GetFields().Where(f => f.FieldType.IsGenericType))
        {
            // The list's element type tells which effect to add, so a new list field in
            // ParticleData is covered without changing this helper. All effects end up on the one
            // template object.
            var list = (System.Collections.IList)field.GetValue(data)!;
            var effectType = field.FieldType.GetGenericArguments()[0];
            // The order matters: tests take index 0 as the flagged effect and index 1 as the
            // unflagged one.
            foreach (bool flag in new[] { true, false })
            {
                var fx = (AudioSpecturmBase)template.AddComponent(effectType);
                fx._IsAffectedToUserSetting = flag;
                list.Add(fx);
            }
        }
        return data;
    }

    [Theory]
    [InlineData(14f)]
    [InlineData(-12f)]
    [InlineData(0f)]
    public void The_beat_slider_sets_the_threshold_of_every_flagged_effect_and_stores_its_magnitude(float value)
    {
        using var editor = new Editor();
        var data = TemplateWithEveryList(editor.Rig);
        editor.Settings.selectedParticleTemplate = data.GameObject;
        editor.Settings.sliderBeat!.Value = value;
        editor.Settings.BeatsController();
        // For example, -12 is stored as 12 and also becomes the threshold of the flagged effects.
        Assert.Equal(MathF.Abs(value), editor.Record.beatValue);
        var all = data.AllEffects().ToArray();
        // Fourteen lists with two effects each. The count also keeps the next check honest,
        // because Assert.All passes on an empty collection.
        Assert.Equal(28, all.Length);
        // Unflagged effects stay at their initial 10. None of the slider values has that
        // magnitude, so a write to the wrong effect would show.
        Assert.All(all, fx => Assert.Equal(fx._IsAffectedToUserSetting ? MathF.Abs(value) : 10f, fx.bias));
    }

    [Fact]
    public void The_speed_slider_reaches_only_flagged_simulation_and_noise_effects()
    {
        using var editor = new Editor();
        var data = TemplateWithEveryList(editor.Rig);
        // Gives min and, on the next line, the noise effects' max values that the speed slider
        // must leave alone, so that an unwanted write can be seen.
        foreach (var fx in data._ParticleLists) fx.min = 0.5f;
        foreach (var fx in data._ParticleNoiseList) fx.max = 2f;
        editor.Settings.selectedParticleTemplate = data.GameObject;
        editor.Settings.sliderSimulation!.Value = -6f;
        editor.Settings.SimulationController();

        Assert.Equal(-6f, editor.Record.simulationValue); // the sign is kept in the record
        var (simOn, simOff) = (data._ParticleLists[0], data._ParticleLists[1]);
        // The effect receives the magnitude 6 although the record keeps -6, and only max changes.
        Assert.Equal((6f, 0.5f), (simOn.max, simOn.min));
        Assert.Equal(0f, simOff.max);
        var (noiseOn, noiseOff) = (data._ParticleNoiseList[0], data._ParticleNoiseList[1]);
        // Noise takes the speed as a vector with the same magnitude on each axis.
        Assert.Equal(new Vector3(6f, 6f, 6f), noiseOn._beatNoice);
        Assert.Equal(2f, noiseOn.max);      // the single strength is not touched
        Assert.Equal(10f, noiseOn.bias);    // nor the threshold
        Assert.Equal(Vector3.Zero, noiseOff._beatNoice);
        // The speed slider changes no threshold, neither on flagged nor on unflagged effects.
        Assert.All(data.AllEffects(), fx => Assert.Equal(10f, fx.bias));
    }

    [Fact]
    public void Without_a_template_the_sliders_only_store_their_values()
    {
        using var editor = new Editor();
        editor.Settings.sliderBeat!.Value = -9f;
        editor.Settings.sliderSimulation!.Value = -3f;
        editor.Settings.BeatsController();
        editor.Settings.SimulationController();
        // The signs are treated differently: the beat value loses its sign, the speed value keeps
        // it.
        Assert.Equal((9f, -3f), (editor.Record.beatValue, editor.Record.simulationValue));

        var destroyed = editor.Rig.Object("gone");
        destroyed.AddComponent<ParticleData>();
        // Assigned while still alive and destroyed afterwards, so the controller is left holding a
        // reference to a destroyed object, which is a different case from null.
        editor.Settings.selectedParticleTemplate = destroyed;
        EngineObject.DestroyImmediate(destroyed);
        editor.Settings.BeatsController(); // a destroyed template is no template
        // The slider still stands at -9, so 9 is simply stored again; what counts is that the call
        // above returned without throwing.
        Assert.Equal(9f, editor.Record.beatValue);
    }

    [Fact]
    public void The_beat_slider_reaches_the_theme_frame_and_the_transition_without_a_template()
    {
        using var editor = new Editor();
        var themeObject = editor.Rig.Object("theme");
        var theme = themeObject.AddComponent<ThemeDetails>();
        var flagged = themeObject.AddComponent<AudioSyncWithGivenAxis>();
        flagged._IsAffectedToUserSetting = true;
        // Left unflagged, so its threshold must still be 10 at the end.
        var plain = themeObject.AddComponent<AudioSyncWithLight>();
        theme.effectWithGivenAxis = [flagged];
        theme.effectWithLight = [plain];
        var transitionObject = editor.Rig.Object("transition");
        var transition = transitionObject.AddComponent<ImageSetupManager>();
        var shake = transitionObject.AddComponent<AudioSyncWithRandomLocalPos>();
        shake._IsAffectedToUserSetting = true;
        // The empty slot stands for an unassigned array element; the controller has to pass over
        // it instead of throwing.
        transition.audioSyncWithRandomLocalPos = [shake, null!];
        editor.Settings.selectedPrefabTheme = themeObject;
        editor.Settings.selectedTranscation = transitionObject;
        editor.Settings.sliderBeat!.Value = -17f;
        editor.Settings.BeatsController();
        Assert.Equal((17f, 17f, 10f, 17f), (editor.Record.beatValue, flagged.bias, plain.bias, shake.bias));
    }

    [Fact]
    public void Refreshing_sets_14_and_8_and_listeners_hear_only_a_real_change()
    {
        using var editor = new Editor();
        int beatEvents = 0, speedEvents = 0;
        editor.Settings.sliderBeat!.OnValueChanged.AddListener(_ => beatEvents++);
        editor.Settings.sliderSimulation!.OnValueChanged.AddListener(_ => speedEvents++);
        // The first refresh moves each slider and raises one event. The second sets the value it
        // already has and raises none, hence counts of one rather than two.
        editor.Settings.RefreshBeatsSlider();
        editor.Settings.RefreshSimulationSlider();
        editor.Settings.RefreshBeatsSlider();
        editor.Settings.RefreshSimulationSlider();
        Assert.Equal((14f, 8f), (editor.Settings.sliderBeat.Value, editor.Settings.sliderSimulation.Value));
        Assert.Equal((1, 1), (beatEvents, speedEvents));
    }

    [Fact]
    public void Right_after_loading_only_the_effects_the_template_lists_get_the_settings()
    {
        using var editor = new Editor();
        var blueprint = BlueprintBuild.Build("Template", root =>
        {
            var registry = root.AddComponent<ParticleData>();
            var listed = root.Child("listed").AddComponent<AudioSyncWithParticleSimulation>();
            listed._IsAffectedToUserSetting = true;
            registry._ParticleLists.Add(listed);
            var authored = root.Child("authored").AddComponent<AddInSynchronizeParticle>();
            authored._IsAffectedToUserSetting = true;
            authored._ParticleData = registry;
            // Values unlike the slider's 14 and 8, so the assertions can tell whether a number
            // came from authoring or from the sliders.
            authored.Beats = 20f;
            authored.beatSimulation = 3f;
        });
        editor.Settings.sliderBeat!.Value = 14f;
        editor.Settings.sliderSimulation!.Value = 8f;

        // What the template loader does in the step that instantiates the template.
        var instance = EngineObject.Instantiate(blueprint);
        editor.Settings.selectedParticleTemplate = instance;
        // At this point the registry holds only the effect listed by hand, because the authoring
        // component has not had a frame yet.
        editor.Settings.ApplyBeatSettingForParticles(instance.GetComponent<ParticleData>()!);
        editor.Settings.SimulationController();
        // Now the authoring component adds its effect with its own 20 and 3, after the settings
        // were already applied.
        editor.Rig.Driver.Step();

        var data = instance.GetComponent<ParticleData>()!;
        Assert.Equal(2, data._ParticleLists.Count);
        Assert.Equal((14f, 8f), (data._ParticleLists[0].bias, data._ParticleLists[0].max));
        Assert.Equal((20f, 3f), (data._ParticleLists[1].bias, data._ParticleLists[1].max)); // authoring values for now

        // Applying the sliders again reaches the grown list. Effects added on the first frame take
        // the user's values only through such a later call.
        editor.Settings.BeatsController();
        editor.Settings.SimulationController();
        Assert.Equal((14f, 8f), (data._ParticleLists[1].bias, data._ParticleLists[1].max));
    }
}
