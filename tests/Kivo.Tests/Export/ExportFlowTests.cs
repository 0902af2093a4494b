/*
 * Runs exports from the loaded scene to the finished or abandoned video, and checks the files, the
 * calls made to the host and the dialogs. An ExportHarness supplies the song, the record, a
 * recording host and a folder of its own; a test changes Record or Host first, because LoadExport
 * builds the composition from them, and then steps frames by hand. CaptureController,
 * DialogManager and ApplyExportSetting are reached through their static instances, which exist
 * only after that load. The last tests cover the watermark's place, the slideshow's timing and the
 * percentage label, partly without a harness.
 */
using Kivo.Testing;
using Kivo.Beat;
using Kivo.Export;
using Kivo.Platform;

using Xunit;

namespace Kivo.Tests.Export;

public class ExportFlowTests
{
    // Waited for without await: a test that resumes on another thread would leave the visual tests after
    // it on a thread without the window's GL context.
    private static bool Finished(IVideoEncoder recorder) =>
        SpinWait.SpinUntil(() => recorder.Completion.IsCompleted, TimeSpan.FromSeconds(20));

    [Fact]
    public void An_export_records_the_song_reports_the_finished_file_and_hands_over_to_the_player()
    {
        using var h = new ExportHarness(songSeconds: 1.5f);
        // Has to be set before the export ends, when the choice between the dialog and the player
        // is made.
        PlayerPrefs.SetInt(DialogManager.RateUsKey, 10); // rate-us already answered: straight to the player
        h.Record._myTextData.data = ["Happy birthday"];
        h.LoadExport();
        h.Step();
        var capture = CaptureController.instance!;
        Assert.True(capture.inProgress);
        Assert.Equal((360, 640), (capture.videoWidth, capture.videoHeight));
        // While recording, the screen takes the video's size, so the layout is computed for the
        // video and not for the device.
        Assert.Equal((360, 640), (Screen.Width, Screen.Height));
        // The composition was rebuilt from the record and took its values.
        var template = ApplyExportSetting.instance!.parentGO!.Transform.GetChild(0).GameObject;
        var data = template.GetComponent<ParticleData>()!;
        Assert.Equal("Happy birthday", data._Texts[0]._Text[0].Value);
        Assert.Same(template, data._Texts[0]._Text[0].Transform.Parent!.GameObject); // the instance's label, not the blueprint's
        Assert.Equal((7f, -3f), (data._ParticleLists[0].bias, data._ParticleLists[0].max));
        var theme = ApplyExportSetting.instance.Theme!.Transform.GetChild(0).GameObject.GetComponent<Kivo.Editor.ThemeDetails>()!;
        Assert.Same(h.Record.selectedImageSprite, theme.lstOfUserImage[0]._Images[0].Sprite);
        // The same bias of 7 reaches the template's particles and the theme's light effect.
        Assert.Equal(7f, theme.effectWithLight[0].bias);

        var bar = DialogManager.instance!.downloaderSlide!;
        // At the video's 30 frames a second, 22 frames are about 0.73 s, or 0.49 of the 1.5 s
        // song.
        h.Step(22); // about half the song
        Assert.InRange(bar.Value, 0.4f, 0.6f);
        // The encoder finishes in its own time, so the end is awaited by its last host call; the
        // calls seen so far are printed if it does not come.
        Assert.True(h.StepUntil(() => h.Host.Calls.Any(c => c.StartsWith("playerscreen", StringComparison.Ordinal))), string.Join(", ", h.Host.Calls));

        // The whole list is compared, so an extra, missing or reordered call fails too.
        Assert.Equal(["getDirectoryDCIM", "GetRenderingInterAd", "videoComplete", "playerscreen ads same"], h.Host.Calls);
        Assert.Equal(1f, bar.Value, 2);
        // A finished export clears the typed texts; a cancelled one keeps them.
        Assert.Empty(h.Record._myTextData.data);
        // The editor scene is loaded in the frame after the hand-over.
        h.Step();
        Assert.Equal(CaptureController.EditorSceneName, h.EditorLoaded);
        string video = Assert.Single(h.Videos);
        Assert.Equal(h.Host.LastVideo, video);
        // The name is built from date and time down to the millisecond, which keeps exports made
        // close together apart.
        Assert.Matches(@"Kivo_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", video);
        Assert.Empty(h.Leftovers);
        var p = ProbeResult.Of(video);
        Assert.Equal((360, 640, "30/1"), (p.Width, p.Height, p.FrameRate));
        // One frame of 1/30 s is allowed either way, for picture and sound separately, so the two
        // cannot drift far apart unnoticed.
        Assert.InRange(p.VideoDuration, 1.5 - 1 / 30.0, 1.5 + 1 / 30.0);
        Assert.InRange(p.AudioDuration, 1.5 - 1 / 30.0, 1.5 + 1 / 30.0);
    }

