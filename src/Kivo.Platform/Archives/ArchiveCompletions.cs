using System.Collections.Concurrent;

namespace Kivo.Platform;

/// <summary>Runs archive work off the main thread and completes its operation between frames of the
/// world that asked (in the input phase, so a waiting frame task resumes in that same frame).</summary>
internal sealed class ArchiveCompletions : IDisposable
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly IDisposable hook;

    private ArchiveCompletions(Engine world) => hook = world.AddHook(FramePhase.Input, Drain, order: -890);

    public static AsyncOperation<T> Run<T>(Func<Result<T>> work)
    {
        var op = new AsyncOperation<T>();
        var world = Engine.Current;
        if (world is null)
        {
            Finish(op, Guard(work));
            return op;
        }
        ArchiveCompletions completions;
        lock (world.Services)
        {
            completions = world.Services.Get<ArchiveCompletions>() ?? new ArchiveCompletions(world);
            world.Services.Set(completions);
        }
        _ = Task.Run(() =>
        {
            var outcome = Guard(work);
            completions.queue.Enqueue(() => Finish(op, outcome));
        });
        return op;
    }

    private static Result<T> Guard<T>(Func<Result<T>> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is not OutOfMemoryException) // the operation must complete whatever happens
        {
            Debug.Log($"Asset archive work failed: {AssetArchive.OneLine(e.Message)}");
            return Result<T>.Fail(e.Message.Length > 0 ? e.Message : e.GetType().Name);
        }
    }

    private static void Finish<T>(AsyncOperation<T> op, Result<T> outcome)
    {
        if (outcome.IsOk) op.Complete(outcome.Value);
        else op.Fail(outcome.Error!);
    }

    private void Drain()
    {
        while (queue.TryDequeue(out var completion)) completion();
    }

    public void Dispose() => hook.Dispose();
}
