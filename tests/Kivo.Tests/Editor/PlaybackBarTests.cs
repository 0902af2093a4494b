/*
 * Checks the editor's playback bar and the room around the preview card in a full EditorRig. The
 * first class gives the rig's song a silent clip of known length, acts through the bar, the editor
 * or the image loader, steps the frames and then reads the song, the clock and the widgets. The
 * second builds the editor at several screen sizes and compares the rectangles of the card, the
 * columns and the bar. Widgets are found by object name and path, so renaming one in the scene
 * breaks these tests.
 */
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Xunit;

namespace Kivo.Tests.Editor;

public class PlaybackBarTests
{
    /// <summary>
    /// Searches by name, so a rig has to exist before this is called.
    /// </summary>
    private static PlaybackBar Bar(EditorRig rig) => GameObject.Find("EditorCanvas")!.GetComponentInChildren<PlaybackBar>()!;

    [Fact]
    public void The_bar_shows_the_time_pauses_resumes_and_replays_an_ended_song()
    {
        using var rig = new EditorRig();
        // Samples are interleaved: 48,000 a second × 2 channels × 3 seconds, all zero, which makes
        // a silent clip of exactly 3 s.
        rig.Song.Clip = AudioClip.Create("song", new float[48_000 * 2 * 3], 2, 48_000);
        rig.Song.Play();
        rig.Seconds(1.2f);
        var bar = Bar(rig);
        Assert.Equal("0:01 / 0:03", bar.time!.Value);
        // 1.2 s of 3 s is 0.4, with 0.05 of slack either way for the frame steps.
        Assert.InRange(bar.progress!.Value, 0.35f, 0.45f);

        bar.OnPlayPause();
        rig.Seconds(0.5f);
        Assert.False(rig.Song.IsPlaying);
        // Pausing stops the clock's time scale as well as the song, so whatever runs on scaled
        // time halts with it.
        Assert.Equal(0f, rig.Driver.Clock.TimeScale);
        float pausedAt = rig.Song.Time;
        bar.OnPlayPause();
        rig.Seconds(0.1f);
        Assert.True(rig.Song.IsPlaying);
        Assert.InRange(rig.Song.Time, pausedAt, pausedAt + 0.2f); // resumed where it stopped

        // About 1.3 s have been played by now, so 2.5 s more runs well past the 3 s clip.
        rig.Seconds(2.5f); // to the end: the big button now replays
        Assert.False(rig.Song.IsPlaying);
        Assert.Same(bar.replaySprite, bar.bigIcon!.Sprite);
        rig.Editor.replayBtn!.Press();
        rig.Seconds(0.1f);
        Assert.True(rig.Song.IsPlaying);
        Assert.InRange(rig.Song.Time, 0f, 0.2f);
    }

    /// <summary>
    /// The song is shared equally among the photos, so the index is the whole part of time / 5 and
    /// the countdown is what remains of that photo's slot: 12.5 s is photo 2, which ends at 15 s
    /// and has 2.5 s left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 5f)]     // six photos of five seconds in a thirty-second song
    [InlineData(12.5f, 2, 2.5f)]
    [InlineData(29f, 5, 1f)]
    public void A_seek_shows_the_slideshow_photo_of_that_time_with_the_rest_of_its_countdown(float at, int photo, float left)
    {
        using var rig = new EditorRig();
        // Six different colours, one photo file each.
        var colours = Enumerable.Range(0, 6).Select(i => new Color32((byte)(40 * i), 100, 200)).ToArray();
        rig.Song.Clip = AudioClip.Create("song", new float[48_000 * 2 * 30], 2, 48_000);
        rig.Song.Play();
        // The loader takes several paths as one string, separated by question marks.
        ImageLoader.instance!.GetSelectedMultipleImagePath(string.Join("?", colours.Select((c, i) => rig.Photo("p" + i, c))));
        rig.Seconds(0.5f);
        Assert.Equal(6, ImageLoader.instance.pathSprites.Count);

        rig.Editor.SeekPreview(at);
        // A single frame follows the seek, so song time may have moved on slightly; the ranges
        // below allow 0.1 s for that, upwards for the time and downwards for the countdown.
        rig.Driver.Step(1, EditorRig.Dt);
        Assert.True(rig.Song.IsPlaying);
        Assert.InRange(rig.Song.Time, at, at + 0.1f);
        var setup = rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        Assert.True(photo == (int)setup.imgManager.CurrentImage, $"photo {setup.imgManager.CurrentImage} of {setup.imgManager._TotalImages}, {setup.imgManager.distance} s each, {setup.imgManager.calculateDistance} left, song {rig.Song.Time}");
        Assert.InRange(setup.imgManager.calculateDistance, left - 0.1f, left + 0.01f);
        // The animator has only StepFlags steps, so a later photo stays on the last state. The
        // flags below the photo's index must be set and the others clear, as if the slideshow had
        // played up to here.
        Assert.Equal("Image" + Math.Min(photo, TransactionManager.StepFlags), setup.animator!.CurrentStateName);
        for (int k = 0; k < TransactionManager.StepFlags; k++) Assert.Equal(k < photo, setup.animator.GetBool("Image" + k));
    }

