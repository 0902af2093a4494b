using System.Numerics;

namespace Kivo.Platform.Input;

/// <summary>One world's input for the current frame, written by the backend in the Input phase:
/// the pointer in virtual-screen pixels (y down from the top-left corner), its button, the back key,
/// the wheel and the files dropped on the window.</summary>
public sealed class InputState
{
    private bool held;
    private bool wasHeld;
    private bool backHeld;
    private bool backWasHeld;
    private bool backTaken;
    private readonly List<string> dropped = new();
    private readonly List<TextEntry> typed = new();
    private readonly HashSet<KeyCode> keysHeld = new();
    private readonly HashSet<KeyCode> keysWereHeld = new();

    /// <summary>Pointer position in virtual-screen pixels, y down (outside the screen it may be negative or beyond the size).</summary>
    public Vector2 PointerPixel { get; private set; } = new(-1, -1);
    public bool PointerHeld => held;
    public bool PointerDown => held && !wasHeld;
    public bool PointerUp => !held && wasHeld;
    public bool BackDown => backHeld && !backWasHeld && !backTaken;
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<string> DroppedFiles => dropped;

    /// <summary>Characters and editing keys typed this frame, in the order typed.</summary>
    public IReadOnlyList<TextEntry> Typed => typed;

    /// <summary>Ends a frame: what is held now becomes the reference for the next frame's down/up.</summary>
    public void EndFrame()
    {
        wasHeld = held;
        backWasHeld = backHeld;
        backTaken = false;
        keysWereHeld.Clear();
        keysWereHeld.UnionWith(keysHeld);
        ScrollDelta = 0;
        dropped.Clear();
        typed.Clear();
    }

    public void SetPointer(Vector2 pixel, bool isHeld)
    {
        PointerPixel = pixel;
        held = isHeld;
    }

    public void SetBack(bool isHeld) => backHeld = isHeld;

    /// <summary>Takes this frame's back press: the screen that acted on it is on top, so the screens under
    /// it must not act on it too. <see cref="BackDown"/> is false for the rest of the frame.</summary>
    public void TakeBack() => backTaken = true;

    public void SetKey(KeyCode key, bool isHeld)
    {
        if (isHeld) keysHeld.Add(key);
        else keysHeld.Remove(key);
    }

    public bool GetKey(KeyCode key) => keysHeld.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => keysHeld.Contains(key) && !keysWereHeld.Contains(key);
    public void AddScroll(float delta) => ScrollDelta += delta;
    public void AddDroppedFile(string path) => dropped.Add(path);
    public void AddTyped(TextEntry entry) => typed.Add(entry);

    /// <summary>A tap for tests: pointer down this frame at the pixel; call <see cref="Release"/> in a later frame.</summary>
    public void Press(Vector2 pixel) => SetPointer(pixel, true);
    public void Release() => held = false;
    public void MoveTo(Vector2 pixel) => PointerPixel = pixel;
}

/// <summary>What a typed key means to a text field.</summary>
public enum TextEntryKind { Character, Backspace, Enter, NewLine }

/// <summary>One typed character (<see cref="Text"/>, possibly a surrogate pair) or editing key.</summary>
public readonly record struct TextEntry(TextEntryKind Kind, string Text = "");
