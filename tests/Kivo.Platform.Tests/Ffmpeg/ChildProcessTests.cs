/*
 * Runs real programs to check how child processes are started, read, timed out and killed, and how
 * the ffmpeg programs are chosen. Run waits for the result, while Launch and StartFfmpeg return a
 * handle that the test has to dispose. Some tests call KillAll or change environment variables,
 * which affects the whole process, so both classes belong to a collection that does not run in
 * parallel with others. Tests that could leave a long sleep running watch it through a separate
 * Process handle and kill it in a finally block where needed.
 */
using Xunit;
using System.Diagnostics;
using Kivo.Platform.Tests.Audio;

namespace Kivo.Platform.Tests.Ffmpeg;

/// <summary>Tests that kill every child of the test process or choose another ffmpeg for it: they never
/// run beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideMedia
{
    /// <summary>
    /// The collection definition and the test classes are joined by this text, so they all use the
    /// constant.
    /// </summary>
    public const string Name = "Process-wide ffmpeg state";
}

[Collection(ProcessWideMedia.Name)]
public class ChildProcessTests
{
    [Fact]
    public void A_run_gives_the_output_the_exit_code_and_only_the_last_lines_of_standard_error()
    {
        // The shell writes one line to standard output and 100 to standard error, then exits with
        // 3, so the streams and the exit code can be told apart.
        var result = ChildProcess.Run("sh", new[] { "-c", "echo out; for i in $(seq 1 100); do echo line $i >&2; done; exit 3" }, TimeSpan.FromSeconds(20));

        Assert.Equal(3, result.ExitCode);
        Assert.False(result.Succeeded);
        Assert.Equal("out\n", result.Output);
        var tail = result.ErrorTail.Split('\n');
        // Only the last 16 lines are kept, here 85 to 100, and the final one also serves as the
        // reason for the failure.
        Assert.Equal(16, tail.Length);
        Assert.Equal("line 100", tail[^1]);
        Assert.Equal("line 100", result.Reason);
    }

    [Fact]
    public void Arguments_reach_the_program_as_they_are_never_through_a_shell()
    {
        string odd = "a b; echo injected $(id) 'q' \"dq\" *";

        // printf repeats its format for each argument, so every argument comes back followed by a
        // bar. A shell in between would have run the command, expanded the star or removed the
        // quotes.
        var result = ChildProcess.Run("printf", new[] { "%s|", odd, "-x" }, TimeSpan.FromSeconds(20));

        Assert.True(result.Succeeded, result.Reason);
        Assert.Equal(odd + "|-x|", result.Output);
    }

