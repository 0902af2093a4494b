/*
 * Takes an effect template through a full round trip: it builds an object tree in code, writes it
 * as JSON, reads that back, instantiates the result and compares the copy with the values set at
 * the start. Component types are registered before anything is built, and the copy gets one driver
 * step before its registry is read. References are compared with objects found inside the copy, so
 * a link still pointing at the source tree would fail.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class TemplateDocumentTests
{
    [Fact]
    public void A_template_document_keeps_its_effects_registry_and_authoring_references()
    {
        ComponentRegistry.Register(typeof(ParticleData).Assembly);
        using var rig = new BeatRig();
        var original = BlueprintBuild.Build("Hearts", root =>
        {
            var registry = root.AddComponent<ParticleData>();
            registry._WaterMarkPosition = WaterMarkPosition.BottomRight;
            var listed = root.Child("pulse").AddComponent<AudioSyncWithGivenAxis>();
            listed.max = new Vector3(1.2f, 1.2f, 1f);
            listed.axiss = Axiss.y;
            listed._IsAffectedToUserSetting = true;
            registry._SynchronizeScales.Add(listed);
            var emitter = root.Child("sparks").AddComponent<ParticleSystem>();
            var label = root.Child("label", rect: true).AddComponent<Text>();
            // This effect is not put in a registry list here; it just points at the registry
            // through _ParticleData. The copy's _SynchronizeColor must still hold one entry, whose
            // bias is this Beats value of 12.
            var colour = root.Child("colour").AddComponent<AddInSynchronizeColor>();
            colour.Beats = 12f;
            colour.UseWithoutSelf = true;
            colour.beatColors = [Color.Red, new Color(0.2f, 0.4f, 0.6f, 0.8f)];
            colour._ParticleSystem = [emitter];
            colour._TextList = [label];
            colour._IsAffectedToUserSetting = true;
            colour._ParticleData = registry;
        });

        string json = BlueprintWriter.Write(original, _ => null);
        var load = BlueprintReader.Read(json, "hearts.json");
        Assert.Empty(load.Errors);
        var copy = EngineObject.Instantiate(load.Root!);
        rig.Driver.Step();

        var data = copy.GetComponent<ParticleData>()!;
        Assert.Equal(WaterMarkPosition.BottomRight, data._WaterMarkPosition);
        var pulse = Assert.Single(data._SynchronizeScales);
        Assert.Same(copy.Transform.Find("pulse")!.GameObject.GetComponent<AudioSyncWithGivenAxis>(), pulse);
        Assert.Equal((new Vector3(1.2f, 1.2f, 1f), Axiss.y, true), (pulse.max, pulse.axiss, pulse._IsAffectedToUserSetting));
        var fx = Assert.Single(data._SynchronizeColor);
        Assert.Equal(12f, fx.bias);
        // Index 1 is the colour with four different channels, so a lost alpha or a swapped order
        // shows up here.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), fx.colors![1]);
        Assert.Same(copy.Transform.Find("sparks")!.GameObject.GetComponent<ParticleSystem>(), fx._ParticleSystem![0]);
        Assert.Same(copy.Transform.Find("label")!.GameObject.GetComponent<Text>(), fx._TextList![0]);
    }
}
