using Kivo.Beat;
using Kivo.Platform;
using Kivo.Tests.Editor;
using Xunit;

namespace Kivo.Tests.Beat;

public class BeatFlashTests
{
    [Fact]
    public void The_beat_control_flashes_on_each_crossing_of_the_sliders_value_and_explains_itself_while_it_moves()
    {
        var saved = AudioSpectrum.ReadSpectrum;
        float level = 0f;
        try
        {
            using var rig = new EditorRig();
            var levelSource = rig.Song.GameObject.GetComponent<AudioSpectrum>()!;
            // Feed a level of our choosing through the editor's own level source.
            AudioSpectrum.ReadSpectrum = bins => bins[0] = level / levelSource.specturmMultipler;
            var flash = rig.Editor.sliderBeat!.GameObject.GetComponent<BeatFlash>()!;
            var glow = flash.glow!;
            var hint = flash.hint!;
            rig.Song.Play();
            rig.Driver.Step(3, EditorRig.Dt);
            Assert.Equal(0f, glow.Color.a, 2);
            Assert.False(hint.ActiveSelf);

            level = 20f; // up through 14
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.Equal(flash.glowAlpha, glow.Color.a, 2);
            rig.Driver.Step(12, EditorRig.Dt);
            Assert.True(glow.Color.a < 0.5f * flash.glowAlpha, $"still lit: {glow.Color.a}");
            level = 14f; // down to exactly the value: a beat, as for every effect
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.Equal(flash.glowAlpha, glow.Color.a, 2);

            rig.Editor.sliderBeat!.Value = 25f;
            Assert.True(hint.ActiveSelf);
            rig.Driver.Step(30, EditorRig.Dt);
            level = 20f; // below the new value: no beat
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.True(glow.Color.a < 0.2f * flash.glowAlpha);
            level = 26f;
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.Equal(flash.glowAlpha, glow.Color.a, 2);
            rig.Driver.Step((int)(BeatFlash.HintSeconds / EditorRig.Dt), EditorRig.Dt);
            Assert.False(hint.ActiveSelf);
            // At rest the control stops changing altogether, so that nothing around it is drawn again.
            Assert.Equal(0f, glow.Color.a);
            Assert.Equal(System.Numerics.Vector3.One, flash.handle!.LocalScale);
        }
        finally
        {
            AudioSpectrum.ReadSpectrum = saved;
            AudioSpectrum.spectrumValue = 0f;
        }
    }
}
