using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.Desktop.Automation;

/// <summary>What a script can do to the user interface; the desktop program supplies it. Each returns
/// null on success or a sentence saying why it could not.</summary>
public interface IScriptUi
{
    string? Click(string path);
    string? SetSlider(string path, float value);
    string? Key(string key);
    string? Screenshot(string file);

    /// <summary>Scrolls the list at <paramref name="path"/> to a normalized position (0 = start, 1 = end).</summary>
    string? Scroll(string path, float x, float y);

    /// <summary>Holds (<paramref name="down"/>) or releases the pointer at a virtual-screen pixel (y down), as
    /// a mouse or a finger would: whatever is drawn there takes the tap.</summary>
    string? Pointer(float x, float y, bool down) => "this user interface takes no pointer taps";

    /// <summary>Drops files on the window, as a file manager would.</summary>
    string? Drop(IReadOnlyList<string> paths) => "this user interface takes no dropped files";

    /// <summary>Whether an active object is at <paramref name="path"/> (the paths of <see cref="Click"/>).</summary>
    bool IsShown(string path) => false;
}

/// <summary>Replays a script of JSON lines, one action a line, one action at a time between frames.
/// An action that fails or times out ends the run with exit code 1 and a message naming the line.</summary>
public sealed class ScriptRunner
{
    private readonly List<(int Line, JsonObject Action, string Text)> actions = new();
    private readonly MessageBus bus;
    private readonly IScriptUi ui;
    private readonly Engine world;
    private readonly List<string> calls = new();
    private int next;
    private int callsSeenAtStart;
    private double startedAt;
    private long startedFrame;
    private bool started;

    public ScriptRunner(string path, Engine world, MessageBus bus, HostCalls hostCalls, IScriptUi ui)
    {
        this.world = world;
        this.bus = bus;
        this.ui = ui;
        hostCalls.CallMade += (name, _) => { lock (calls) calls.Add(name); };
        string[] lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith("//", StringComparison.Ordinal) || text.StartsWith('#')) continue;
            try
            {
                actions.Add((i + 1, JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not an object"), text));
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new FormatException($"{path}:{i + 1}: not a JSON action ({e.Message})");
            }
        }
        ScriptPath = path;
    }

    public string ScriptPath { get; }
    public bool Finished => next >= actions.Count;

    /// <summary>Raised when the script ends: exit code and a message (null on success).</summary>
    public event Action<int, string?>? Ended;

    public IDisposable Install() => world.AddHook(FramePhase.Input, Step, order: 10);

    /// <summary>Runs as many actions as can complete in this frame.</summary>
    public void Step()
    {
        while (next < actions.Count)
        {
            var (line, a, text) = actions[next];
            if (!started)
            {
                started = true;
                startedAt = world.Clock.UnscaledTime;
                startedFrame = world.Clock.FrameCount;
                // A stimulus makes later waits look only at the calls made from now on (including the
                // calls the stimulus itself makes at once).
                if (a["send"] is not null || a["click"] is not null || a["key"] is not null || a["slider"] is not null || a["tap"] is not null || a["drop"] is not null)
                    lock (calls) callsSeenAtStart = calls.Count;
            }
            string? failure;
            bool done;
            try
            {
                (done, failure) = Run(a);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever an action throws ends the run: left in place it would throw again every frame.
                (done, failure) = (true, e.Message);
            }
            if (failure is not null)
            {
                // The line as written: the parsed action may hold text (a lone surrogate) that cannot be written back.
                string shown = text.Length > 300 ? text[..300] + "…" : text;
                End(1, $"{Path.GetFileName(ScriptPath)}:{line}: {shown} failed: {failure}");
                return;
            }
            if (!done) return;
            started = false;
            next++;
            if (a["quit"] is not null)
            {
                End(0, null);
                return;
            }
        }
    }

