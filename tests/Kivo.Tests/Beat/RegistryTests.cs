/*
 * Checks the authoring components, which on their first frame add an audio effect to their own
 * object, copy their values into it and list it in a ParticleData registry if they are flagged and
 * have one. Tests create objects through BeatRig, fill in public fields, run frames and then
 * inspect the effect and the registry. The fields are set before the first step because that is
 * when the effect is built from them. The last test repeats this on an instantiated blueprint,
 * where effects listed by hand are present before any frame runs.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class RegistryTests
{
    // Every authoring kind, the effect it adds and the registry list it appends to.
    public static TheoryData<Type, Type, string> Kinds => new()
    {
        { typeof(AddInSynchronizeColor), typeof(AudioSyncWithColor), nameof(ParticleData._SynchronizeColor) },
        { typeof(AddInSynchronizeFlare), typeof(AudioSyncWithLensFlareBright), nameof(ParticleData._SynchroniseFlare) },
        { typeof(AddInSynchronizeGivenGrayscale), typeof(AudioSyncWithGivenTone), nameof(ParticleData._SynchronizeGrayscaleToneMode) },
        { typeof(AddInSynchronizeImageFill), typeof(AudioSyncWithImageFillAmount), nameof(ParticleData._SynchronizeImageFill) },
        { typeof(AddInSynchronizeLight), typeof(AudioSyncWithLight), nameof(ParticleData._SynchronizeLight) },
        { typeof(AddInSynchronizeParticle), typeof(AudioSyncWithParticleSimulation), nameof(ParticleData._ParticleLists) },
        { typeof(AddInSynchronizeParticleNoice), typeof(AudioSyncWithParticleNoice), nameof(ParticleData._ParticleNoiseList) },
        { typeof(AddInSynchronizeParticleSize), typeof(AudioSyncwithParticleSize), nameof(ParticleData._SynchronizeParticleSize) },
        { typeof(AddInSynchronizePosition), typeof(AudioSyncWithGivenPos), nameof(ParticleData._SynchronizePosition) },
        { typeof(AddInSynchronizeRotation), typeof(AudioSyncWithRotation), nameof(ParticleData._SynchronizeRotation) },
        { typeof(AddInSynchronizeScale), typeof(AudioSyncWithGivenAxis), nameof(ParticleData._SynchronizeScales) },
        { typeof(AddInSynchronizeUIGradient), typeof(AudioSyncWithGradiant), nameof(ParticleData._SynchronizeUIGradient) },
        { typeof(AddInSynchronizeUiEffectToneMode), typeof(AudioSyncWithMtone), nameof(ParticleData._SynchronizeUiEffectToneMode) },
        { typeof(AddInSynchronizeVibration), typeof(AudioSyncWithRandomLocalPos), nameof(ParticleData._SynchronizeVibration) },
    };

    /// <summary>
    /// Reflection is needed because the theory knows the component only as a Type. GetField finds
    /// public fields; a renamed field yields null and the call throws, so the test cannot silently
    /// skip a value.
    /// </summary>
    private static void Set(object target, string field, object? value) => target.GetType().GetField(field)!.SetValue(target, value);

    /// <summary>
    /// Returns the registry's own list, not a copy, so later calls see what was added meanwhile.
    /// The non-generic interface is used because the element type differs from list to list.
    /// </summary>
    private static System.Collections.IList List(ParticleData data, string name) =>
        (System.Collections.IList)typeof(ParticleData).GetField(name)!.GetValue(data)!;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_authoring_component_adds_its_effect_and_registers_it_only_when_flagged_and_given_a_registry(Type authoring, Type effect, string list)
    {
        using var rig = new BeatRig();
        var registry = rig.Object("template").AddComponent<ParticleData>();
        (bool Flag, bool WithRegistry, bool Registered)[] cases = [(true, true, true), (true, false, false), (false, true, false)];
        // The three cases share one registry but each has its own object. Only the first may add
        // an entry, which the count after the loop relies on.
        foreach (var (flag, withRegistry, registered) in cases)
        {
            var go = rig.Object($"{authoring.Name} {flag} {withRegistry}");
            var a = go.AddComponent(authoring);
            Set(a, "_IsAffectedToUserSetting", flag);
            Set(a, "_ParticleData", withRegistry ? registry : null);
            // The vibration component names its threshold field Beat, the other kinds Beats. The
            // value differs from the default of 10, so a threshold that was not copied would be
            // noticed.
            Set(a, authoring == typeof(AddInSynchronizeVibration) ? "Beat" : "Beats", 12.5f);
            Assert.Null(go.GetComponent(effect)); // nothing happens before its first frame
            rig.Driver.Step();
            // The base type gives access to the flag and the threshold whichever effect was added.
            var fx = (AudioSpecturmBase)go.GetComponent(effect)!;
            Assert.NotNull(fx);
            Assert.Equal(flag, fx._IsAffectedToUserSetting);
            Assert.Equal(registered, List(registry, list).Contains(fx));
            Assert.Equal(12.5f, fx.bias);
        }
        // Contains above would also accept an effect that was registered twice; the exact count
        // does not.
        Assert.Single(List(registry, list).Cast<object>());
    }

    [Fact]
    public void A_shake_without_an_authored_threshold_keeps_the_default_one()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        // Beat is left unset on purpose here: an unset value must not overwrite the threshold of
        // 10 that the effect starts with.
        go.AddComponent<AddInSynchronizeVibration>();
        rig.Driver.Step();
        Assert.Equal(10f, go.GetComponent<AudioSyncWithRandomLocalPos>()!.bias);
    }

    [Fact]
    public void Authoring_values_reach_the_effect_unchanged_and_arrays_are_shared()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        // Four authoring components sit on one object, and the single step below makes each of
        // them add its own effect.
        var scale = go.AddComponent<AddInSynchronizeScale>();
        scale.beatScale = new Vector3(2f, 3f, 4f);
        scale._ScaleOnAxis = Axiss.y;
        var gradient = go.AddComponent<AddInSynchronizeUIGradient>();
        gradient.IsSynchronizeRotation = true;
        gradient.VAndHRestOffset = new Vector2(0.1f, 0.2f);
        gradient.Type = RotationType.Inherent;
        gradient.beatRotation = 45f;
        var rotation = go.AddComponent<AddInSynchronizeRotation>();
        rotation.beatSpeed = 90f;
        rotation.speed = 999f;
        rotation.ClockWise = true;
        var colour = go.AddComponent<AddInSynchronizeColor>();
        colour.beatColors = [Color.Red, Color.Blue];
        colour.UseWithoutSelf = true;
        rig.Driver.Step();

        var s = go.GetComponent<AudioSyncWithGivenAxis>()!;
        // Nothing authors min in this test; the effect still ends up with a resting scale of one
        // on each axis.
        Assert.Equal((new Vector3(2f, 3f, 4f), new Vector3(1f, 1f, 1f), Axiss.y), (s.max, s.min, s.axiss));
        var g = go.GetComponent<AudioSyncWithGradiant>()!;
        Assert.Equal((true, new Vector2(0.1f, 0.2f), RotationType.Inherent, 45f), (g.IsSynchronizeRotation, g.minVgOffset, g.rotatinType, g.gradiantRotateMax));
        var r = go.GetComponent<AudioSyncWithRotation>()!;
        Assert.Equal((90f, true, 0f), (r.max, r.isInvertRotate, r.defaultPos)); // speed is not passed on
        var c = go.GetComponent<AudioSyncWithColor>()!;
        // Same checks identity: the effect holds the authoring component's array itself, so
        // changing an element there changes it for the effect too.
        Assert.Same(colour.beatColors, c.colors);
        Assert.True(c.shouldChangeParticleMatColor);
    }

    [Fact]
    public void Two_authoring_components_of_one_kind_add_two_independent_effects()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var low = go.AddComponent<AddInSynchronizePosition>();
        low.Beats = 5f;
        low.beatPos = 1f;
        var high = go.AddComponent<AddInSynchronizePosition>();
        high.Beats = 50f;
        high.beatPos = 2f;
        // Runs silent frames first, so both effects exist and have seen a zero level before the
        // loud frame arrives.
        rig.Frames(3, 0f);
        var effects = go.GetComponents<AudioSyncWithGivenPos>();
        Assert.Equal(2, effects.Length);
        // The level of 20 lies between the thresholds 5 and 50. Only the first effect may fire; if
        // the two shared a threshold, both flags below would agree.
        rig.Frame(20f);
        Assert.True(effects[0].m_IsBeat);
        Assert.False(effects[1].m_IsBeat);
    }

    [Fact]
    public void The_colour_effect_added_by_authoring_collects_the_copied_emitters_materials()
    {
        using var rig = new BeatRig();
        var emitter = rig.Object("emitter");
        var ps = emitter.AddComponent<ParticleSystem>();
        emitter.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Alpha Blended");
        var go = rig.Object();
        var colour = go.AddComponent<AddInSynchronizeColor>();
        colour.UseWithoutSelf = true;
        colour._ParticleSystem = [ps];
        // One step is enough for the effect to exist, as the other tests show; the second gives
        // the new effect a frame of its own before its materials are read.
        rig.Frames(2, 0f);
        var fx = go.GetComponent<AudioSyncWithColor>()!;
        Assert.Single(fx._MaterialList);
        // Compared with the renderer's Material, not with the SharedMaterial assigned above. The
        // effect must hold the very object the renderer returns, since a look-alike would not
        // recolour this emitter.
        Assert.Same(emitter.GetComponent<ParticleSystemRenderer>()!.Material, fx._MaterialList[0]);
    }

    [Fact]
    public void An_instantiated_template_has_its_listed_effects_at_once_and_authoring_effects_after_its_first_frame()
    {
        using var rig = new BeatRig();
        var blueprint = BlueprintBuild.Build("Template", root =>
        {
            var registry = root.AddComponent<ParticleData>();
            var listed = root.Child("listed").AddComponent<AudioSyncWithGivenAxis>();
            listed._IsAffectedToUserSetting = true;
            registry._SynchronizeScales.Add(listed);
            var authored = root.Child("authored").AddComponent<AddInSynchronizeScale>();
            authored._IsAffectedToUserSetting = true;
            // This reference points at the blueprint's registry. Instantiating has to redirect it
            // to the copy's registry, or the new effect would be added to the blueprint and the
            // count of two below would fail.
            authored._ParticleData = registry;
        });
        var instance = EngineObject.Instantiate(blueprint);
        var data = instance.GetComponent<ParticleData>()!;
        Assert.Single(data._SynchronizeScales);
        // The list entry has to be the instance's own component, not the blueprint's, so
        // references inside lists are redirected as well.
        Assert.Same(instance.Transform.Find("listed")!.GameObject.GetComponent<AudioSyncWithGivenAxis>(), data._SynchronizeScales[0]);
        rig.Driver.Step();
        Assert.Equal(2, data._SynchronizeScales.Count);
        // The authored effect is appended, so the one listed by hand keeps index 0.
        Assert.Same(instance.Transform.Find("authored")!.GameObject.GetComponent<AudioSyncWithGivenAxis>(), data._SynchronizeScales[1]);
        // Skip(1) passes over the entry listed by hand; anything left would be an effect that an
        // instance registered in the blueprint.
        Assert.Empty(blueprint.GetComponent<ParticleData>()!._SynchronizeScales.Skip(1)); // the blueprint's lists stay as authored
    }
}
