using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

// Synchronous on purpose: an await would carry the rest of the run's tests off the window's GL thread.
public class ClipPassesTests
{
    private static AudioClip Clip(string name, float[] samples, string source)
    {
        var clip = AudioClip.Create(name, samples, 2, 48_000);
        clip.Source = source;
        return clip;
    }

    /// <summary>
    /// Polls for completion for up to 30 seconds; GetResult then rethrows a failed pass's own
    /// exception instead of an AggregateException.
    /// </summary>
    private static T Result<T>(Task<T> task)
    {
        SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Clips_over_the_same_samples_share_one_pass_whatever_they_are_called()
    {
        int measured = 0;
        // The delegate returns the running count, so a result of 1 or 2 names the pass that made
        // it.
        var passes = new ClipPasses<int>(_ => Interlocked.Increment(ref measured), inlineWhenHeld: true);
        var samples = new float[9600];
        // The built-in song: decoded ahead under its file's path, then loaded under its content name.
        var ahead = Clip("sunrise-drive", samples, "/opt/kivo/content/songs/sunrise-drive.ogg");
        var loaded = Clip("sunrise-drive", samples, "songs/sunrise-drive.ogg");
        // This clip has its own sample array and matches the first only by source, while the one
        // before matches by array only.
        var sameFileAgain = Clip("sunrise-drive", new float[9600], "/opt/kivo/content/songs/sunrise-drive.ogg");
        var other = Clip("late-night", new float[9600], "songs/late-night.ogg");

        Assert.Equal(1, Result(passes.For(ahead)));
        Assert.Equal(1, Result(passes.For(loaded)));
        Assert.Equal(1, Result(passes.For(sameFileAgain))); // decoded twice, still one file
        Assert.Equal(2, Result(passes.For(other)));
        Assert.Equal(2, measured);
    }

    [Fact]
    public void A_pass_being_measured_does_not_hold_up_a_pass_of_another_clip()
    {
        using var release = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        var slow = Clip("slow", new float[960], "slow.ogg");
        var quick = Clip("quick", new float[960], "quick.ogg");
        var passes = new ClipPasses<int>(clip =>
        {
            if (!ReferenceEquals(clip, slow)) return 2;
            entered.Set();
            release.Wait(TimeSpan.FromSeconds(30));
            return 1;
        }, inlineWhenHeld: true);

        var first = Task.Run(() => passes.For(slow)); // measured inline on that thread
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)));
        var second = Task.Run(() => passes.For(quick));
        bool quickDone = SpinWait.SpinUntil(() => second.IsCompleted, TimeSpan.FromSeconds(10));
        // This call must return while the slow pass is still held, because release is set only
        // after it.
        var same = passes.For(slow); // the pass under way, not a second one
        release.Set();

        // Asserted after the release, so that a failure here does not leave the slow pass waiting.
        Assert.True(quickDone, "the quick clip's pass waited for the slow one");
        Assert.Equal(2, Result(second));
        Assert.Equal(1, Result(first));
        Assert.Equal(1, Result(same));
    }
}