    [Fact]
    public void The_rate_us_dialog_comes_before_the_hand_over_while_it_is_offered()
    {
        // No rate-us answer is stored here, unlike in the test above, so the dialog is still on
        // offer.
        using var h = new ExportHarness(songSeconds: 0.5f);
        h.LoadExport();
        Assert.True(h.StepUntil(() => h.Host.Calls.Contains("videoComplete")));
        h.Step(2);
        var dialogs = DialogManager.instance!;
        Assert.True(dialogs.rateUsPanel!.ActiveSelf);
        Assert.False(dialogs.renderingDialogWithoutAd!.ActiveSelf);
        // The video is complete, yet the player is not opened until the user has answered.
        Assert.DoesNotContain(h.Host.Calls, c => c.StartsWith("playerscreen", StringComparison.Ordinal));
        dialogs.OnClickLater();
        Assert.Equal("playerscreen noads same", h.Host.Calls[^1]);
        Assert.Equal(11, PlayerPrefs.GetInt(DialogManager.RateUsKey));
    }

    [Fact]
    public void A_recording_that_cannot_start_ends_the_export_with_a_message_and_no_file()
    {
        using var h = new ExportHarness(songSeconds: 3f);
        // The folder is never created, so the recorder fails as it starts, before any frame is
        // written.
        h.Host.VideosDir = Path.Combine(h.Dir, "no-such-folder");
        // Listening has to begin before the load, since the error is logged while the export
        // starts.
        using var log = new Kivo.Tests.Beat.LogLines();
        h.LoadExport();
        h.Step();
        var capture = CaptureController.instance!;
        Assert.False(capture.inProgress);
        Assert.Contains(log.Lines, l => l.StartsWith("Found an error on StartCapturing() : ", StringComparison.Ordinal));
        Assert.Contains("setRfailedtrue", h.Host.Calls);
        // The technical reason is kept apart from the plain message: it appears in the detail
        // text, while the message says what the user can do.
        Assert.Contains("does not exist", CaptureController.failureReason, StringComparison.Ordinal);
        var dialogs = DialogManager.instance!;
        Assert.Equal("Export failed", dialogs.titleTxt!.Value);
        Assert.Equal("The video could not be recorded. Try again.", dialogs.messageTxt!.Value);
        Assert.Contains("does not exist", dialogs.detailTxt!.Value, StringComparison.Ordinal);
        h.Step(20);
        Assert.True(dialogs.downloaderSlide!.Value < 0.01f); // the bar does not pretend
        // The message stays until the user chooses: the way forward, or back to the editor.
        Assert.False(dialogs.downloaderSlide.GameObject.ActiveSelf);
        Assert.False(dialogs.cancelButton!.GameObject.ActiveSelf);
        Assert.Equal("Try again", dialogs.forwardLabel!.Value);
        // Twenty frames later the editor is still not loaded, so a failure does not leave this
        // screen by itself; only the button does.
        Assert.Null(h.EditorLoaded);
        dialogs.backButton!.OnClick.Invoke();
        h.Step();
        Assert.Equal(CaptureController.EditorSceneName, h.EditorLoaded);
        Assert.Empty(h.Videos);
        Assert.DoesNotContain("videoComplete", h.Host.Calls);
    }

