/*
 * Runs enumerator tasks against a hand-stepped frame loop and checks in which frame, and in what
 * order, their steps happen. A test starts a task on the shared host, moves time on with the
 * driver's Step, then compares the log or the task's running state. Log entries written by Steps
 * end in the frame count, so an expected list fixes both order and timing. The rule behind most
 * expected numbers is that a task's first step runs inside StartTask and later ones run in the
 * frames that follow.
 */
using System.Collections;
using Xunit;

namespace Kivo.Platform.Tests.Core;

/// <summary>
/// xUnit builds a new instance for each test case, so the driver, host and log start fresh and
/// frame counts begin again.
/// </summary>
public class FrameTaskTests : IDisposable
{
    private readonly FrameDriver driver = new();
    private readonly Host host;
    private readonly List<string> log = new();

    /// <summary>
    /// Field initializers run before this body, so the driver already exists when the host object
    /// is created.
    /// </summary>
    public FrameTaskTests() => host = new GameObject("host").AddComponent<Host>();
    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Lets a test put its own code into the Update phase. OnUpdate may stay null, and the frame
    /// then does nothing here.
    /// </summary>
    public sealed class Host : Behaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>
    /// Logs count numbered steps and then an end entry, so it needs count resumes after the first
    /// step to finish. Steps("t", null, 2) started in frame 1 logs t0@1, t1@2 and tend@3.
    /// </summary>
    private IEnumerator Steps(string name, object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}@{driver.Clock.FrameCount}");
            yield return wait;
        }
        log.Add($"{name}end@{driver.Clock.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_inside_the_caller_and_later_steps_after_every_update()
    {
        // One frame passes first, so the task starts at frame count 1 and its first entry reads
        // t0@1.
        driver.Step();
        host.StartTask(Steps("t", null, 2));
        Assert.Equal(new[] { "t0@1" }, log);
        // The update entry comes before the task's entry of the same frame, which shows that tasks
        // resume after Update.
        host.OnUpdate = () => log.Add($"update@{driver.Clock.FrameCount}");
        driver.Step(2);
        Assert.Equal(new[] { "t0@1", "update@2", "t1@2", "update@3", "tend@3" }, log);
    }

    [Fact]
    public void A_task_started_during_update_resumes_in_the_next_frame_not_the_same_one()
    {
        host.OnUpdate = () =>
        {
            // The frame check starts a single task. Without it the second Update would start
            // another and add t0@2 to the log.
            if (driver.Clock.FrameCount == 1) host.StartTask(Steps("t", WaitForFrame.Instance, 1));
        };
        driver.Step(2);
        Assert.Equal(new[] { "t0@1", "tend@2" }, log);
    }

    [Theory]
    // wait kind, time scale, frames at 60 fps until the task ends (null = never within 120 frames)
    [InlineData("scaled", 1f, 30)]
    [InlineData("scaled", 0f, null)]
    [InlineData("realtime", 1f, 30)]
    [InlineData("realtime", 0f, 30)]
    public void Seconds_waits_follow_scaled_or_unscaled_time(string kind, float timeScale, int? framesToEnd)
    {
        // Half a second at 60 frames per second is 30 frames. With a scale of 0 scaled time stands
        // still, so the scaled wait cannot end, while the realtime wait still takes 30.
        driver.Clock.TimeScale = timeScale;
        object wait = kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
        var task = host.StartTask(Steps("w", wait, 1));
        int frames = 0;
        // The limit of 120 frames ends the loop in the case where the task never finishes. A task
        // still running then counts as null in the comparison below.
        while (task.IsRunning && frames < 120)
        {
            driver.Step();
            frames++;
        }
        Assert.Equal(framesToEnd, task.IsRunning ? null : frames);
    }

    [Fact]
    public void One_frame_waits_keep_stepping_while_the_time_scale_is_zero()
    {
        driver.Clock.TimeScale = 0f;
        var task = host.StartTask(Steps("t", null, 3));
        // Three frames are enough for a count of 3: step 0 ran in StartTask, and the resumes reach
        // steps 1, 2 and the end.
        driver.Step(3);
        Assert.False(task.IsRunning);
        Assert.Equal(0.0, driver.Clock.Time);
    }

    [Fact]
    public void Waiting_for_a_condition_and_for_an_operation()
    {
        bool flag = false;
        var op = new AsyncOperation<int>();
        var a = host.StartTask(Steps("c", new WaitUntil(() => flag), 1));
        var b = host.StartTask(Steps("o", op, 1));
        // Both tasks have to stay parked over several frames while the flag is false and the
        // operation is open. Once both are settled, one frame is enough to finish them.
        driver.Step(3);
        Assert.True(a.IsRunning && b.IsRunning);
        flag = true;
        op.Complete(7);
        driver.Step();
        Assert.False(a.IsRunning || b.IsRunning);
    }

    [Fact]
    public void Restarting_a_named_task_stops_only_that_components_task_of_that_name()
    {
        // A second component with a task of the same name shows that names belong to the component
        // and are not shared across the world.
        var other = new GameObject("other").AddComponent<Host>();
        var first = host.StartTask("Ramp", Steps("a", null, 100));
        var mine = host.StartTask("Other", Steps("b", null, 100));
        var theirs = other.StartTask("Ramp", Steps("c", null, 100));
        driver.Step();

        host.StopTask("Ramp");
        var second = host.StartTask("Ramp", Steps("d", null, 100));
        driver.Step();
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning && mine.IsRunning && theirs.IsRunning);
        Assert.True(host.IsTaskRunning("Ramp"));
        // The stopped task has left the list, so what remains is "Other" and the new "Ramp".
        Assert.Equal(2, host.Tasks.Count);
    }

    [Fact]
    public void Deactivation_and_destruction_stop_tasks_for_good()
    {
        var t = host.StartTask(Steps("t", null, 100));
        driver.Step();
        host.GameObject.SetActive(false);
        Assert.False(t.IsRunning);
        host.GameObject.SetActive(true);
        // Three frames after reactivation show that a task stopped by deactivation is not resumed
        // when its object comes back.
        driver.Step(3);
        Assert.False(t.IsRunning);
        int count = log.Count;

        var u = host.StartTask(Steps("u", null, 100));
        EngineObject.Destroy(host.GameObject);
        driver.Step(2);
        Assert.False(u.IsRunning);
        // The first step ran inside the caller and one more in the frame whose end destroyed the object.
        Assert.Equal(count + 2, log.Count);
        // The component is added while its object is active, and Also then deactivates the object
        // within the same expression, so StartTask is called on an inactive host and must throw.
        Assert.Throws<InvalidOperationException>(() => new GameObject("off") { }.AddComponent<Host>().Also(h => h.GameObject.SetActive(false)).StartTask(Steps("x", null, 1)));
    }

    [Fact]
    public void Disabling_the_component_alone_does_not_stop_its_tasks()
    {
        var t = host.StartTask(Steps("t", null, 100));
        host.Enabled = false;
        driver.Step(2);
        Assert.True(t.IsRunning);
        // Three entries: one from StartTask and one from each of the two frames.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Nested_enumerators_and_waiting_for_another_task()
    {
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it to its end before the outer one goes on. Yielding a
            // started task, as below, waits for that task instead.
            yield return Steps("in", null, 2);
            log.Add("after-nested");
            var inner = host.StartTask(Steps("x", null, 2));
            yield return inner;
            log.Add($"after-task@{driver.Clock.FrameCount}");
        }
        host.StartTask(Outer());
        driver.Step(6);
        Assert.Contains("after-nested", log);
        Assert.Contains(log, l => l.StartsWith("after-task@", StringComparison.Ordinal));
        // The slice drops the five characters of "xend@" to get the frame number, and the rebuilt
        // entry's position must lie before the outer task's "after-task" entry.
        Assert.True(log.IndexOf("xend@" + log.First(l => l.StartsWith("xend", StringComparison.Ordinal))[5..]) < log.FindIndex(l => l.StartsWith("after-task", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_yield_value_is_an_error()
    {
        IEnumerator Bad()
        {
            yield return null;
            yield return 42;
        }
        IEnumerator BadAtOnce()
        {
            yield return "not a wait";
        }
        // The bad value comes in the first step, which runs inside StartTask, so the exception
        // reaches the caller directly.
        Assert.Throws<InvalidOperationException>(() => host.StartTask(BadAtOnce()));

        using var capture = new LogCapture();
        // Here the first yield is valid and 42 comes one frame later, when no caller is left to
        // catch it. The error is logged and the task ends.
        var t = host.StartTask(Bad());
        driver.Step();
        Assert.False(t.IsRunning);
        Assert.Contains(capture.Lines, l => l.Contains("unsupported value of type Int32", StringComparison.Ordinal));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action and hands the same value back, so a setup step can sit in the middle of a
    /// call chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