    [Fact]
    public void Ticks_mark_moments_of_the_song_and_leave_out_the_rest()
    {
        using var rig = new EditorRig();
        rig.Song.Clip = AudioClip.Create("song", new float[48_000 * 2 * 10], 2, 48_000);
        var bar = Bar(rig);
        bar.ShowTicks(new[] { 2.5f, 5f, 12f, -1f });
        var marks = bar.ticks!.Transform.Children.Select(c => c.RectTransform!.AnchorMin.X).ToArray();
        // A mark's anchor is its moment divided by the length: 2.5 / 10 and 5 / 10. 12 s lies past
        // the end and -1 s before the start, so neither gets a mark.
        Assert.Equal(new[] { 0.25f, 0.5f }, marks);
        bar.ShowTicks(Array.Empty<float>());
        // The old marks are counted only after a frame has run.
        rig.Driver.Step(1, EditorRig.Dt);
        Assert.Empty(bar.ticks.Transform.Children);
    }
}

public class PreviewCardLayoutTests
{
    [Theory]
    [InlineData(320, 570)]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1440, 2560)]
    [InlineData(1440, 3200)]
    public void The_preview_card_keeps_clear_of_the_slider_columns_and_the_playback_bar(int width, int height)
    {
        using var rig = new EditorRig(screenWidth: width, screenHeight: height);
        rig.Driver.Step(2, EditorRig.Dt);
        var card = GameObject.Find("EditorCanvas/PreviewArea/PreviewCard")!.RectTransform!;
        var bar = GameObject.Find("EditorCanvas/PreviewArea/PlaybackBar")!.RectTransform!;
        var beat = rig.Editor.sliderBeat!.Transform;
        var speed = rig.Editor.sliderSimulation!.Transform;
        // The columns stay where the column rule puts them.
        var p = Kivo.Editor.SetResolution.CalculatePosition(width, height);
        Assert.Equal(p[0], beat.LocalPosition.X, 0.01f);
        Assert.Equal(p[1], speed.LocalPosition.X, 0.01f);
        // Half the width is compared with the columns' distance from the middle, so this takes the
        // card as centred between them.
        float half = card.Size.X * 0.5f;
        Assert.True(half > 100, $"the card is only {card.Size.X} wide");
        // The widest parts of a column (its buttons) are 64 wide.
        Assert.True(half + 32 <= MathF.Abs(p[0]), $"card half-width {half} reaches the column at {p[0]}");
        // The card has to keep the 9:16 shape of the video on taller screens too.
        Assert.Equal(9f / 16f, card.Size.X / card.Size.Y, 0.01f);
        float cardBottom = card.AnchoredPosition.Y - card.Size.Y * 0.5f;
        // The card's position is its centre, while the bar's is its top edge, which is why the
        // bar's full height is subtracted further down.
        Assert.True(bar.AnchoredPosition.Y <= cardBottom, "the playback bar overlaps the card");
        float areaBottom = -((RectTransform)card.Parent!).Size.Y * 0.5f;
        Assert.True(bar.AnchoredPosition.Y - bar.Size.Y >= areaBottom - 1f, "the playback bar leaves the preview area");

        // The small replay button (shown whenever the song is stopped) sits in the bar's row and covers
        // none of its other parts: at the screen's edge it used to sit on the time.
        var parts = new[] { "PlayPause", "ReplaySmall", "Progress", "Time" }
            .Select(n => (Name: n, Rect: bar.Transform.Find(n)!.GameObject.RectTransform!.RectIn(bar.Size))).ToList();
        foreach (var (name, (min, size)) in parts)
            Assert.True(min.X >= -0.5f && min.X + size.X <= bar.Size.X + 0.5f, $"{name} leaves the playback bar");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                // Two parts are apart when either one ends before the other begins. Only x matters
                // because they share one row, and half a unit is allowed for rounding.
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                Assert.True(a.Min.X + a.Size.X <= b.Min.X + 0.5f || b.Min.X + b.Size.X <= a.Min.X + 0.5f, $"{parts[i].Name} overlaps {parts[j].Name}");
            }
    }
}