    [Fact]
    public void A_song_that_cannot_be_decoded_again_says_so_and_offers_another_song()
    {
        using var h = new ExportHarness(songSeconds: 1f);
        h.Record.audioPath = Path.Combine(h.Dir, "not-a-song.mp3");
        // The file exists and has a music extension, so it is the decoding that fails and not the
        // lookup.
        File.WriteAllText(h.Record.audioPath, "this is a text file, not music");
        h.LoadExport();
        var dialogs = DialogManager.instance!;
        // The failure arrives only once decoding has been tried, so frames are stepped until a
        // reason is shown.
        Assert.True(h.StepUntil(() => dialogs.ShownFailure != ExportFailure.None, 300));
        Assert.Equal(ExportFailure.SongUnreadable, dialogs.ShownFailure);
        Assert.Equal("The song could not be read. Choose another song and export again.", dialogs.messageTxt!.Value);
        Assert.Equal("Choose another song", dialogs.forwardLabel!.Value);
        // ActiveInHierarchy also counts a hidden parent, so it does not matter which level was
        // switched off.
        Assert.False(dialogs.screenTitle!.ActiveInHierarchy, "the screen still says the video is being made");
        Assert.Contains("setRfailedtrue", h.Host.Calls);
        dialogs.forwardButton!.OnClick.Invoke();
        h.Step();
        Assert.Equal(CaptureController.EditorSceneName, h.EditorLoaded);
        // For an unreadable song the forward button does two things: it returns to the editor and
        // asks the host for the song list.
        Assert.Contains("CallSongs", h.Host.Calls);
        Assert.Empty(h.Videos);
        Assert.Empty(h.Leftovers);
    }

    [Fact]
    public void The_failure_is_said_in_the_users_language()
    {
        using var h = new ExportHarness(songSeconds: 1f);
        h.Host.VideosDir = Path.Combine(h.Dir, "no-such-folder");
        // The language is static and shared with other tests, so it is put back in the finally
        // block even if an assertion throws. It is set before the load because the dialog's texts
        // are chosen when the export fails.
        var previous = Kivo.Languages.LanguageLabels.Current;
        Kivo.Languages.LanguageLabels.Current = "Hindi";
        try
        {
            h.LoadExport();
            h.Step();
            var dialogs = DialogManager.instance!;
            Assert.Equal("एक्सपोर्ट विफल रहा", dialogs.titleTxt!.Value);
            Assert.Equal("वीडियो रिकॉर्ड नहीं हो सका। फिर से कोशिश करें।", dialogs.messageTxt!.Value);
            Assert.Equal("फिर से कोशिश करें", dialogs.forwardLabel!.Value);
        }
        finally { Kivo.Languages.LanguageLabels.Current = previous; }
    }

    [Fact]
    public void Cancel_asks_then_stops_the_recording_removes_the_partial_video_and_keeps_the_editor_as_it_was()
    {
        using var h = new ExportHarness(songSeconds: 4f);
        h.Record._myTextData.data = ["Happy birthday"];
        h.LoadExport();
        h.Step(10);
        var dialogs = DialogManager.instance!;
        var capture = CaptureController.instance!;
        // Held from here on, because the recorder's end is awaited after the export scene has
        // gone.
        var recorder = capture.videoRecorder!;
        Assert.True(capture.inProgress);
        Assert.NotEmpty(h.Leftovers); // the partial file being written

        dialogs.cancelButton!.OnClick.Invoke();
        Assert.True(dialogs.IsAsking);
        dialogs.confirmNo!.OnClick.Invoke(); // Keep going
        // Declining must leave the recording running, so a few more frames are drawn before
        // looking.
        h.Step(3);
        Assert.True(capture.inProgress);

        dialogs.cancelButton.OnClick.Invoke();
        dialogs.confirmYes!.OnClick.Invoke(); // Stop
        // No frame is stepped in between: the stop takes effect within the click itself.
        Assert.False(capture.inProgress);
        h.Step();
        Assert.Equal(CaptureController.EditorSceneName, h.EditorLoaded);
        // The encoder closes and the partial file goes away outside the frame loop, so the folder
        // is looked at only after completion.
        Assert.True(Finished(recorder));
        Assert.NotNull(recorder.FailureReason); // given up, not finished
        Assert.Empty(h.Videos);
        Assert.Empty(h.Leftovers);
        Assert.Equal(["Happy birthday"], h.Record._myTextData.data); // the texts stay for the editor
        Assert.DoesNotContain("setRfailedtrue", h.Host.Calls); // cancelling is not a failure
        Assert.DoesNotContain("videoComplete", h.Host.Calls);
    }

