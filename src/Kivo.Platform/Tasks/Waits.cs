namespace Kivo.Platform.Tasks;

/// <summary>Yield from a frame task to resume in the next frame's task phase (yielding null does the same).</summary>
public sealed class WaitForFrame
{
    public static readonly WaitForFrame Instance = new();
    private WaitForFrame() { }
}

/// <summary>Waits a number of seconds of frame time (scaled: it never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true, checked once per frame in the task phase.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true, checked once per frame in the task phase.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>An operation that finishes later (loading, a request); a frame task can wait for it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

/// <summary>An asynchronous operation completed by its producer, with a result or an error.</summary>
public class AsyncOperation<T> : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public float Progress { get; set; }
    public T? Result { get; private set; }
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error is null;

    public event Action<AsyncOperation<T>>? Completed;

    public void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public static AsyncOperation<T> FromResult(T result)
    {
        var op = new AsyncOperation<T>();
        op.Complete(result);
        return op;
    }

    public static AsyncOperation<T> FromError(string error)
    {
        var op = new AsyncOperation<T>();
        op.Fail(error);
        return op;
    }
}
