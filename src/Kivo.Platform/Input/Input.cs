using System.Numerics;

namespace Kivo.Platform.Input;

using Kivo.Platform.Rendering;

/// <summary>The running world's input. Positions are virtual-screen pixels; <see cref="PointerPosition"/>
/// has y up from the bottom-left corner (as UI coordinates), <see cref="PointerPixel"/> y down.</summary>
public static class Input
{
    /// <summary>The input of a world (made on first use).</summary>
    public static InputState Of(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Services.Get<InputState>();
        if (s is null)
        {
            world.Services.Set(s = new InputState());
            var state = s;
            // Backends feed the state in the Input phase; the frame's edges are settled at its end.
            world.AddHook(FramePhase.EndOfFrame, state.EndFrame, order: 1000);
        }
        return s;
    }

    private static InputState State => Of(Engine.Current ?? throw new InvalidOperationException("No engine is running."));

    public static Vector2 PointerPixel => State.PointerPixel;
    public static Vector2 PointerPosition => new(State.PointerPixel.X, Screen.Height - State.PointerPixel.Y);
    public static bool GetPointerDown() => State.PointerDown;
    public static bool GetPointerUp() => State.PointerUp;
    public static bool GetPointer() => State.PointerHeld;

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => State.BackDown;
    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static float ScrollDelta => State.ScrollDelta;

    /// <summary>Files dropped on the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => State.DroppedFiles;
}
