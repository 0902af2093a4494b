/*
 * Exercises the editor screen from start data to export choice: photos, templates, frames,
 * transitions, texts, songs, beat threshold, layers and label sizes. Tests that need the screen
 * build an EditorRig, call the entry points or press the buttons, then step frames until the
 * effect can be read. They compare two sides that must agree: SettingController holds the live
 * instances in the preview, while the recorder holds the prefabs and values an export uses. The
 * label tests measure text against its box in ten languages.
 */
using Kivo.Beat;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Editor;

public class EditorScreenTests
{
    /// <summary>
    /// Three clearly different colours, so that the first pixel of a slot's sprite tells which
    /// photo filled it.
    /// </summary>
    private static readonly Color32 Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(40, 60, 230);

    [Fact]
    public void Start_data_selects_the_template_and_the_theme_frame_with_the_photo_in_every_slot()
    {
        using var rig = new EditorRig(content: TestContent.Placeholder);
        string photo = rig.Photo("p", Red);
        // The key names mislead: themeid is the id of the particle template (18 ends up in
        // selectedParticleId), while selectedThemeId is the index of the theme frame ("2" gives
        // Themes[2]). The doubled braces are plain braces in the resulting JSON.
        CategoryManagement.instance!.OnLoadUserData($"{{\"themeid\":18,\"sound\":\"\",\"image\":\"{photo}\",\"songname\":\"s\",\"selectedThemeId\":\"2\"}}");
        rig.Seconds(0.3f);

        Assert.Equal(18, rig.Record.selectedParticleId);
        // The preview holds an instance of the prefab, whose name may carry the "(Clone)" suffix.
        Assert.Equal("Stardust", rig.Editor.selectedParticleTemplate!.Name.Replace("(Clone)", "").Trim());
        Assert.Same(rig.Content.Themes[2]._Prefab, rig.Record.selectedTheme);
        var details = rig.Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!;
        var images = details.lstOfUserImage.SelectMany(s => s._Images).ToList();
        // Assert.All passes on an empty list, so the slots have to be shown to exist first.
        Assert.NotEmpty(images);
        Assert.All(images, i => Assert.Equal(Red, EditorRig.ColourOf(i.Sprite)));
        Assert.All(ThemeManager.instance!.prefabEffectDetails.SelectMany(d => d.lstOfUserImage).SelectMany(s => s._Images),
            i => Assert.Equal(Red, EditorRig.ColourOf(i.Sprite)));
        Assert.False(rig.Record.selectedMultipleImage);
    }

    [Fact]
    public void Three_photos_fill_the_six_slots_of_the_first_transition_in_turn()
    {
        using var rig = new EditorRig();
        // Several photos travel as one string with "?" between the paths.
        string paths = string.Join("?", rig.Photo("a", Red), rig.Photo("b", Green), rig.Photo("c", Blue));
        ImageLoader.instance!.GetSelectedMultipleImagePath(paths);
        rig.Seconds(0.5f);

        Assert.True(rig.Record.selectedMultipleImage);
        Assert.Same(rig.Content.Transitions[0].Prefab, rig.Record.transactionData);
        var setup = rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        // Slot i shows photo i mod 3, so slots 3 to 5 repeat a, b and c.
        var colours = setup.lstOFImage.Select(slot => EditorRig.ColourOf(slot._Image[0].Sprite)).ToArray();
        Assert.Equal(new[] { Red, Green, Blue, Red, Green, Blue }, colours);
        // The recorder holds the very same list, not a copy, so a change made to it through either
        // side is seen by both.
        Assert.Same(ImageLoader.instance.pathSprites, rig.Record.id);
        // Uses the object's conversion to bool. Choosing photos for a transition leaves no theme
        // frame in the preview.
        Assert.False(rig.Editor.selectedPrefabTheme);
        // The miniatures of the list show the same photos.
        var mini = TransactionManager.instance!.prefabEffectDetails[1].GetComponent<ImageSetupManager>()!;
        Assert.Equal(Green, EditorRig.ColourOf(mini.lstOFImage[1]._Image[0].Sprite));
    }

