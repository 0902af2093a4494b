/*
 * Exercises MessageBus and HostCalls through a FrameDriver, whose Step runs the frames in which
 * queued work is carried out. A message names a target object and a method, and reaches a
 * component only if that pair is in the list given to the bus. Receiver and Echo are the
 * components that get messages, and FakeHost notes which host calls ran. xUnit creates the test
 * class anew for each test, so the driver, bus and lists are not shared between tests.
 */
using Xunit;

namespace Kivo.Platform.Tests.Host;

public sealed class Receiver : Behaviour
{
    public List<string> Got { get; } = new();
    public void EditText(string text) => Got.Add($"EditText:{text}");
    public void NothingIsChanged() => Got.Add("NothingIsChanged");
    /// <summary>
    /// A real public method that is left out of the bus's list, so a bus that went by the object's
    /// methods alone would reach it and leave a trace in Got.
    /// </summary>
    public void Secret(string text) => Got.Add($"Secret:{text}");
    public void Throws(string text) => throw new InvalidOperationException("bad input " + text);
}

/// <summary>Answers every message with another one, as two entry points calling each other would.</summary>
public sealed class Echo : Behaviour
{
    /// <summary>
    /// Must be set after AddComponent and before the first delivery, because EditText uses it
    /// without a null check.
    /// </summary>
    public MessageBus? Bus { get; set; }
    public int Heard { get; private set; }

    public void EditText(string text)
    {
        Heard++;
        // Sends from inside a delivery, so the reply joins the queue while that queue is being
        // worked through.
        Bus!.Send("Echo", "EditText", text);
    }
}

public class MessageBusTests : IDisposable
{
    private readonly FrameDriver driver = new();
    /// <summary>
    /// The pair for Missing is listed although no such object is created, which separates a target
    /// that is absent from one that is not allowed.
    /// </summary>
    private readonly MessageBus bus = new(new[] { ("EditTextHelper", "EditText"), ("EditTextHelper", "NothingIsChanged"), ("EditTextHelper", "Throws"), ("Missing", "EditText") });
    private readonly Receiver receiver;
    private readonly List<string> delivered = new();

