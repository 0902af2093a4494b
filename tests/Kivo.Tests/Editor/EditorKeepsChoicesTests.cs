/*
 * Drives a headless editor through EditorRig and checks that a user's choice is shown, recorded
 * and kept. Each test builds its own rig, acts through the editor's handlers or buttons, steps the
 * frame clock so the change can take effect, then compares the visible objects with what the
 * recorder holds. The rig reads the controllers from static instances on each access, so after a
 * scene reload its properties give the current ones. AssertIntroAtItsEnd serves the frame test,
 * for the miniatures and the chosen frame alike.
 */
using Kivo.Beat;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Xunit;

namespace Kivo.Tests.Editor;

/// <summary>What the user chose stays visible and is not lost: frames chosen while the music is stopped, the
/// texts and the layer across an export.</summary>
public class EditorKeepsChoicesTests
{
    // Every value the frame's intro animates, compared with what its end pose gives it.
    private static void AssertIntroAtItsEnd(ThemeDetails details, string what)
    {
        var animator = details.animator!;
        var clip = animator.Controller!.Default!.Clip!;
        int checkedCurves = 0;
        // Only alpha curves are compared; a clip's other animated properties are passed over.
        foreach (var binding in clip.Curves.Where(b => b.Property == AnimatedProperty.Alpha))
        {
            // An empty path means the animator's own object. A path that finds nothing is skipped,
            // so the curves really compared are counted: with none, the loop would pass without
            // testing anything.
            var target = binding.Path.Length == 0 ? animator.Transform : animator.Transform.Find(binding.Path);
            if (target is null) continue;
            // A CanvasGroup's alpha wins over the graphic's own colour; a target with neither
            // fails here on the null.
            float alpha = target.GameObject.GetComponent<CanvasGroup>()?.Alpha ?? target.GameObject.GetComponent<Graphic>()!.Color.a;
            Assert.True(MathF.Abs(alpha - binding.Curve.Evaluate(clip.Length)) < 0.01f, $"{what}: '{binding.Path}' has alpha {alpha}");
            checkedCurves++;
        }
        Assert.True(checkedCurves > 0, what + ": the intro animates no alpha");
    }

    [Fact]
    public void A_frame_chosen_while_the_music_is_stopped_shows_whole_and_so_do_the_miniatures()
    {
        using var rig = new EditorRig();
        Assert.False(rig.Song.IsPlaying);
        rig.Seconds(1f); // the frozen editor, as the user first sees it
        foreach (var mini in ThemeManager.instance!.prefabEffectDetails) AssertIntroAtItsEnd(mini, "miniature " + mini.GameObject.Name);

        var button = ThemeManager.instance.totalTheme[1];
        ThemeManager.instance.LoadPrefabTheme(rig.Content.Themes[1]._Prefab, button);
        // One step at time scale 0 gives the intro no time to play, so the end pose must have been
        // set directly, not reached by animation.
        rig.Driver.Step(1, EditorRig.Dt);
        Assert.Equal(0f, rig.Driver.Clock.TimeScale);
        AssertIntroAtItsEnd(rig.Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!, "chosen frame");

        // Playing on continues from the end pose; replay still starts the intro from its first pose.
        rig.Editor.OnReplayClick();
        // A single step of 1/60 s keeps the replayed intro near its start; a clip left at its end
        // pose would fail the 0.5 limit.
        rig.Driver.Step(1, EditorRig.Dt);
        Assert.True(rig.Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.animator!.NormalizedTime < 0.5f);
    }

