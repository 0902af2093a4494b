using Xunit;

namespace Kivo.Platform.Tests.Core;

public class WorldSettingTests
{
    [Fact]
    public void Each_world_reads_its_own_value_and_other_threads_read_the_process_value()
    {
        var folder = new WorldSetting<string?>("process");
        using var a = new FrameDriver();
        using var b = new FrameDriver();
        folder.SetFor(a.World, "a");
        folder.SetFor(b.World, null); // a world may choose "none"

        a.World.MakeCurrent();
        Assert.Equal("a", folder.Value);
        b.World.MakeCurrent();
        Assert.Null(folder.Value);
        using (var c = new FrameDriver()) Assert.Equal("process", folder.Value); // a world that set nothing

        string? seen = "unset";
        var thread = new Thread(() => seen = folder.Value);
        thread.Start();
        thread.Join();
        Assert.Equal("process", seen);

        // Setting the facade sets the process's value; a world's own stays.
        folder.Value = "changed";
        a.World.MakeCurrent();
        Assert.Equal("a", folder.Value);
        a.World.Dispose();
        Assert.Equal("changed", folder.Value); // a disposed world keeps nothing
    }
}