    public MessageBusTests()
    {
        receiver = new GameObject("EditTextHelper").AddComponent<Receiver>();
        bus.Install(driver.World);
        // Records accepted deliveries as text, with target, method and argument in one string; a
        // message without an argument ends in empty brackets.
        bus.Delivered += (t, m, a) => delivered.Add($"{t}.{m}({a})");
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void Messages_from_any_thread_are_delivered_in_order_between_frames()
    {
        var thread = new Thread(() => bus.SendEntryPoint("EditTextHelper.EditText", "Happy birthday"));
        thread.Start();
        // Waiting for the thread fixes the order: its message is queued before the next one is
        // sent.
        thread.Join();
        bus.Send("EditTextHelper", "NothingIsChanged");
        // Sending only queues, so nothing may have arrived before the first Step.
        Assert.Empty(receiver.Got);
        driver.Step();
        Assert.Equal(new[] { "EditText:Happy birthday", "NothingIsChanged" }, receiver.Got);
        Assert.Equal(new[] { "EditTextHelper.EditText(Happy birthday)", "EditTextHelper.NothingIsChanged()" }, delivered);
    }

    [Fact]
    public void A_message_sent_while_messages_are_delivered_waits_for_the_next_frame()
    {
        var echoBus = new MessageBus(new[] { ("Echo", "EditText") });
        using var hook = echoBus.Install(driver.World);
        var echo = new GameObject("Echo").AddComponent<Echo>();
        echo.Bus = echoBus;
        echoBus.Send("Echo", "EditText", "ping");
        echoBus.Send("Echo", "EditText", "pong");
        driver.Step(); // would never return if answers were delivered in the same frame
        Assert.Equal(2, echo.Heard);
        driver.Step(3);
        // Each frame delivers the two waiting messages and queues two replies, so three more
        // frames give 2 + 3 × 2 = 8.
        Assert.Equal(8, echo.Heard);
    }

    [Theory]
    [InlineData("EditTextHelper", "Secret", "not an entry point of this system")]
    [InlineData("Someone", "EditText", "not an entry point of this system")]
    [InlineData("Missing", "EditText", "no active object named 'Missing'")]
    public void Anything_outside_the_index_is_refused_with_one_log_line_and_nothing_else(string target, string method, string why)
    {
        // Secret exists but is not listed, Someone is not listed at all, and Missing is listed but
        // has no object. Each must leave exactly one log line, which Assert.Single enforces.
        using var log = new LogCapture();
        bus.Send(target, method, "payload");
        driver.Step();
        Assert.Empty(receiver.Got);
        Assert.Empty(delivered);
        Assert.Contains(why, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_point_the_object_lacks_is_refused_and_a_failing_one_is_logged()
    {
        // This object has no component, so its message passes the list but finds no method to
        // call.
        var plain = new GameObject("Plain");
        var bus2 = new MessageBus(new[] { ("Plain", "EditText") });
        bus2.Install(driver.World);
        using var log = new LogCapture();
        bus2.Send("Plain", "EditText", "x");
        bus.Send("EditTextHelper", "Throws", "y");
        // Both buses are installed in the same world, so one Step runs both. The exception from
        // Throws must not escape it, but end up as a log line.
        driver.Step();
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("'Plain' has no such entry point", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("failed: bad input y", StringComparison.Ordinal));
        Assert.NotNull(plain);
    }

    [Fact]
    public void Host_calls_that_open_screens_run_between_frames_and_the_rest_answer_at_once()
    {
        var host = new FakeHost();
        var calls = new HostCalls(host);
        calls.Install(driver.World);
        var seen = new List<string>();
        calls.CallMade += (name, args) => seen.Add(name + string.Concat(args.Select(a => ":" + a)));

        // CallGallery is asked for first but runs second: it returns nothing and can wait for the
        // frame, while getDirectoryDCIM has to hand back its string at once.
        calls.Call("CallGallery");
        Assert.Equal("/home/me/Videos", calls.Call("getDirectoryDCIM"));
        Assert.Equal(new[] { "getDirectoryDCIM" }, host.Ran);
        driver.Step();
        Assert.Equal(new[] { "getDirectoryDCIM", "CallGallery" }, host.Ran);
        // CallMade follows the order in which calls were made, not the order in which the host ran
        // them.
        Assert.Equal(new[] { "CallGallery", "getDirectoryDCIM" }, seen);

        var none = new HostCalls(null);
        // With no host attached, a call that should return a string gives an empty one instead of
        // throwing.
        Assert.Equal("", none.Call("getRfailed"));
        Assert.False(none.IsAttached);
    }

    /// <summary>
    /// Notes only the name of each call in Ran, in the order run; arguments are dropped, and the
    /// methods that return text give fixed answers.
    /// </summary>
    private sealed class FakeHost : IHostApplication
    {
        public List<string> Ran { get; } = new();
        private void R(string n) => Ran.Add(n);
        public void LuanchApp() => R("LuanchApp");
        public void CallTokenApi() => R("CallTokenApi");
        public void CallHome() => R("CallHome");
        public void CallGallery() => R("CallGallery");
        public void CallSongs() => R("CallSongs");
        public void editInput() => R("editInput");
        public void CallParticleStore() => R("CallParticleStore");
        public string getRfailed() { R("getRfailed"); return "false"; }
        public void setRfailedtrue() => R("setRfailedtrue");
        public void setRfailedfalse() => R("setRfailedfalse");
        public string GetBannerType() { R("GetBannerType"); return "none"; }
        public string GetRenderingInterAd() { R("GetRenderingInterAd"); return "none"; }
        public string getDirectoryDCIM() { R("getDirectoryDCIM"); return "/home/me/Videos"; }
        public void videoComplete(string path) => R("videoComplete");
        public void playerscreen(string path, string ads) => R("playerscreen");
        public void getPrtclPth(string pathAndTag) => R("getPrtclPth");
        public void removePrtclTag(string templateId) => R("removePrtclTag");
        public void RefressGellary(string filePath) => R("RefressGellary");
    }
}
