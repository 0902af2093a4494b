using Kivo.Beat;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests.Media;

/// <summary>"Cut on the beat": photo changes move onto the song's strongest nearby beat with the switch on,
/// and stay at their even times with it off.</summary>
public class BeatCutTests : IDisposable
{
    // Waited for on the test's own thread: a test resumed elsewhere leaves the visual tests after it
    // on a thread without the window's GL context.
    private static T Wait<T>(Task<T> task)
    {
        SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromMinutes(2));
        return task.GetAwaiter().GetResult();
    }

    private static readonly Dictionary<string, AudioClip> Clips = new();
    private readonly FrameDriver driver = new();

    public BeatCutTests()
    {
        // The world's own store: the switch must not leak into tests running beside these.
        driver.World.Services.Set(new SettingsStore());
        driver.World.MakeCurrent();
    }

    public void Dispose() => driver.Dispose();

    private static AudioClip Clip(string name)
    {
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var clip))
                Clips[name] = clip = AudioClipLoader.Load(RecordedMusic.PathOf(name)).Clip ?? throw new InvalidOperationException(name + " did not decode");
            return clip;
        }
    }

    public static TheoryData<string, int, float, float[], float[], float[]> Choices() => new()
    {
        // name, photos, length, beats, strengths, expected change times (even: 10 and 20, reach ±4)
        { "strongest in reach wins", 3, 30f, [7f, 10.5f, 13.9f, 21f], [30f, 9f, 20f, 15f], [7f, 21f] },
        { "nothing in reach keeps the even time", 3, 30f, [5.9f, 14.1f, 25f], [50f, 50f, 50f], [10f, 20f] },
        { "equal strengths: the nearer", 3, 30f, [8f, 11f, 19f, 23f], [14f, 14f, 14f, 14f], [11f, 19f] },
        { "a beat between two reaches serves one change", 2, 10f, [5.1f], [14f], [5.1f] },
        { "one photo has no change", 1, 30f, [10f], [14f], [] },
        { "no length has no change", 3, 0f, [10f], [14f], [] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_change_takes_the_strongest_beat_within_forty_percent_of_a_slide(string name, int photos, float length, float[] beats, float[] strengths, float[] expected)
    {
        Assert.True(expected.SequenceEqual(BeatCuts.Times(photos, length, beats, strengths)), name);
    }

    /// <summary>Steps a six-photo slideshow under <paramref name="timing"/> at <paramref name="fps"/> and
    /// returns the time of each change (the frame's time since the set-up).</summary>
    private List<float> Changes(List<float> timing, int fps)
    {
        var go = new GameObject("Transition");
        var animator = go.AddComponent<Animator>();
        var setup = go.AddComponent<ImageSetupManager>();
        setup.animator = animator;
        driver.Step(1, 1f / fps);
        setup.SetUpAnimationData(timing);
        var at = new List<float>();
        int frames = (int)(timing[1] * fps) + 2;
        for (int f = 1; f <= frames; f++)
        {
            driver.Step(1, 1f / fps);
            while (at.Count < 5 && animator.GetBool("Image" + at.Count)) at.Add(f / (float)fps);
        }
        EngineObject.Destroy(go);
        return at;
    }

    [Theory]
    [InlineData("art-kick", 30)]
    [InlineData("main-theme-kick", 60)]
    [InlineData("city-kick", 30)]
    public void With_the_switch_on_each_change_lands_within_a_frame_of_a_beat_of_the_song(string song, int fps)
    {
        var clip = Clip(song);
        var beats = Wait(SongBeats.ForAsync(clip));
        driver.World.MakeCurrent(); // the test may go on on another thread; the world's store is its current world's
        BeatCuts.Enabled = true;
        var timing = TransactionManager.ManageTransaction(6, clip);
        Assert.Equal(3 + 5, timing.Count);
        float slide = clip.Length / 6;
        var cuts = timing.Skip(3).ToArray();
        for (int k = 0; k < 5; k++)
        {
            Assert.Contains(cuts[k], beats.Times);
            Assert.InRange(cuts[k], (k + 1) * slide - 0.4f * slide, (k + 1) * slide + 0.4f * slide);
        }
        var changes = Changes(timing, fps);
        Assert.Equal(5, changes.Count);
        for (int k = 0; k < 5; k++) Assert.InRange(changes[k] - cuts[k], 0f, 1f / fps + 1e-4f);
        // The song's analysed beats are the music's: most cuts sit on a beat a listener marked.
        var marked = RecordedMusic.ReferenceBeats(song);
        int onMarked = cuts.Count(c => marked.Any(m => Math.Abs(m - c) <= 0.07));
        Assert.True(onMarked >= 4, $"{onMarked} of 5 cuts of {song} on a marked beat: {string.Join(", ", cuts)}");
    }

    [Fact]
    public void Until_the_song_is_analysed_the_changes_stay_even()
    {
        BeatCuts.Enabled = true;
        // A clip no pass has seen: its beats are still being found when the slideshow is timed.
        var fresh = AudioClip.Create("fresh", Clip("art-kick").Data.ToArray(), 2, Clip("art-kick").Frequency);
        Assert.Equal(3, TransactionManager.ManageTransaction(6, fresh).Count);
        Wait(SongBeats.ForAsync(fresh));
        driver.World.MakeCurrent();
        Assert.Equal(3 + 5, TransactionManager.ManageTransaction(6, fresh).Count);
    }

    [Fact]
    public void With_the_switch_off_the_timing_list_and_the_changes_stay_even()
    {
        var clip = Clip("art-kick");
        Assert.False(BeatCuts.Enabled);
        var timing = TransactionManager.ManageTransaction(6, clip);
        Assert.Equal(new List<float> { 6, clip.Length, clip.Length / 6 }, timing);
        var changes = Changes(timing, 30);
        float slide = clip.Length / 6;
        // The even countdown sets each flag in the frame after it ran out and restarts in that frame, so each
        // change comes up to two frames later than the one before it.
        for (int k = 0; k < 5; k++) Assert.InRange(changes[k], (k + 1) * slide, (k + 1) * slide + (k + 1) * 2f / 30 + 1e-3f);
    }

    [Fact]
    public void The_export_cuts_a_fresh_load_of_the_song_where_the_preview_did()
    {
        Wait(SongBeats.ForAsync(Clip("city-kick")));
        driver.World.MakeCurrent();
        BeatCuts.Enabled = true;
        var preview = TransactionManager.ManageTransaction(5, Clip("city-kick"));
        var again = AudioClipLoader.Load(RecordedMusic.PathOf("city-kick")).Clip!;
        var export = new GameObject("Export").AddComponent<ApplyExportSetting>().ManageTransaction(5, again);
        Assert.Equal(preview, export);
        Assert.Equal(3 + 4, export.Count);
    }

    [Fact]
    public void Seeking_shows_the_photo_of_the_cut_before_and_changes_on_the_next_cut()
    {
        var go = new GameObject("Transition");
        var animator = go.AddComponent<Animator>();
        var setup = go.AddComponent<ImageSetupManager>();
        setup.animator = animator;
        driver.Step(1, 1f / 30);
        var timing = new List<float> { 4, 40, 10, 7f, 23f, 28f };
        TransactionManager.Seek(setup, timing, 22f);
        Assert.Equal(1f, setup.imgManager.CurrentImage);
        Assert.True(animator.GetBool("Image0"));
        Assert.False(animator.GetBool("Image1"));
        driver.Step(29, 1f / 30); // to 22.97 s: still before the cut at 23
        Assert.False(animator.GetBool("Image1"));
        driver.Step(2, 1f / 30);
        Assert.True(animator.GetBool("Image1"));
        Assert.Equal(2f, setup.imgManager.CurrentImage);
    }
}