    [Fact]
    public void Quitting_during_an_export_asks_first_and_leaves_no_file()
    {
        using var h = new ExportHarness(songSeconds: 4f);
        h.LoadExport();
        h.Step(5);
        bool quit = false;
        // A return value of true means the question is on screen and the quit is held back; the
        // callback runs only if the user agrees.
        Assert.True(CaptureController.AskBeforeQuit(() => quit = true));
        var dialogs = DialogManager.instance!;
        Assert.Equal("Quit while your video is being made?", dialogs.confirmTitle!.Value);
        dialogs.confirmNo!.OnClick.Invoke();
        Assert.False(quit);
        Assert.True(CaptureController.instance!.inProgress);

        // A refusal uses up the first request, so quitting has to be asked for again with its own
        // callback.
        Assert.True(CaptureController.AskBeforeQuit(() => quit = true));
        dialogs.confirmYes!.OnClick.Invoke();
        Assert.True(quit);
        // Checked with no step or wait after the yes, because the program may end as soon as the
        // callback has run.
        Assert.Empty(h.Leftovers); // removed before the program goes
        Assert.Empty(h.Videos);
    }

    [Fact]
    public void Quitting_after_the_video_is_finished_does_not_ask()
    {
        using var h = new ExportHarness(songSeconds: 0.5f);
        h.LoadExport();
        Assert.True(h.StepUntil(() => h.Host.Calls.Contains("videoComplete")));
        // False tells the caller to go ahead and quit, as there is no recording left to lose.
        Assert.False(CaptureController.AskBeforeQuit(() => { }));
    }

