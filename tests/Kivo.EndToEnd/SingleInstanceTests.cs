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
        using (var first = InstanceLock.TryAcquire(paths, out var refusal))
        {
            Assert.NotNull(first);
            Assert.Null(refusal);
            Assert.Equal(3, kivo.Run("--headless", "--frames", "3"));
            Assert.Contains("already running", kivo.Output);
            Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), kivo.Output);
            Assert.False(File.Exists(paths.SettingsFile));
            Assert.Null(InstanceLock.TryAcquire(paths, out _)); // also within one process
        }
        // The lock goes with its holder.
        Assert.Equal(0, kivo.Run("--headless", "--frames", "3"));
    }
}
