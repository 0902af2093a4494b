/*
 * Checks when a slideshow moves from photo to photo, by stepping an ImageSetupManager at 60 frames
 * a second. The constructor prepares the manager and its animator; each test then calls
 * SetUpAnimationData with a list of photo count, total length and seconds per photo, and steps the
 * driver. The change from photo k to k + 1 shows as the animator flag "Image" + k and as
 * CurrentImage, which counts from 0.
 */
using Kivo.Media;
using Kivo.Platform;
using Kivo.Tests.Beat;
using Xunit;

namespace Kivo.Tests.Media;

public class SlideshowTimelineTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly FrameDriver driver = new();
    private readonly ImageSetupManager setup;
    private readonly Animator animator;

    public SlideshowTimelineTests()
    {
        // Comes before the objects are created, so that they belong to this driver's world.
        driver.World.MakeCurrent();
        var go = new GameObject("Transition");
        animator = go.AddComponent<Animator>();
        setup = go.AddComponent<ImageSetupManager>();
        setup.animator = animator;
        driver.Step();
    }

    public void Dispose() => driver.Dispose();

    /// <summary>Steps until <paramref name="seconds"/> of frame time and returns, per step flag, the time it was first set.</summary>
    private Dictionary<int, float> Run(float seconds)
    {
        // Times count from the start of this call, not from the set-up, and a flag already on is
        // recorded in the first frame.
        var setAt = new Dictionary<int, float>();
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int f = 1; f <= frames; f++)
        {
            driver.Step(1, Dt);
            // Six photos have only five changes; the sixth flag is watched too, so that one change
            // too many would be noticed.
            for (int k = 0; k < 6; k++)
                if (!setAt.ContainsKey(k) && animator.GetBool("Image" + k)) setAt[k] = f * Dt;
        }
        return setAt;
    }

    [Fact]
    public void Six_photos_over_thirty_seconds_switch_every_five_seconds_then_hold_the_last()
    {
        setup.SetUpAnimationData(new List<float> { 6, 30, 5 });
        var setAt = Run(31f);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, setAt.Keys.OrderBy(k => k));
        // The window stays 0.1 s, six frames, for all five changes, so small delays may not add up
        // beyond that.
        for (int k = 0; k < 5; k++) Assert.InRange(setAt[k], 5f * (k + 1), 5f * (k + 1) + 0.1f);
        Assert.True(setup.isItLastImage);
        Assert.Equal(5f, setup.imgManager.CurrentImage);
    }

    [Fact]
    public void One_photo_only_marks_the_last_photo_after_its_interval()
    {
        setup.SetUpAnimationData(new List<float> { 1, 30, 30 });
        var setAt = Run(29.5f);
        Assert.False(setup.isItLastImage);
        // A flag left on by the first run would be recorded here again, so the check for none
        // covers both runs.
        setAt = Run(1f);
        Assert.Empty(setAt);
        Assert.True(setup.isItLastImage);
    }

    [Fact]
    public void Zero_photos_never_switch()
    {
        // Float division by zero gives positive infinity instead of an exception, so this interval
        // never runs out.
        setup.SetUpAnimationData(new List<float> { 0, 30, 30f / 0 });
        var setAt = Run(40f);
        Assert.Empty(setAt);
        Assert.False(setup.isItLastImage);
    }

    [Fact]
    public void A_frozen_preview_steps_one_photo_every_second_frame()
    {
        setup.SetUpAnimationData(new List<float> { 6, 30, 5 });
        driver.Clock.TimeScale = 0f;
        var switches = new List<int>();
        for (int f = 1; f <= 12; f++)
        {
            driver.Step(1, Dt);
            switches.Add((int)setup.imgManager.CurrentImage);
        }
        // Photo 1 comes in frame 2, photo 2 in frame 4 and photo 5 in frame 10, where the show
        // holds.
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 5 }, switches);
        Assert.True(setup.isItLastImage);
    }

    [Fact]
    public void Setting_up_again_mid_show_restarts_from_the_first_photo_with_the_full_interval()
    {
        setup.SetUpAnimationData(new List<float> { 6, 30, 5 });
        Run(7f);
        Assert.Equal(1f, setup.imgManager.CurrentImage);
        setup.SetUpAnimationData(new List<float> { 6, 30, 5 });
        Assert.Equal(0f, setup.imgManager.CurrentImage);
        Assert.Equal(0f, setup.imgManager.Counter);
        Assert.Equal(5f, setup.imgManager.calculateDistance);
        // The first show was about two seconds into its second photo. Had that time been kept, the
        // next change would come after three seconds, well inside these 4.9.
        Run(4.9f);
        Assert.Equal(0f, setup.imgManager.CurrentImage);
        Run(0.2f);
        Assert.Equal(1f, setup.imgManager.CurrentImage);
    }

    [Fact]
    public void A_short_timing_list_is_reported_and_the_show_does_not_start()
    {
        using var log = new LogLines();
        setup.SetUpAnimationData(new List<float> { 6 });
        Assert.Equal(6, setup.imgManager._TotalImages); // what came before the missing value stays
        setup.SetUpAnimationData(null);
        // One line for the short list and one for null; neither may throw out of the call.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Found an error on SetUpAnimationData : ", StringComparison.Ordinal)));
        Assert.False(setup.isSetupDone);
        Run(1f);
        Assert.Equal(0f, setup.imgManager.CurrentImage);
    }
}
