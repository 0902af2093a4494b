using System.Collections.Concurrent;

namespace Kivo.Platform.Archives;

using Kivo.Platform.Assets;
using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Tasks;
using Kivo.Platform.Web;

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
        var pending = BackgroundLoads.Of(world);
        pending.Begin();
        int ended = 0;
        void End(Result<T> outcome)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0)
            {
                if (outcome.IsOk && outcome.Value is Asset late) late.Release(); // nobody waits for it any more
                return;
            }
            completions.queue.Enqueue(() => Finish(op, outcome));
            pending.End();
        }
        _ = Task.Run(() => End(Guard(work)));
        // The work runs on; what it makes after this is dropped, and the waiting loader takes its failure branch.
        _ = Task.Delay(Timeout).ContinueWith(_ => End(Result<T>.Fail($"it did not open within {Timeout.TotalSeconds:0} seconds")), TaskScheduler.Default);
        return op;
    }

    /// <summary>How long opening an archive may take.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    private static Result<T> Guard<T>(Func<Result<T>> work)
    {
        try
        {
            return work();
        }
        catch (Exception e) // the operation must complete whatever happens, running out of memory included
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