    [Fact]
    public void Texts_and_layer_survive_an_export_and_show_in_the_editor_after_it()
    {
        using var rig = new EditorRig(content: TestContent.Placeholder);
        string photo = rig.Photo("p", new Color32(250, 250, 250));
        CategoryManagement.instance!.OnLoadUserData($"{{\"themeid\":18,\"sound\":\"\",\"image\":\"{photo}\",\"songname\":\"s\",\"selectedThemeId\":\"1\"}}");
        rig.Seconds(0.3f);
        CategoryManagement.instance.FindAndLoadTemplate(32, false, 1);
        rig.Seconds(0.1f);
        EditTextHelper.instance!.EditText("Happy birthday, Sam");
        // The placeholder content starts on layer 3 of 0 to 3, so two clicks go 3, 0, 1. Index 1
        // differs from the starting layer, so a reset during the export would be noticed.
        rig.Editor.OnLayerButtonClicked();
        rig.Editor.OnLayerButtonClicked();
        var layers = LayerManagement.instance!;
        int chosen = layers.currentLayerIndex;

        rig.Editor.FinalExport();
        rig.Seconds(0.1f);
        // The export empties the text list when its recording ends (the export screen is a stand-in here).
        rig.Record._myTextData.data = new List<string>();
        rig.Driver.World.Scenes.LoadScene(EditorScreen.SceneName);
        rig.Seconds(0.5f);

        // The list was emptied before the reload, so this text can only come from what was kept
        // across the export.
        Assert.Equal(new[] { "Happy birthday, Sam" }, rig.Record._myTextData.data);
        var data = rig.Editor.selectedParticleTemplate!.GetComponent<ParticleData>()!;
        Assert.Equal("Happy birthday, Sam", data._Texts[0]._Text[0].Value);
        // The layer object itself outlives the scene change, so its index needs no restoring; the
        // new editor's images do have to be set from it.
        Assert.Same(layers, LayerManagement.instance);
        Assert.Equal(chosen, layers.currentLayerIndex);
        Assert.Same(layers.sprites[chosen], rig.Editor.layerIndex!.Sprite);
        Assert.Same(layers.layerSelectUnSelectImg[0], rig.Editor.changeLayer!.Sprite);
        Assert.Same(layers.sprites[chosen], rig.Record.selectedLayer);

        // Only one export's texts come back: the next template's placeholders are not overwritten later.
        rig.Driver.World.Scenes.LoadScene(EditorScreen.SceneName);
        rig.Seconds(0.5f);
        // No export lies between the two loads, so the kept texts must already be used up.
        Assert.NotEqual(new[] { "Happy birthday, Sam" }, rig.Record._myTextData.data);
    }

