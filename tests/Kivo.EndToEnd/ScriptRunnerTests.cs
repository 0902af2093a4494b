/*
 * Drives ScriptRunner in-process over a script file in a temporary folder and checks how a run
 * ends: Ended fires once with a code and a message, and Finished is set. NoUi takes the place of
 * the screen, so clicks fail and waits see nothing but a countdown. Each test writes the line
 * under test followed by a quit line, steps the runner by hand and inspects the ends it collected.
 */
using Kivo.Desktop.Automation;
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

[Collection(InProcess.Name)]
public class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case has its own folder and Dispose
    /// can delete it whole.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-script-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private sealed class NoUi : IScriptUi
    {
        public string? Click(string path) => $"there is no '{path}' on the screen";
        public string? SetSlider(string path, float value) => Click(path);
        public string? Key(string key) => null;
        public string? Screenshot(string file) => null;
        public string? Scroll(string path, float x, float y) => Click(path);
        public int FramesShown = int.MaxValue; // the hint is shown for this many looks, then gone
        /// <summary>
        /// The counter falls only for "Hint", because &amp;&amp; stops at any other path. With
        /// FramesShown = 3, three looks see the hint and the fourth does not.
        /// </summary>
        public bool IsShown(string path) => path == "Hint" && FramesShown-- > 0;
    }

    [Theory]
    [InlineData("""{"click": "Panel/\ud800"}""")]
    [InlineData("""{"send": "ImageLoader.GetSelectedImgPath", "arg": "\udfff"}""")]
    [InlineData("""{"wait": "soon"}""")]
    public void A_failing_line_ends_the_run_once_even_when_it_cannot_be_written_back(string line)
    {
        string script = Path.Combine(dir, "s.jsonl");
        File.WriteAllLines(script, [line, """{"quit": true}"""]);
        using var driver = new FrameDriver();
        var runner = new ScriptRunner(script, driver.World, new MessageBus([]), new HostCalls(null), new NoUi());
        var ends = new List<(int Code, string? Message)>();
        runner.Ended += (code, message) => ends.Add((code, message));

        // Two lines need fewer than five steps; the spare ones would expose a second Ended.
        for (int i = 0; i < 5; i++) runner.Step();

        var (code, message) = Assert.Single(ends);
        Assert.Equal(1, code);
        Assert.Contains("s.jsonl:1:", message);
        Assert.True(runner.Finished);
    }

    [Theory]
    [InlineData("""{"waitGone": "Hint", "timeout": 5}""", 3, 0)]     // gone after a few frames: the run goes on
    [InlineData("""{"waitShown": "Hint", "timeout": 5}""", 100, 0)]  // shown already
    [InlineData("""{"waitGone": "Hint", "timeout": 0}""", 1000, 1)]  // still there when the time is up
    [InlineData("""{"waitShown": "Other", "timeout": 0}""", 0, 1)]
    public void Waits_on_the_screen_end_when_it_shows_or_fail_when_their_time_is_up(string line, int framesShown, int expected)
    {
        string script = Path.Combine(dir, "w.jsonl");
        File.WriteAllLines(script, [line, """{"quit": true}"""]);
        using var driver = new FrameDriver();
        var ui = new NoUi { FramesShown = framesShown };
        var runner = new ScriptRunner(script, driver.World, new MessageBus([]), new HostCalls(null), ui);
        var ends = new List<(int Code, string? Message)>();
        runner.Ended += (code, message) => ends.Add((code, message));

        // Twenty rounds of 0.1 s make 2 s of frame time, under the 5 s timeout, so the rows
        // expecting 0 cannot be ended by it.
        for (int i = 0; i < 20 && !runner.Finished; i++)
        {
            driver.Step(1, 0.1f);
            runner.Step();
        }

        var (code, message) = Assert.Single(ends);
        Assert.True(expected == code, message);
        if (expected == 1) Assert.Contains("w.jsonl:1:", message);
    }
}
