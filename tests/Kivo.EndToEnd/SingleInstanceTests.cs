/*
 * Checks that a data folder admits one running instance at a time. The first test holds
 * InstanceLock in the test process and starts the program against it; the second starts a real
 * window and then another program on the same folder. Either way the later start exits with 3,
 * prints why, and passes a request to the holder, seen through ComeForwardAsked or in the window's
 * log.
 */
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

public class SingleInstanceTests
{
    [Fact]
    public void A_second_start_on_the_same_data_folder_says_kivo_is_running_and_changes_nothing()
    {
        using var kivo = new KivoProcess();
        var paths = UserPaths.Resolve(kivo.DataDir);
        // The test process is the holder here, so its own process id must appear in the refused
        // program's output. Leaving this block releases the lock, which the last run needs.
        using (var first = InstanceLock.TryAcquire(paths, out var refusal))
        {
            Assert.NotNull(first);
            Assert.Null(refusal);
            Assert.False(first.ComeForwardAsked());
            // The 3 is the refusal, not the frame count: the same arguments return 0 once the lock
            // is free.
            Assert.Equal(3, kivo.Run("--headless", "--frames", "3"));
            Assert.Contains("already running", kivo.Output);
            Assert.Contains("Its window is brought to the front", kivo.Output);
            // The holder hears the request once.
            Assert.True(first.ComeForwardAsked());
            Assert.False(first.ComeForwardAsked());
            Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), kivo.Output);
            Assert.False(File.Exists(paths.SettingsFile));
            Assert.Null(InstanceLock.TryAcquire(paths, out _)); // also within one process
        }
        // The lock goes with its holder.
        Assert.Equal(0, kivo.Run("--headless", "--frames", "3"));
    }

    [Fact]
    public void A_second_start_brings_the_running_window_to_the_front()
    {
        Assert.True(KivoProcess.HasDisplay, "the window needs a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        var paths = UserPaths.Resolve(kivo.DataDir);
        string dll = Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", kivo.DataDir }) psi.ArgumentList.Add(a);
        using var first = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained in the background, since a child blocks when a redirected pipe
        // fills up.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            bool Logged(string line) => File.Exists(paths.LogFile) && File.ReadAllText(paths.LogFile).Contains(line, StringComparison.Ordinal);
            // The start line is logged once the lock is held.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(paths.LogFile) || first.HasExited, TimeSpan.FromMinutes(2)) && !first.HasExited, "the first window did not start");

            Assert.Equal(3, kivo.Run("--headless", "--frames", "3"));
            Assert.Contains("Its window is brought to the front", kivo.Output);
            Assert.True(SpinWait.SpinUntil(() => Logged("Another start asked for this window: bringing it to the front."), TimeSpan.FromSeconds(30)),
                "the running window did not answer the second start");
        }
        finally
        {
            // The window runs until it is killed, so this must happen even when an assertion
            // fails.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