    [Fact]
    public void Failed_photos_leave_no_gap_and_are_logged_for_the_host()
    {
        using var rig = new EditorRig(withHost: true);
        string a = rig.Photo("a", Red), b = rig.Photo("b", Green);
        // The trailing "?" makes an empty third path. Repeated to six entries the list is a, b,
        // "", a, b, "", so two loads fail, and each accounts for one line of either log kind
        // below.
        ImageLoader.instance!.GetSelectedMultipleImagePath(a + "?" + b + "?");
        rig.Seconds(0.5f);

        // The failed entries are dropped and the rest move up, leaving four sprites for six slots.
        Assert.Equal(new[] { Red, Green, Red, Green }, ImageLoader.instance.pathSprites.Select(EditorRig.ColourOf));
        Assert.Equal(2, rig.Log.Count(l => l.StartsWith("Err 1 : ", StringComparison.Ordinal)));
        Assert.Equal(2, rig.Log.Count(l => l.StartsWith("Err 2 : ", StringComparison.Ordinal)));
        var setup = rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        // Slot 3 tells the two outcomes apart: with the gaps closed it is the fourth sprite, b
        // (green); with a gap left at index 2 it would be a (red).
        Assert.Equal(Green, EditorRig.ColourOf(setup.lstOFImage[3]._Image[0].Sprite));
        Assert.NotEqual(Red, EditorRig.ColourOf(setup.lstOFImage[4]._Image[0].Sprite)); // beyond the photos: the template's own
    }

