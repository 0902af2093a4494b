using Kivo.Platform;

namespace Kivo.Tests.Beat;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly IDisposable sink;

    public LogLines() => sink = new Kivo.Testing.LogScope(line => { lock (Lines) Lines.Add(line); });

    public List<string> Lines { get; } = new();

    public void Dispose() => sink.Dispose();
}
