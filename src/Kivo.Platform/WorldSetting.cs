namespace Kivo.Platform;

/// <summary>A piece of wiring (a presenter, a folder, a factory) behind a static facade: a process-wide
/// value, which a world may replace for itself. Code on the main thread reads the current world's value
/// when it has one, so worlds made side by side (tests) keep their own without saving and restoring a
/// static; code on other threads, with no current world, reads the process's.</summary>
public sealed class WorldSetting<T>
{
    private T fallback;

    public WorldSetting(T fallback) => this.fallback = fallback;

    /// <summary>The current world's value when it set one, else the process's. Setting sets the process's.</summary>
    public T Value
    {
        get => Engine.Current is { } world && world.Services.TryGetKeyed(this, out T own) ? own : fallback;
        set => fallback = value;
    }

    /// <summary>Gives one world its own value.</summary>
    public void SetFor(Engine world, T value)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.SetKeyed(this, value);
    }
}
