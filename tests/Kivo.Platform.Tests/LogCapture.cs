using Kivo.Platform;

namespace Kivo.Platform.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable sink;
    public List<string> Lines { get; } = new();

    public LogCapture() => sink = new Kivo.Testing.LogScope(line => { lock (Lines) Lines.Add(line); });

    public void Dispose() => sink.Dispose();
}