    /// <summary>
    /// Entry i is name i mod count, cut at six: with four names, entries 4 and 5 are names 0 and 1
    /// again; with eight, the last two names are not used.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(4, new[] { 0, 1, 2, 3, 0, 1 })]
    [InlineData(8, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Slot_paths_repeat_the_list_to_six_entries(int count, int[] expected)
    {
        var names = Enumerable.Range(0, count).Select(i => "p" + i).ToArray();
        Assert.Equal(expected.Select(i => "p" + i), ImageLoader.SlotPaths(string.Join("?", names)));
        // An empty part counts as an entry and is repeated like the others; it is not dropped at
        // this stage.
        Assert.Equal(new[] { "a", "b", "", "a", "b", "" }, ImageLoader.SlotPaths("a?b?"));
    }

    [Fact]
    public void Tapping_template_theme_and_transition_buttons_changes_the_preview()
    {
        using var rig = new EditorRig(content: TestContent.Placeholder);
        var browser = CategoryManagement.instance!;
        var love = browser.catList[1]._myParticleList!;
        var button = love._ParticleButtonList[0];
        button.GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        rig.Seconds(0.1f);
        Assert.Equal(21, rig.Record.selectedParticleId);
        Assert.Same(love._particlePrefab[0].Prefab, rig.Record.selectedParticle);
        // Loading a template replaces the text list with that template's own texts.
        Assert.Equal(new List<string> { "Love you" }, rig.Record._myTextData.data);
        Assert.Same(rig.Editor.particleSelectedBorder, button.GetComponent<ParticleDataCollector>()!.Border!.Sprite);

        var second = love._ParticleButtonList[1];
        second.GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
        rig.Seconds(0.1f);
        // The border has to leave the first button when the second is chosen; only one may look
        // selected.
        Assert.Same(rig.Editor.particleUnSelectBorder, button.GetComponent<ParticleDataCollector>()!.Border!.Sprite);
        // A single child under the parent shows that the previous template's instance was removed
        // and not covered by the new one.
        Assert.Equal(1, rig.Editor.selectedParticleTemplate!.Transform.Parent!.ChildCount);

        rig.Editor.ShowThemePanel();
        ThemeManager.instance!.totalTheme[4].GetComponent<ThemeButtons>()!.TransactionButton!.Press();
        rig.Seconds(0.1f);
        Assert.Same(rig.Content.Themes[4]._Prefab, rig.Record.selectedTheme);
        Assert.True(rig.Editor.selectedPrefabTheme);

        rig.Editor.HidThemePanel();
        rig.Editor.ShowTransactionPanel();
        TransactionManager.instance!.themeContainers[2].GetComponent<ThemeButtons>()!.TransactionButton!.Press();
        rig.Seconds(0.1f);
        Assert.Same(rig.Content.Transitions[2].Prefab, rig.Record.transactionData);
        // A transition and a theme frame exclude each other: choosing the transition clears the
        // frame picked just before.
        Assert.False(rig.Editor.selectedPrefabTheme);
        // The test never calls Play, so playback has to come from the editor itself.
        Assert.True(rig.Song.IsPlaying);
    }

    [Fact]
    public void The_text_badge_follows_the_chosen_template_before_the_text_button_is_tapped()
    {
        using var rig = new EditorRig();
        rig.Seconds(0.1f);
        var badge = rig.Editor.px112Text!.Transform.Parent!.GameObject;
        Assert.Equal("0", rig.Editor.px112Text.Value);
        Assert.False(badge.ActiveSelf, "a badge showing 0 is drawn");
        CategoryManagement.instance!.FindAndLoadTemplate(32, false, 0);
        rig.Seconds(0.1f);
        // The badge shows the number of texts, written with culture-independent digits so the
        // comparison does not depend on the machine.
        Assert.Equal(rig.Record._myTextData.data.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Editor.px112Text.Value);
        // Without this a template with no texts would satisfy the comparison above with "0".
        Assert.NotEqual("0", rig.Editor.px112Text.Value);
        Assert.True(badge.ActiveSelf);
    }

    [Fact]
    public void Top_bar_labels_fit_their_buttons_in_every_language()
    {
        using var rig = new EditorRig();
        // Attached before any language is chosen, so that the labels follow the changes made in
        // the loop.
        Kivo.Languages.LanguageLabels.AttachScreen(rig.Driver.World.Scenes.ActiveScene);
        var labels = new[] { "EditorCanvas/TopBar/Export/Label", "EditorCanvas/TopBar/Watermark/Label" }
            .Select(p => rig.Driver.World.FindObject(p)!.GetComponent<Text>()!).ToArray();
        // The pills' round ends and the export icon are no place for letters.
        foreach (var label in labels)
        {
            var button = (RectTransform)label.RectTransform!.Parent!;
            var (min, size) = label.RectTransform.RectIn(button.Size);
            // A quarter of the height is kept free at each end: a button 80 high leaves 20 on the
            // left and 20 on the right.
            float end = button.Size.Y / 4f;
            Assert.True(min.X >= end && min.X + size.X <= button.Size.X - end, $"{button.GameObject.Name}: label {min.X:0}..{min.X + size.X:0} in {button.Size.X:0}");
            // The icon is optional; a button without one is held to the end margins alone.
            if (button.Transform.Find("Icon")?.RectTransform is { } icon)
            {
                var (iconMin, iconSize) = icon.RectIn(button.Size);
                Assert.True(min.X >= iconMin.X + iconSize.X, $"{button.GameObject.Name}: the label starts at {min.X:0}, under the icon ending at {iconMin.X + iconSize.X:0}");
            }
        }
        string[] languages = { "English", "Telugu", "Tamil", "Malayalam", "Kannada", "Hindi", "Gujarati", "Marathi", "Punjabi", "Arabic" };
        foreach (var language in languages)
        {
            Kivo.Languages.SetLanguage.instance!.ChangeLanguage(language);
            rig.Driver.Step(1, EditorRig.Dt);
            foreach (var label in labels)
            {
                var box = label.RectTransform!.Size;
                // With a wrap width set, a text that is too long grows in height instead of width,
                // so both sizes are compared with the box.
                var style = new TextStyle { Size = label.FontSize, Bold = label.FontStyle == FontStyle.Bold, WrapWidth = box.X };
                var ink = TextRasterizer.Shared.Measure(label.Value, style);
                Assert.True(ink.Width <= box.X + 0.5f && ink.Height <= box.Y + 0.5f,
                    $"{language}: '{label.Value}' at {label.FontSize:0.#} px needs {ink.Width:0}×{ink.Height:0}, the label has {box.X:0}×{box.Y:0}");
            }
        }
    }

    [Fact]
    public void The_new_badge_holds_its_word_on_a_small_screen_in_every_language()
    {
        using var rig = new EditorRig(screenWidth: 360, screenHeight: 640);
        Kivo.Languages.LanguageLabels.AttachScreen(rig.Driver.World.Scenes.ActiveScene);
        // The frames' sheet, open as the user sees it, with every frame marked new.
        rig.Driver.World.FindObject("EditorCanvas/BottomPanel/Frames")!.GetComponent<Button>()!.Press();
        rig.Seconds(0.5f);
        // Hidden badges are collected too, but only where the parent is showing, which limits the
        // check to what the open sheet displays.
        var badges = rig.Driver.World.FindObject("EditorCanvas")!.GetComponentsInChildren<Kivo.Screens.Editor.BadgeFit>(includeInactive: true)
            .Where(b => b.GameObject.Transform.Parent!.GameObject.ActiveInHierarchy).ToArray();
        Assert.NotEmpty(badges);
        // Forced on, so that a badge hidden for its frame is measured as well.
        foreach (var b in badges) b.GameObject.SetActive(true);
        string[] languages = { "English", "Telugu", "Tamil", "Malayalam", "Kannada", "Hindi", "Gujarati", "Marathi", "Punjabi", "Arabic" };
        foreach (var language in languages)
        {
            Kivo.Languages.SetLanguage.instance!.ChangeLanguage(language);
            rig.Driver.Step(1, EditorRig.Dt);
            foreach (var badge in badges)
            {
                var label = badge.label!;
                float scale = label.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
                // Drawn no smaller than the readable minimum, and the pill's round ends are not room for letters.
                float pixels = MathF.Max(label.FontSize * scale, label.MinimumPixelSize);
                // Measured at the size really drawn: a font size of 16 at scale 0.5 would be 8 px,
                // but a larger minimum takes its place, and then the word no longer shrinks with
                // its pill.
                float word = TextRasterizer.Shared.Measure(label.Value, new TextStyle { Size = pixels, Bold = true }).Width;
                var pill = badge.RectTransform!.Size * scale;
                // Half the pill's height is lost to the round ends: a pill of 40 × 16 px leaves 32
                // px for the word.
                Assert.True(word + pill.Y * 0.5f <= pill.X, $"{language}: '{label.Value}' needs {word:0} px, its pill is {pill.X:0} × {pill.Y:0}");
            }
        }
    }

    [Fact]
    public void Tool_captions_and_layer_names_stay_whole_on_a_small_screen_in_every_language()
    {
        using var rig = new EditorRig();
        Kivo.Languages.LanguageLabels.AttachScreen(rig.Driver.World.Scenes.ActiveScene);
        rig.Seconds(0.1f); // the layer chips are made when they start
        var labels = new[] { "Photos", "Music", "Frames", "Slides", "Text" }
            .Select(t => rig.Driver.World.FindObject($"EditorCanvas/BottomPanel/{t}/Caption/Text")!.GetComponent<Text>()!)
            .Concat(rig.Driver.World.FindObject("EditorCanvas/PreviewArea/ChangeLayer")!.GetComponent<Kivo.Screens.Editor.LayerChips>()!.strip!.GetComponentsInChildren<Text>(includeInactive: true))
            .ToArray();
        // Five captions and one text for each layer; a chip without its text would otherwise drop
        // out of the check unnoticed.
        Assert.Equal(5 + LayerManagement.instance!.sprites.Length, labels.Length);
        // On a 360 wide screen a canvas unit is half a pixel, and no label is drawn below the readable minimum:
        // a word wider than its box there is cut with "…".
        const float unitsPerPixel = 2f;
        var style = new TextStyle { Size = Kivo.Screens.Editor.EditorWidgets.MinimumTextPixels };
        string[] languages = { "English", "Telugu", "Tamil", "Malayalam", "Kannada", "Hindi", "Gujarati", "Marathi", "Punjabi", "Arabic" };
        foreach (var language in languages)
        {
            Kivo.Languages.SetLanguage.instance!.ChangeLanguage(language);
            rig.Driver.Step(1, EditorRig.Dt);
            foreach (var label in labels)
            {
                // The rig keeps its usual 720 wide screen and the small one is worked out: a label
                // 100 units wide has 50 px there.
                float room = label.RectTransform!.Size.X / unitsPerPixel;
                // Words are measured singly because a label may break between words but not inside
                // one.
                foreach (string word in label.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    float width = TextRasterizer.Shared.Measure(word, style with { Bold = label.FontStyle == FontStyle.Bold }).Width;
                    Assert.True(width <= room, $"{language}: '{word}' needs {width:0} px at the smallest size, '{label.GameObject.Transform.Parent!.Parent!.GameObject.Name}' has {room:0}");
                }
            }
        }
    }

    [Fact]
    public void A_new_song_replaces_the_clip_and_a_missing_one_keeps_the_old()
    {
        using var rig = new EditorRig();
        string path = rig.Song16("tune", 2f);
        AudioHelperMain.instance!.GetSelectedMusicPath(path);
        // Loading takes a number of frames, so the world is stepped until the clip carries the
        // file's name, for at most 600 steps.
        Assert.True(rig.Driver.StepUntil(() => AudioHelperMain.instance.audioClip?.Name == "tune", 600));
        Assert.Same(AudioHelperMain.instance.audioClip, rig.Record.selectionAudioClip);
        Assert.Equal(path, rig.Record.audioPath);
        Assert.True(rig.Song.IsPlaying);

        AudioHelperMain.instance.GetSelectedMusicPath(path + ".missing");
        // The recorder takes over the new path although no clip comes of it; path and clip
        // disagree from here on.
        rig.Driver.StepUntil(() => rig.Record.audioPath.EndsWith(".missing", StringComparison.Ordinal), 600);
        Assert.Equal("tune", AudioHelperMain.instance.audioClip!.Name);
        // The old clip stays loaded but is no longer playing.
        Assert.False(rig.Song.IsPlaying);
    }

    [Fact]
    public void Entered_text_shows_in_the_template_and_is_remembered()
    {
        using var rig = new EditorRig();
        CategoryManagement.instance!.FindAndLoadTemplate(32, false, 0);
        rig.Seconds(0.1f);
        EditTextHelper.instance!.EditText("Hi Sam");
        var data = rig.Editor.selectedParticleTemplate!.GetComponent<ParticleData>()!;
        Assert.Equal("Hi Sam", data._Texts[0]._Text[0].Value);
        Assert.Equal("Hi Sam", PlayerPrefs.GetString(EditTextHelper.LastEditedTextKey));
        EditTextHelper.instance.EditText("");
        Assert.Equal("", data._Texts[0]._Text[0].Value);
        // An empty text clears the template but does not overwrite the remembered one.
        Assert.Equal("Hi Sam", PlayerPrefs.GetString(EditTextHelper.LastEditedTextKey));
    }

    [Fact]
    public void The_beat_slider_sets_the_threshold_of_flagged_effects_in_template_and_theme_frame()
    {
        using var rig = new EditorRig();
        CategoryManagement.instance!.FindAndLoadTemplate(18, false, 1);
        rig.Seconds(0.2f);
        // Setting the value is all the test does; the slider's own change handling must carry it
        // to the effects and the recorder.
        rig.Editor.sliderBeat!.Value = 21f;
        var template = rig.Editor.selectedParticleTemplate!.GetComponent<ParticleData>()!;
        // In the template only effects flagged for the user setting are checked, whereas the theme
        // frame's effectWithGivenAxis list is checked whole.
        Assert.All(template.AllEffects().Where(e => e._IsAffectedToUserSetting), e => Assert.Equal(21f, e.bias));
        var theme = rig.Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!;
        Assert.All(theme.effectWithGivenAxis, e => Assert.Equal(21f, e.bias));
        Assert.Equal(21f, rig.Record.beatValue);
    }

    [Fact]
    public void The_preview_freezes_when_the_song_ends_and_replay_restarts_both()
    {
        using var rig = new EditorRig();
        // 48,000 samples over two channels at 48,000 Hz last half a second: still playing at 0.1
        // s, over by 0.7 s.
        var shortSong = AudioClip.Create("short", new float[48_000], 2, 48_000);
        rig.Song.Clip = shortSong;
        rig.Song.Play();
        rig.Seconds(0.1f);
        Assert.Equal(1f, rig.Driver.Clock.TimeScale);
        Assert.False(rig.Editor.replayBtn!.GameObject.ActiveSelf);
        rig.Seconds(0.6f);
        Assert.Equal(0f, rig.Driver.Clock.TimeScale);
        // Despite its name, isPlaying is true while the preview stands frozen and false once it
        // runs again.
        Assert.True(rig.Editor.isPlaying);
        Assert.True(rig.Editor.replayBtn.GameObject.ActiveSelf);

        rig.Editor.replayBtn.Press();
        // A short wait, well inside the half-second clip, so the song cannot end again before the
        // checks.
        rig.Seconds(0.05f);
        Assert.True(rig.Song.IsPlaying);
        Assert.Equal(1f, rig.Driver.Clock.TimeScale);
        Assert.False(rig.Editor.isPlaying);
    }

    [Fact]
    public void Quality_choice_accepts_the_four_sizes_only()
    {
        using var rig = new EditorRig();
        rig.Editor.OnSelectQuality(540);
        rig.Seconds(0.05f);
        // 540 is not accepted even though an option is called res540: the resolution still reads
        // 720 and no scene change follows.
        Assert.Equal(720, rig.Record.exportResolution);
        Assert.Equal("_PreviewScreen", rig.Driver.World.Scenes.ActiveScene.Name);

        // The mark is the image on the option's first child, not on the option itself.
        Image Mark(GameObject? option) => option!.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var marks = new[] { rig.Editor.res360, rig.Editor.res540, rig.Editor.res720, rig.Editor.res1080 }.Select(Mark).ToArray();
        var (chosen, other) = (rig.Editor.sp1, rig.Editor.sp2);
        rig.Editor.OnSelectQuality(1080);
        // Read before the next step, while the editor scene is still there; the scene change only
        // has to show after stepping.
        Assert.Equal(new[] { other, other, other, chosen }, marks.Select(m => m.Sprite));
        Assert.Equal(1080, Kivo.Export.ExportController.instance!.exportResolution);
        rig.Seconds(0.05f);
        Assert.Equal(SettingController.ExportSceneName, rig.Driver.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_layer_button_cycles_from_the_last_layer()
    {
        using var rig = new EditorRig(content: TestContent.Placeholder);
        var layers = LayerManagement.instance!;
        // The starting layer is the last, index 3, so the first click wraps round to 0.
        Assert.Equal(3, layers.currentLayerIndex);
        var seen = new List<int>();
        var looks = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            rig.Editor.OnLayerButtonClicked();
            seen.Add(layers.currentLayerIndex);
            looks.Add(rig.Editor.changeLayer!.Sprite == layers.layerSelectUnSelectImg[1]);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen);
        // The second look belongs to layer 3 alone; it appears on the fourth click and goes again
        // on the fifth.
        Assert.Equal(new[] { false, false, false, true, false }, looks);
        Assert.Same(layers.sprites[0], rig.Record.selectedLayer);
        Assert.Same(layers.sprites[0], rig.Editor.layerIndex!.Sprite);
    }

    [Fact]
    public void The_preview_texture_is_sized_for_the_screen_and_the_template_cameras_draw_into_it()
    {
        using var rig = new EditorRig();
        var texture = Projector.instance!.rednTexture!;
        // Matches the rig's default screen of 720 × 1280; a change to those defaults must be made
        // here too.
        Assert.Equal((720, 1280), (texture.Width, texture.Height));
        // The camera writes to the same texture object that the preview image reads; two equal
        // textures would leave the preview without the camera's picture.
        Assert.Same(texture, Projector.instance.cam!.TargetTexture);
        Assert.Same(texture, Projector.instance.previewRaw!.Texture);
    }
}
