/*
 * Drives AudioSyncWithColor on a BeatRig, which sets the spectrum level and then steps a frame.
 * Two frames at level 0 let the effect start below its threshold, so the jump to 20 is a crossing,
 * and holding 20 makes no second beat. A ramped target starts in the beat frame, reaches the beat
 * colour two frames later, and its ramp ends in the frame after. Once m_IsBeat is clear, the rest
 * easing closes 7/60 of the gap to defaultColor per frame at 60 fps.
 */
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class ColourEffectTests
{
    /// <summary>
    /// Used as the sole entry of colors, so whichever entry a beat picks, the expected colour is
    /// known.
    /// </summary>
    private static readonly Color Pink = new(1f, 0.2f, 0.6f, 1f);

    /// <summary>
    /// Builds an emitter whose tint sits on the shared material. The effect later works on the
    /// renderer's own copy, so the tests read the result from the effect's material and not from
    /// the one created here.
    /// </summary>
    private static ParticleSystem EmitterWithMaterial(BeatRig rig, string name, Color tint)
    {
        var go = rig.Object(name);
        var ps = go.AddComponent<ParticleSystem>();
        var material = new Material("Particles/Alpha Blended");
        material.SetColor(AudioSyncWithColor.TintColor, tint);
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    [Fact]
    public void Without_colours_an_image_flashes_white_and_rests_at_the_default_colour()
    {
        // The colors list is left unset, which is what makes the beat colour white.
        using var rig = new BeatRig();
        var go = rig.Object();
        var image = go.AddComponent<Image>();
        image.Color = Color.Black;
        var fx = go.AddComponent<AudioSyncWithColor>();
        fx.defaultColor = Color.Black;
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.True(Color.ApproxEquals(Color.White, image.Color));
        Assert.Same(image, fx.img);
        // The level stays at 20, so there is no new crossing and only the easing acts. The gap
        // shrinks to 53/60 of itself per frame, which leaves practically nothing after 200 frames.
        rig.Frames(200, 20f);
        Assert.True(Color.ApproxEquals(Color.Black, image.Color));
    }

    [Fact]
    public void Single_target_mode_drives_the_first_target_only_and_a_light_changes_at_once()
    {
        // One object carries both an image and a light, the other only a light, so the same beat
        // shows both the choice of target and the difference between a ramp and an immediate
        // write.
        using var rig = new BeatRig();
        var both = rig.Object("both");
        var image = both.AddComponent<Image>();
        var light = both.AddComponent<Light>();
        light.Color = Color.Black;
        var onImage = both.AddComponent<AudioSyncWithColor>();
        onImage.colors = [Pink];

        var lit = rig.Object("lit");
        var onlyLight = lit.AddComponent<Light>();
        var onLight = lit.AddComponent<AudioSyncWithColor>();
        onLight.colors = [Pink];
        onLight.defaultColor = Color.Black;

        rig.Frames(2, 0f);
        rig.Frame(20f);
        // Set in the task's first step; the task is over at once, so the rest easing of the same frame runs.
        Assert.False(onLight.m_IsBeat);
        // Red goes from 0 to 1 in the task and is eased back by 7/60 in the same frame, so it
        // reads about 0.883.
        Assert.True(Color.ApproxEquals(Color.Lerp(Pink, Color.Black, 7f / 60f), onlyLight.Color));
        Assert.True(onImage.m_IsBeat);                      // the image ramps
        rig.Frames(3, 20f);
        Assert.True(Color.ApproxEquals(Pink, image.Color));
        Assert.True(Color.ApproxEquals(Color.Black, light.Color)); // the image came first: the light is untouched
    }

    // List mode with two emitters: frame offsets after the beat frame (0) and what has reached the beat colour.
    [Theory]
    [InlineData(0, true, false, false, false, true)]
    [InlineData(2, true, true, false, false, true)]
    [InlineData(3, true, true, false, false, true)]  // material 0 ends; material 1 starts from its own value
    [InlineData(5, true, true, true, false, true)]
    [InlineData(6, true, true, true, true, false)]   // then the lights, and the flag clears
    public void List_mode_sets_images_and_texts_at_once_then_each_material_then_the_lights(
        int offset, bool imagesSet, bool mat0Set, bool mat1Set, bool lightsSet, bool beatFlag)
    {
        // A material takes three frames, so material k reaches the beat colour at offset 3k + 2 (2
        // and 5 here), and the lights follow at offset 3 times the number of materials, which is
        // 6.
        using var rig = new BeatRig();
        var image = rig.Object("img").AddComponent<Image>();
        var text = rig.Object("txt").AddComponent<Text>();
        var light = rig.Object("light").AddComponent<Light>();
        var e0 = EmitterWithMaterial(rig, "e0", Color.Black);
        var e1 = EmitterWithMaterial(rig, "e1", Color.Black);
        var go = rig.Object("driver");
        var fx = go.AddComponent<AudioSyncWithColor>();
        fx.shouldChangeParticleMatColor = true;
        fx.colors = [Pink];
        fx.defaultColor = Color.Black;
        fx.TotalTimeT = 0f; // no rest easing, so that what the task wrote stays visible
        fx._ImageList = [image];
        fx._TextList = [text];
        fx._ParticleSystem = [e0, e1];
        fx._Lights = [light];
        rig.Frames(2, 0f);
        // The effect fills this list itself from _ParticleSystem while it starts, so it can be
        // read only after the first frames.
        Assert.Equal(2, fx._MaterialList.Count);
        Assert.Same(e0.GetComponent<ParticleSystemRenderer>()!.Material, fx._MaterialList[0]); // per-renderer copies

        rig.Frame(20f);
        // The beat frame above is offset 0, and the loop adds the frames after it.
        for (int i = 0; i < offset; i++) rig.Frame(20f);
        bool Is(Color c) => Color.ApproxEquals(Pink, c);
        Assert.Equal(imagesSet, Is(image.Color) && Is(text.Color));
        Assert.Equal(mat0Set, Is(fx._MaterialList[0]!.GetColor(AudioSyncWithColor.TintColor)));
        Assert.Equal(mat1Set, Is(fx._MaterialList[1]!.GetColor(AudioSyncWithColor.TintColor)));
        Assert.Equal(lightsSet, Is(light.Color));
        Assert.Equal(beatFlag, fx.m_IsBeat);
    }

    [Fact]
    public void In_list_mode_frequent_beats_restart_from_the_first_target_and_rest_pulls_all_back_together()
    {
        // One emitter puts the lights three frames behind the beat. A beat that restarts the
        // sequence sooner than that keeps the lights from being reached.
        using var rig = new BeatRig();
        var image = rig.Object("img").AddComponent<Image>();
        var light = rig.Object("light").AddComponent<Light>();
        light.Color = Color.Black;
        var e0 = EmitterWithMaterial(rig, "e0", Color.Black);
        var fx = rig.Object("driver").AddComponent<AudioSyncWithColor>();
        fx.shouldChangeParticleMatColor = true;
        fx.colors = [Pink];
        fx.defaultColor = Color.Black;
        fx._ImageList = [image];
        fx._ParticleSystem = [e0];
        fx._Lights = [light];
        rig.Frames(2, 0f);
        // Going up to 20 and coming back down to 0 both count as crossings. The last pass leaves
        // the level at 0, so the quiet frames that follow add no beat.
        for (int i = 0; i < 20; i++) rig.Frame(i % 2 == 0 ? 20f : 0f); // a beat every frame
        Assert.True(Color.ApproxEquals(Pink, image.Color));
        Assert.True(Color.ApproxEquals(Color.Black, light.Color)); // never reached
        // Six quiet frames are enough for the last sequence to finish by its third frame and for
        // the rest easing to begin, so one more frame must lower the tint further.
        rig.Frames(6, 0f);
        Assert.False(fx.m_IsBeat);
        var tint = fx._MaterialList[0]!.GetColor(AudioSyncWithColor.TintColor);
        rig.Frame(0f);
        Assert.True(image.Color.r < 1f && light.Color.r < Pink.r);
        Assert.True(fx._MaterialList[0]!.GetColor(AudioSyncWithColor.TintColor).r < tint.r);
    }

    [Fact]
    public void An_emitter_without_a_renderer_keeps_the_material_list_aligned_and_is_skipped()
    {
        // The list holds an emitter without a renderer, a complete one and a null entry. Index i
        // of _MaterialList must go on matching index i of _ParticleSystem, so the gaps are kept as
        // null materials.
        using var rig = new BeatRig();
        var bare = rig.Object("bare").AddComponent<ParticleSystem>();
        var e1 = EmitterWithMaterial(rig, "e1", Color.Black);
        var fx = rig.Object("driver").AddComponent<AudioSyncWithColor>();
        fx.shouldChangeParticleMatColor = true;
        fx.colors = [Pink];
        fx._ParticleSystem = [bare, e1, null!];
        rig.Frames(2, 0f);
        Assert.Equal(3, fx._MaterialList.Count);
        Assert.Null(fx._MaterialList[0]);
        Assert.Same(e1.GetComponent<ParticleSystemRenderer>()!.Material, fx._MaterialList[1]);
        // The skipped entries use up no frames: the material at index 1 is at the beat colour
        // after the same three frames as if it stood alone, and the flag clears in the next one.
        rig.Frames(3, 20f);
        Assert.True(Color.ApproxEquals(Pink, fx._MaterialList[1]!.GetColor(AudioSyncWithColor.TintColor)));
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);
    }

    [Fact]
    public void A_particle_target_tints_its_own_renderer_copy_and_leaves_the_shared_material()
    {
        // Writing the tint to the shared material would recolour other renderers that use it, so
        // the beat must show on fx.mat while the shared one stays black.
        using var rig = new BeatRig();
        var ps = EmitterWithMaterial(rig, "e", Color.Black);
        var shared = ps.GetComponent<ParticleSystemRenderer>()!.SharedMaterial!;
        var fx = ps.GameObject.AddComponent<AudioSyncWithColor>();
        fx.colors = [Pink];
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.True(Color.ApproxEquals(Pink, fx.mat!.GetColor(AudioSyncWithColor.TintColor)));
        Assert.True(Color.ApproxEquals(Color.Black, shared.GetColor(AudioSyncWithColor.TintColor)));
    }
}
