using System.Collections;

namespace Kivo.Platform.Tasks;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>A frame task (coroutine) owned by one behaviour. Its first step runs inside the caller of
/// <see cref="Behaviour.StartTask(string?, IEnumerator)"/>; later steps run in the task phase of the
/// frame, after every per-frame step. It stops for good when stopped or when its object is deactivated
/// or destroyed. Only the engine's wait values may be yielded; anything else is a programming error.</summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> stack = new();
    private readonly Engine world;
    private object? wait;
    private double waitUntilTime;
    private long yieldedFrame;

    // Frame times are floats summed into a double clock: 60 × (1/60f) lands a hair under 1 s.
    private const double TimeEpsilon = 1e-6;

    internal FrameTask(Behaviour owner, string? name, IEnumerator routine, Engine world)
    {
        Owner = owner;
        Name = name;
        this.world = world;
        stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.Tasks.Remove(this);
    }

    /// <summary>Resumes the task if its wait is over. Called by the engine's task phase.</summary>
    internal void Resume()
    {
        if (!IsRunning) return;
        if (yieldedFrame >= world.Clock.FrameCount) return; // yielded during this frame: resume next frame
        if (!WaitIsOver()) return;
        Step(firstStep: false);
    }

    private bool WaitIsOver() => wait switch
    {
        null => true,
        WaitForFrame => true,
        WaitForSeconds => world.Clock.Time >= waitUntilTime - TimeEpsilon,
        WaitForSecondsRealtime => world.Clock.UnscaledTime >= waitUntilTime - TimeEpsilon,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        IAsyncOperation op => op.IsDone,
        FrameTask t => !t.IsRunning,
        _ => true,
    };

    internal void Step(bool firstStep)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                if (firstStep) throw;
                Debug.Log($"Frame task '{Name ?? top.GetType().Name}' of {Owner.GetType().Name} on '{Owner.GameObject.Name}' failed: {e}");
                return;
            }
            if (!IsRunning) return; // the task stopped itself (or its object went away) during the step
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var value = top.Current;
            if (value is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (!Accept(value))
            {
                Stop();
                string message = $"Frame task '{Name ?? top.GetType().Name}' of {Owner.GetType().Name} yielded an unsupported value of type {value!.GetType().Name}; yield null, WaitForFrame, WaitForSeconds, WaitForSecondsRealtime, WaitUntil, WaitWhile, an IAsyncOperation, a FrameTask or an IEnumerator.";
                if (firstStep) throw new InvalidOperationException(message);
                Debug.Log(message);
                return;
            }
            yieldedFrame = world.Clock.FrameCount;
            return;
        }
        if (stack.Count == 0) Stop();
    }

    private bool Accept(object? value)
    {
        switch (value)
        {
            case null:
            case WaitForFrame:
            case WaitUntil:
            case WaitWhile:
            case IAsyncOperation:
            case FrameTask:
                wait = value;
                return true;
            case WaitForSeconds s:
                wait = s;
                waitUntilTime = world.Clock.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                wait = r;
                waitUntilTime = world.Clock.UnscaledTime + r.Seconds;
                return true;
            default:
                return false;
        }
    }
}
