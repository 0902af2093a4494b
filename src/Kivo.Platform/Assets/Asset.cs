namespace Kivo.Platform.Assets;

using Kivo.Platform.Scene;

/// <summary>A shared engine resource (texture, sprite, material, clip, animator controller). Blueprints and
/// their copies share assets rather than copying them; an asset is released exactly once.</summary>
public abstract class Asset : EngineObject
{
    private bool released;

    /// <summary>Where the asset came from (a content path or a file), for messages.</summary>
    public string Source { get; set; } = "";

    internal void Release()
    {
        if (released) return;
        released = true;
        IsAlive = false;
        OnRelease();
    }

    /// <summary>Frees native handles. Called once.</summary>
    protected virtual void OnRelease() { }
}