    private (bool Done, string? Failure) Run(JsonObject a)
    {
        double elapsed = world.Clock.UnscaledTime - startedAt;
        double timeout = a["timeout"] is { } t ? t.GetValue<double>() : 30;
        if (a["send"] is { } send)
        {
            bus.SendEntryPoint((string)send!, a["arg"] is { } arg ? (string?)arg : null);
            return (true, null);
        }
        if (a["wait"] is { } wait) return (elapsed >= wait.GetValue<double>(), null);
        if (a["waitFrames"] is { } wf) return (world.Clock.FrameCount - startedFrame >= wf.GetValue<int>(), null);
        if (a["waitCall"] is { } wc)
        {
            string name = (string)wc!;
            int found;
            lock (calls)
            {
                found = calls.FindIndex(callsSeenAtStart, c => c == name);
                // Waits consume calls in order, so two waits for the same call need two calls.
                if (found >= 0) callsSeenAtStart = found + 1;
            }
            if (found >= 0) return (true, null);
            return elapsed > timeout ? (true, $"the host call '{name}' did not come within {timeout.ToString(CultureInfo.InvariantCulture)} s") : (false, null);
        }
        if (a["waitScene"] is { } ws)
        {
            string name = (string)ws!;
            if (world.Scenes.ActiveScene.Name == name) return (true, null);
            return elapsed > timeout ? (true, $"the scene '{name}' did not open within {timeout.ToString(CultureInfo.InvariantCulture)} s (showing '{world.Scenes.ActiveScene.Name}')") : (false, null);
        }
        // Waits on what the screen shows, for work whose length depends on the machine (decoding, loading).
        if (a["waitShown"] is { } shownPath) return WaitFor((string)shownPath!, true, elapsed, timeout);
        if (a["waitGone"] is { } gonePath) return WaitFor((string)gonePath!, false, elapsed, timeout);
        if (a["click"] is { } click) return (true, ui.Click((string)click!));
        if (a["slider"] is { } slider) return (true, ui.SetSlider((string)slider!, a["value"]?.GetValue<float>() ?? throw new FormatException("a slider action needs a \"value\"")));
        if (a["scroll"] is { } scroll) return (true, ui.Scroll((string)scroll!, a["x"]?.GetValue<float>() ?? 0f, a["y"]?.GetValue<float>() ?? 0f));
        // A key press ends after the frame that saw it, so the next action meets the screen the key left.
        if (a["key"] is { } key) return world.Clock.FrameCount == startedFrame ? (false, ui.Key((string)key!)) : (true, null);
        // A tap moves the pointer there, holds it for one frame and lifts it in the next; it ends after the
        // frame that saw the lift, so a following tap cannot press again in that frame. A press is aimed at the
        // screen as last drawn (what a person sees), so it waits for one frame to be drawn after the action
        // before it: a screen shown by that action (home after "CallHome") has not been drawn yet.
        if (a["tap"] is JsonArray { Count: 2 } tap)
        {
            float x = tap[0]!.GetValue<float>(), y = tap[1]!.GetValue<float>();
            long frame = world.Clock.FrameCount - startedFrame;
            return frame < 3 ? (false, ui.Pointer(x, y, down: frame == 1)) : (true, null);
        }
        if (a["tap"] is not null) throw new FormatException("a tap needs [x, y] in screen pixels");
        if (a["drop"] is { } drop)
            return (true, ui.Drop(drop is JsonArray list ? list.Select(n => (string)n!).ToArray() : new[] { (string)drop! }));
        if (a["screenshot"] is { } shot) return (true, ui.Screenshot((string)shot!));
        if (a["dump"] is { } dump) return (true, Dump((string)dump!));
        if (a["measure"] is { } measure) return Measure(measure.GetValue<int>());
        if (a["quit"] is not null) return (true, null);
        return (true, "unknown action");
    }

    private (bool Done, string? Failure) WaitFor(string path, bool shown, double elapsed, double timeout)
    {
        if (ui.IsShown(path) == shown) return (true, null);
        string what = shown ? "did not show" : "was still shown";
        return elapsed > timeout ? (true, $"'{path}' {what} after {timeout.ToString(CultureInfo.InvariantCulture)} s") : (false, null);
    }

    private readonly List<double> frameTimes = new();
    private readonly System.Diagnostics.Stopwatch frameWatch = new();
    private TimeSpan measureCpu;

    /// <summary>Times the next frames by the wall clock and logs the mean, the 95th percentile and the worst.</summary>
    private (bool, string?) Measure(int frames)
    {
        if (world.Clock.FrameCount == startedFrame)
        {
            frameTimes.Clear();
            frameWatch.Restart();
            measureCpu = Environment.CpuUsage.TotalTime;
            return (false, null);
        }
        frameTimes.Add(frameWatch.Elapsed.TotalMilliseconds);
        frameWatch.Restart();
        if (frameTimes.Count < frames) return (false, null);
        var sorted = frameTimes.OrderBy(t => t).ToArray();
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var gc = GC.GetGCMemoryInfo();
        // CPU time of every thread (the software rasteriser's too): what the frames cost the machine.
        double cpu = (Environment.CpuUsage.TotalTime - measureCpu).TotalMilliseconds / frames;
        Debug.Log($"Frame times over {frames} frames: mean {F(sorted.Average())} ms, median {F(sorted[sorted.Length / 2])} ms, 95th percentile {F(sorted[(int)(sorted.Length * 0.95) - 1])} ms, worst {F(sorted[^1])} ms; CPU {F(cpu)} ms a frame over all threads; managed heap {F(gc.HeapSizeBytes / 1048576.0)} MB, committed {F(gc.TotalCommittedBytes / 1048576.0)} MB");
        return (true, null);
    }

    /// <summary>Writes the path of every active object, one a line, marking buttons and sliders (what a script
    /// can click) and quoting what labels show.</summary>
    private string? Dump(string file)
    {
        var lines = new List<string>();
        var seen = new Dictionary<string, int>();
        void Walk(GameObject go, string path)
        {
            if (!go.ActiveInHierarchy) return;
            // A repeated path is written as a script clicks it: "path#N".
            int n = seen[path] = seen.GetValueOrDefault(path) + 1;
            string index = n > 1 ? "#" + n.ToString(CultureInfo.InvariantCulture) : "";
            string kind = go.GetComponent<Button>() is { } b ? (b.Interactable ? " [button]" : " [button, off]")
                : go.GetComponent<Slider>() is not null ? " [slider]" : "";
            string text = go.GetComponent<Text>() is { } label ? " \"" + label.Value.Replace("\n", "\\n", StringComparison.Ordinal) + "\"" : "";
            string mark = index + kind + text;
            lines.Add(path + mark);
            foreach (var child in go.Transform.Children) Walk(child.GameObject, path + "/" + child.GameObject.Name);
        }
        foreach (var root in world.Scenes.AllRoots().ToArray()) Walk(root, root.Name);
        File.WriteAllLines(file, lines);
        return null;
    }

    private void End(int code, string? message)
    {
        next = actions.Count;
        if (message is not null) Debug.Log(message);
        Ended?.Invoke(code, message);
    }
}