    [Fact]
    public void A_layer_chip_chooses_its_layer_as_the_cycle_does_names_it_and_closes_the_chips()
    {
        using var rig = new EditorRig();
        var layers = LayerManagement.instance!;
        var chips = GameObject.Find("EditorCanvas/PreviewArea/ChangeLayer")!.GetComponent<LayerChips>()!;
        // Read in child order, so position i in the array is the chip of layer i.
        var names = chips.strip!.Transform.Children.Select(c => c.GameObject.GetComponentInChildren<Text>()!.Value).ToArray();
        Assert.Equal(layers.sprites.Length, names.Length);
        Assert.Equal(EditorTexts.Get("editor.layer.none"), names[^1]); // the starting layer is the empty one (in the language shown)
        Assert.Equal(names.Length, names.Distinct().Count());

        rig.Editor.OnLayerButtonClicked(); // the cycle: 0
        // Everything a layer choice touches, captured after the cycle reaches layer 0, to be
        // matched later by the chip for the same layer.
        var byCycle = (layers.currentLayerIndex, rig.Editor.layerIndex!.Sprite, rig.Editor.changeLayer!.Sprite, rig.Record.selectedLayer);
        // This press also moves the cycle past layer 0, so the chip pressed below has a real
        // change to make.
        rig.Editor.changeLayer.GameObject.Transform.Parent!.GameObject.GetComponent<Button>()!.Press(); // cycles on, shows the chips
        Assert.True(chips.strip.ActiveSelf);
        chips.strip.Transform.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(byCycle, (layers.currentLayerIndex, rig.Editor.layerIndex.Sprite, rig.Editor.changeLayer.Sprite, rig.Record.selectedLayer));
        Assert.False(chips.strip.ActiveSelf); // the choice is made: the preview shows it uncovered

        // Left unused, they go by themselves.
        rig.Editor.changeLayer.GameObject.Transform.Parent!.GameObject.GetComponent<Button>()!.Press();
        Assert.True(chips.strip.ActiveSelf);
        rig.Seconds(LayerChips.ShownSeconds + 0.2f); // real time, also while the preview is frozen
        Assert.False(chips.strip.ActiveSelf);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("slideshow")]
    [InlineData("quality")]
    public void The_layer_chips_close_when_another_sheet_opens(string sheet)
    {
        using var rig = new EditorRig();
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("p", new Color32(10, 200, 10))); // the quality sheet needs one
        rig.Seconds(1f);
        var chips = GameObject.Find("EditorCanvas/PreviewArea/ChangeLayer")!.GetComponent<LayerChips>()!;
        rig.Editor.changeLayer!.GameObject.Transform.Parent!.GameObject.GetComponent<Button>()!.Press();
        rig.Seconds(0.1f);
        // Checked first, because chips that never opened would also pass the closing check at the
        // end.
        Assert.True(chips.strip!.ActiveSelf);
        switch (sheet)
        {
            case "frames": rig.Editor.ShowThemePanel(); break;
            case "slideshow": rig.Editor.ShowTransactionPanel(); break;
            // Takes "quality", and would take any other name too; a new sheet needs its own case
            // above.
            default: rig.Editor.Export(); break;
        }
        rig.Seconds(0.1f);
        Assert.False(chips.strip.ActiveSelf, $"the chips stayed up over the {sheet} sheet");
    }

    [Fact]
    public void No_logo_and_the_favourite_toggle_confirm_with_a_toast()
    {
        using var rig = new EditorRig();
        var toasts = new List<string>();
        // The presenter is static. It is put back in the finally block, or later tests would write
        // their toasts into this list even after a failure here.
        var previous = Toast.Presenter;
        Toast.Presenter = toasts.Add;
        try
        {
            rig.Editor.OnRemoveWaterMarkClick();
            CategoryManagement.instance!.FindAndLoadTemplate(32, false, 0);
            rig.Seconds(0.1f);
            // Two clicks on one template: the first adds the favourite, the second removes it, and
            // the order of the toasts is compared as well.
            rig.Editor.OnFavouriteClick();
            rig.Editor.OnFavouriteClick();
        }
        finally
        {
            Toast.Presenter = previous;
        }
        // Expected texts are looked up in the language shown, so this holds in any language; the
        // next check pins the English wording separately.
        Assert.Equal(new[] { "editor.toastNoLogo", "editor.toastFavouriteAdded", "editor.toastFavouriteRemoved" }.Select(EditorTexts.Get), toasts);
        Assert.Equal("The next video has no logo", Kivo.Languages.LanguageTable.Find("editor.toastNoLogo")!.English);
    }

    [Fact]
    public void A_picked_photo_shows_Loading_instead_of_asking_for_a_photo_again()
    {
        using var rig = new EditorRig();
        var hint = GameObject.Find("EditorCanvas/PreviewArea/PreviewCard/EmptyHint")!;
        var loading = hint.Transform.Find("Loading")!.GameObject;
        var title = hint.Transform.Find("Title")!.GameObject;
        Assert.True(hint.ActiveSelf && title.ActiveSelf && !loading.ActiveSelf);

        rig.Song.Play();
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("p", new Color32(10, 200, 10)));
        // Just one step, to catch the state between picking and showing the photo; a longer wait
        // could let the load finish.
        rig.Driver.Step(1, EditorRig.Dt);
        Assert.True(hint.ActiveSelf && loading.ActiveSelf && !title.ActiveSelf, "no Loading while the photo loads");
        Assert.False(hint.Transform.Find("ChoosePhotos")!.GameObject.ActiveSelf);
        rig.Seconds(1f);
        Assert.False(hint.ActiveSelf);
    }
}