    [Fact]
    public void Partial_videos_that_no_export_is_writing_are_removed_when_an_export_starts()
    {
        using var h = new ExportHarness(songSeconds: 2f);
        // An export's unfinished file is hidden by a leading dot and ends in .part; the clean-up
        // goes by both the name's start and its ending.
        string stale = Path.Combine(h.Dir, ".Kivo_2020_01_01_00_00_00_000.mp4.part");
        File.WriteAllText(stale, "left by a program that was killed");
        string mine = Path.Combine(h.Dir, "holiday.mp4.part"); // not a hidden export file: not ours to remove
        File.WriteAllText(mine, "x");
        h.LoadExport();
        h.Step(3);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(mine));
        // The running export's own partial file is held, so a second clean-up leaves it.
        string running = Assert.Single(h.Leftovers, f => Path.GetFileName(f).StartsWith(".Kivo_", StringComparison.Ordinal) && f != stale);
        // The result is the number of files removed; zero shows that the running export's file was
        // passed over and not just put back.
        Assert.Equal(0, VideoEncoders.RemoveAbandonedParts(h.Dir));
        Assert.True(File.Exists(running));
    }

    [Fact]
    public void Losing_audio_focus_abandons_the_recording_without_leaving_a_file()
    {
        using var h = new ExportHarness(songSeconds: 3f);
        h.LoadExport();
        h.Step(10);
        Assert.True(CaptureController.instance!.inProgress);
        // Reports that another program has taken the sound.
        AudioFocus.Change(-1);
        h.Step();
        Assert.False(CaptureController.instance!.inProgress);
        Assert.True(h.Record.isInterupt);
        Assert.Contains("setRfailedtrue", h.Host.Calls);
        // Losing the sound has a failure kind of its own, apart from a general recording failure,
        // so the dialog can give the real reason.
        Assert.Equal(ExportFailure.SoundTaken, DialogManager.instance!.ShownFailure);
        // The folder is examined only after the encoder has let go of its file.
        Assert.True(Finished(CaptureController.instance!.videoRecorder!));
        Assert.Empty(h.Videos);
        Assert.Empty(h.Leftovers);
        Assert.DoesNotContain("videoComplete", h.Host.Calls);
    }

    [Fact]
    public void A_killed_encoder_ends_the_export_at_once()
    {
        using var h = new ExportHarness(songSeconds: 5f);
        h.LoadExport();
        h.Step(5);
        // The cast is needed for the process id: this recorder encodes in a separate process,
        // which can die while the export goes on drawing.
        var recorder = (Mp4Recorder)CaptureController.instance!.videoRecorder!;
        System.Diagnostics.Process.GetProcessById(recorder.EncoderProcessId).Kill();
        // Frames are stepped until the loss is noticed, since it comes from outside and not from a
        // call made here.
        Assert.True(h.StepUntil(() => CaptureController.failureReason is not null, 300));
        Assert.Contains("encoder", CaptureController.failureReason, StringComparison.Ordinal);
        Assert.Contains("setRfailedtrue", h.Host.Calls);
        Assert.Equal(ExportFailure.Recording, DialogManager.instance!.ShownFailure);
        Assert.True(Finished(recorder));
        Assert.Empty(h.Videos);
        Assert.Empty(h.Leftovers);
    }

    /// <summary>
    /// Each row pairs a placement with the variants it may show. A random placement may pick a
    /// different one on every run, so the test asks only that the pick is among those allowed.
    /// </summary>
    public static TheoryData<WaterMarkPosition, string[]> Placements => new()
    {
        { WaterMarkPosition.BottomRight, ["bottomRight"] },
        { WaterMarkPosition.TopLeft, ["topLeft"] },
        { WaterMarkPosition.TopRandom, ["topLeft", "topCentre", "topRight"] },
        { WaterMarkPosition.BottomRandom, ["bottomLeft", "bottomCentre", "bottomRight"] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Exactly_one_watermark_variant_of_the_templates_placement_shows(WaterMarkPosition position, string[] allowed)
    {
        using var h = new ExportHarness(songSeconds: 0.3f, attachHost: false);
        // Replaces the harness's template before the load, because the placement is read from the
        // record's particle.
        h.Record.selectedParticle = ExportHarness.BuildTemplate(position);
        h.LoadExport();
        h.Step();
        var logo = WatermarkLogo.instance!;
        var shown = logo.allWatermark.Where(v => v.ActiveSelf).Select(v => v.Name).ToArray();
        // Exactly one variant may be active: two would draw the logo twice.
        Assert.Single(shown);
        Assert.Contains(shown[0], allowed);
        Assert.True(ApplyExportSetting.instance!.waterMarkPanel!.ActiveSelf);
    }

    // The six spots of a 720 × 1280 video, in target pixels: top left, centre, right, then bottom left, centre, right.
    private static readonly Rect[] Spots =
    [
        new(10, 10, 100, 40), new(300, 10, 120, 40), new(610, 10, 100, 40),
        new(10, 1230, 100, 40), new(300, 1230, 120, 40), new(610, 1230, 100, 40),
    ];

    /// <summary>
    /// Each row holds the stated spot's index, the text rectangles and the expected index. In the
    /// second row the text spans x 400 to 660 and y 20 to 80: it hits spot 2 (610 to 710) and also
    /// spot 1 (300 to 420), so spot 0 (10 to 110) is the nearest one left.
    /// </summary>
    public static TheoryData<int, Rect[], int> Clearances => new()
    {
        // A short title under the band leaves the stated spot.
        { 2, [new(200, 80, 320, 60)], 2 },
        // A title reaching into the top right: the nearest spot along the top that it leaves clear.
        { 2, [new(400, 20, 260, 60)], 0 },
        // One filling the top band: the spot under the stated one, on the bottom edge.
        { 2, [new(20, 15, 680, 120)], 5 },
        { 1, [new(20, 15, 680, 120)], 4 },
        // A caption along the bottom sends a bottom logo to the top, above it.
        { 3, [new(0, 1200, 720, 80)], 0 },
        // Texts everywhere the logo could go: it stays where the template put it.
        { 2, [new(0, 0, 720, 100), new(0, 1180, 720, 100)], 2 },
        // Touching edges do not overlap.
        { 0, [new(110, 10, 100, 40)], 0 },
    };

    /// <summary>
    /// The last argument is the height of the 720 × 1280 video the spots are laid out for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clearances))]
    public void The_watermark_moves_off_a_text_to_the_nearest_clear_spot(int stated, Rect[] texts, int expected) =>
        Assert.Equal(expected, WatermarkLogo.ClearSpot(Spots, stated, texts, 1280));

    [Fact]
    public void Removing_the_watermark_hides_it_for_one_export_only_and_no_template_means_no_logo()
    {
        using var h = new ExportHarness(songSeconds: 0.3f, attachHost: false);
        h.Record.shouldRemoveWatermark = true;
        h.LoadExport();
        h.Step();
        Assert.False(ApplyExportSetting.instance!.waterMarkPanel!.ActiveSelf);
        // The export resets the flag as it uses it, so the second load below shows the logo again
        // with no change to the record.
        Assert.False(h.Record.shouldRemoveWatermark);
        h.LoadExport();
        h.Step();
        Assert.True(ApplyExportSetting.instance!.waterMarkPanel!.ActiveSelf);

        var logo = WatermarkLogo.instance!;
        foreach (var v in logo.allWatermark) v.SetActive(false);
        h.Record.selectedParticle = null;
        // With no template in the record and a value outside the enum there is no variant to
        // choose, and the answer is null instead of an exception.
        Assert.Null(logo.Chosen((WaterMarkPosition)99));
    }

    [Fact]
    public void Photos_fill_the_slideshow_slots_they_have_and_the_timing_follows_the_song()
    {
        using var h = new ExportHarness(songSeconds: 0.6f, attachHost: false);
        var photos = Enumerable.Range(0, 4).Select(_ => Sprite.Whole(Texture.Solid(2, 2, Color.White))).ToList();
        // A black sprite marks the slots no photo reaches, so an overwritten one can be told
        // apart.
        var keep = Sprite.Whole(Texture.Solid(2, 2, Color.Black));
        h.Record.selectedMultipleImage = true;
        h.Record.id = photos;
        // Six slots for four photos, so both the filling and the leftover slots are exercised.
        h.Record.transactionData = BlueprintBuild.Build("Slides", root =>
        {
            var m = root.AddComponent<Kivo.Media.ImageSetupManager>();
            for (int i = 0; i < 6; i++)
            {
                var img = root.Child("Slot" + i, rect: true).AddComponent<Image>();
                img.Sprite = keep;
                m.lstOFImage.Add(new Kivo.Media.ImageData { _Image = [img] });
            }
        }, rect: true);
        h.LoadExport();
        h.Step();
        var m = ApplyExportSetting.instance!.imgSetupManager!;
        Assert.Equal(photos, m.lstOFImage.Take(4).Select(s => s._Image[0].Sprite));
        Assert.All(m.lstOFImage.Skip(4), s => Assert.Same(keep, s._Image[0].Sprite));
        // The timing counts the four photos and not the six slots: 0.6 s / 4 gives 0.15 s each.
        Assert.Equal((4, 0.6f, 0.15f), (m.imgManager._TotalImages, m.imgManager.clipLength, m.imgManager.distance));
        // The list holds the number of photos, the song's length and the time for each photo: 30 /
        // 6 = 5.
        Assert.Equal(new List<float> { 6, 30, 5 }, ApplyExportSetting.instance.ManageTransaction(6, ExportHarness.Song(30)));
    }

    [Fact]
    public void Host_percentages_above_100_or_not_whole_are_kept_but_not_shown()
    {
        using var driver = new FrameDriver();
        var pm = new GameObject("PercentageManagerr").AddComponent<PercentageManagerr>();
        pm.txt = new GameObject("L").AddComponent<Text>();
        // The order of the rows matters, because a rejected value leaves the label as it was: 42 %
        // stays through 150 and 4.5, until 100, the highest value shown, replaces it.
        foreach (var (arg, shown) in new[] { ("42", "42 %"), ("150", "42 %"), ("4.5", "42 %"), ("100", "100 %") })
        {
            pm.UpdateProgressVal(arg);
            // The text from the host is stored unchanged even when the label ignores it.
            Assert.Equal(arg, pm.currentPercentageVal);
            Assert.Equal(shown, pm.txt.Value);
        }
    }
}
