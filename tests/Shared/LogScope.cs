using Kivo.Platform;

namespace Kivo.Testing;

/// <summary>Hands on the log lines written while it is alive by the code it is around: the thread that made
/// it and every thread or task started from there. A worker left running by an earlier test (a recorder
/// that fails after its folder went) logs under that test's scope, and its late lines stay out of this one.
/// Lines from code no capture started (process-wide workers) are still collected.</summary>
public sealed class LogScope : IDisposable
{
    // Flows with the execution context into threads, tasks and timers started under the scope.
    private static readonly AsyncLocal<LogScope?> Current = new();

    private readonly LogScope? parent;
    private readonly IDisposable sink;
    public LogScope(Action<string> write)
    {
        parent = Current.Value;
        Current.Value = this;
        sink = Debug.AddSink(line =>
        {
            if (Owns(Current.Value)) write(line);
        });
    }

    /// <summary>A line logged outside every scope, or under this one or one inside it, is this scope's.</summary>
    private bool Owns(LogScope? scope)
    {
        if (scope is null) return true;
        for (var s = scope; s is not null; s = s.parent)
            if (s == this) return true;
        return false;
    }

    public void Dispose()
    {
        sink.Dispose();
        if (Current.Value == this) Current.Value = parent;
    }
}
