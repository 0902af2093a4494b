/*
 * Records host traffic as it happens: Attach subscribes to both sources, and their handlers stamp
 * each event with the supplied clock and pass it to Write. The lock there keeps lines from
 * different threads from mixing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.Desktop.Automation;

/// <summary>Writes every outgoing host call and every delivered incoming message as one JSON line:
/// {"t": seconds, "call": name, "args": [..]} and {"t": seconds, "message": "Object.EntryPoint", "arg": "…"}.</summary>
public sealed class HostLog : IDisposable
{
    private readonly StreamWriter writer;
    private readonly Func<double> clock;
    private readonly object gate = new();

    public HostLog(string path, Func<double> clock)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
        this.clock = clock;
    }

    public void Attach(HostCalls calls, MessageBus bus)
    {
        calls.CallMade += (name, args) => WriteCall(name, args);
        bus.Delivered += (target, method, arg) => WriteMessage($"{target}.{method}", arg);
    }

    public void WriteCall(string name, string[] args)
    {
        var o = new JsonObject { ["t"] = Math.Round(clock(), 3), ["call"] = name, ["args"] = new JsonArray(args.Select(a => (JsonNode?)a).ToArray()) };
        Write(o);
    }

    public void WriteMessage(string message, string? arg)
    {
        var o = new JsonObject { ["t"] = Math.Round(clock(), 3), ["message"] = message };
        // A null argument leaves the property out, while an empty string is still written.
        if (arg is not null) o["arg"] = arg;
        Write(o);
    }

    private void Write(JsonObject o)
    {
        // The relaxed encoder keeps letters such as é readable instead of escaping them.
        lock (gate) writer.WriteLine(o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    public void Dispose() => writer.Dispose();
}