    [Fact]
    public void A_program_that_does_not_finish_in_time_is_killed_and_the_result_says_so()
    {
        var watch = Stopwatch.StartNew();

        // The program would take 30 seconds and gets 300 ms. A killed run has no exit code, and
        // the 10-second bound below shows that the call did not wait for the program's own end.
        var result = ChildProcess.Run("sleep", new[] { "30" }, TimeSpan.FromMilliseconds(300));

        Assert.True(result.TimedOut);
        Assert.Null(result.ExitCode);
        Assert.Contains("in time", result.Reason);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_missing_program_is_an_exception_that_names_it()
    {
        // A program that cannot be started fails in Launch itself, so there is no handle to
        // dispose.
        var e = Assert.Throws<ChildProcessException>(() => ChildProcess.Launch("/no/such/program-kivo", Array.Empty<string>()));
        Assert.Contains("/no/such/program-kivo", e.Message);
    }

    [Fact]
    public void An_ffmpeg_blocked_opening_a_named_pipe_ignores_a_polite_stop_but_not_the_kill()
    {
        string fifo = MediaFixtures.Fifo("blocked-open.f32");
        var child = FfmpegTools.StartFfmpeg(new[] { "-nostdin", "-v", "error", "-f", "f32le", "-i", FfmpegTools.FileArgument(fifo), "-f", "null", "-" });
        try
        {
            // Gives ffmpeg time to reach the blocking open of the pipe. A signal sent before that
            // would test something else.
            Thread.Sleep(300);
            Assert.Contains(child.Id, ChildProcess.LiveIds());
            using (var term = Process.Start("kill", new[] { "-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
            // Still running half a second after SIGTERM, which is why KillAll has to use a
            // stronger means.
            Assert.False(child.WaitForExit(TimeSpan.FromMilliseconds(500)), "ffmpeg stopped on SIGTERM after all");

            ChildProcess.KillAll();

            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(5)));
            Assert.DoesNotContain(child.Id, ChildProcess.LiveIds());
        }
        finally
        {
            child.Dispose();
        }
    }

    [Fact]
    public void A_detached_child_outlives_the_kill_at_exit_and_its_handle()
    {
        var child = ChildProcess.Launch("sleep", new[] { "30" }, new ChildProcessOptions { ReadOutput = false, Detached = true });
        int id = child.Id;
        // A handle of its own, because the child's handle is disposed below and could no longer
        // tell whether the program lives.
        using var os = Process.GetProcessById(id);
        try
        {
            ChildProcess.KillAll();
            child.Dispose();
            Assert.False(os.WaitForExit(300), "the detached child was killed");
            Assert.DoesNotContain(id, ChildProcess.LiveIds());
        }
        finally
        {
            // Nothing else ends a detached child, so the test does it. Otherwise the sleep would
            // run on for up to 30 seconds.
            os.Kill();
        }
    }

    [Fact]
    public void A_kill_ends_the_programs_of_a_child_that_starts_some()
    {
        // A batch's render starts an encoder of its own: cancelling the render must not leave it running.
        var child = ChildProcess.Launch("sh", new[] { "-c", "sleep 30 & echo $!; wait" }, new ChildProcessOptions { KillsChildren = true });
        // The shell prints the process id of its background sleep ($!) and then waits, so the
        // first output line identifies the grandchild.
        int grandchild = int.Parse(new StreamReader(child.StandardOutputStream).ReadLine()!, System.Globalization.CultureInfo.InvariantCulture);
        using var os = Process.GetProcessById(grandchild);
        try
        {
            child.Dispose();
            Assert.True(os.WaitForExit(5000), "the child's own program outlived the kill");
        }
        finally
        {
            // Needed only when the assertion failed and the sleep is still running.
            if (!os.HasExited) os.Kill();
        }
    }

    [Fact]
    public void A_kill_timer_restarted_by_progress_ends_only_a_child_that_stalls()
    {
        // Prints five numbers about 0.1 seconds apart and then goes silent for 30 seconds. The
        // sleep inherits the output pipe, so it has to be killed along with the shell for the
        // reading to end.
        using var child = ChildProcess.Launch("sh", new[] { "-c", "for i in 1 2 3 4 5; do echo $i; sleep 0.1; done; sleep 30" }, new ChildProcessOptions { KillsChildren = true });
        var output = child.StandardOutputStream;
        var buffer = new byte[64];
        int reads = 0;
        child.KillAfter(TimeSpan.FromMilliseconds(600));
        while (output.Read(buffer) > 0)
        {
            reads++;
            // Each read restarts the 600 ms. The gaps of 0.1 seconds stay below that, the long
            // sleep does not, and the kill then closes the pipe and ends the loop.
            child.KillAfter(TimeSpan.FromMilliseconds(600));
        }

        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.True(child.TimedOut);
        // Several numbers can arrive in one read, so the count may be below five.
        Assert.InRange(reads, 1, 5);
    }
}

[Collection(ProcessWideMedia.Name)]
public class FfmpegToolsTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_overrides_choose_the_programs_and_one_that_names_nothing_means_there_is_none()
    {
        var dir = Directory.CreateTempSubdirectory("kivo-tools-").FullName;
        string fake = Path.Combine(dir, "ffmpeg"), probe = Path.Combine(dir, "ffprobe");
        foreach (var p in new[] { fake, probe })
        {
            File.WriteAllText(p, "#!/bin/sh\necho fake\n");
            File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The variables belong to the whole test process, so their values are saved here and put
        // back in the finally block even when an assertion fails.
        var saved = (Environment.GetEnvironmentVariable(FfmpegTools.FfmpegVariable), Environment.GetEnvironmentVariable(FfmpegTools.FfprobeVariable));
        try
        {
            // Setting a variable to null removes it, so the probe has to be found from the ffmpeg
            // choice alone.
            Environment.SetEnvironmentVariable(FfmpegTools.FfprobeVariable, null);
            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, fake);
            Assert.Equal(fake, FfmpegTools.Ffmpeg);
            Assert.Equal(probe, FfmpegTools.Ffprobe); // found beside the chosen ffmpeg

            Environment.SetEnvironmentVariable(FfmpegTools.FfprobeVariable, "/usr/bin/ffprobe");
            Assert.Equal("/usr/bin/ffprobe", FfmpegTools.Ffprobe);

            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, Path.Combine(dir, "missing"));
            // An override that points nowhere does not fall back to the system's ffmpeg. Starting
            // one then fails with a message that names the variable to correct.
            Assert.Null(FfmpegTools.Ffmpeg);
            var e = Assert.Throws<ChildProcessException>(() => FfmpegTools.StartFfmpeg(new[] { "-version" }));
            Assert.Contains(FfmpegTools.FfmpegVariable, e.Message);

            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, null);
            Environment.SetEnvironmentVariable(FfmpegTools.FfprobeVariable, null);
            // Without overrides the system programs are used, so this part needs both installed in
            // /usr/bin. The changed values show up at once because the choice follows the current
            // environment.
            Assert.Equal("/usr/bin/ffmpeg", FfmpegTools.Ffmpeg);
            Assert.Equal("/usr/bin/ffprobe", FfmpegTools.Ffprobe);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FfmpegTools.FfmpegVariable, saved.Item1);
            Environment.SetEnvironmentVariable(FfmpegTools.FfprobeVariable, saved.Item2);
            Directory.Delete(dir, true);
        }
    }
}
