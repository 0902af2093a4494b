namespace Kivo.Platform.Rendering;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Scene;

/// <summary>Base of everything a camera draws in the world (sprites, particles, lines, flares). Sorting:
/// lower <see cref="SortingOrder"/> first, then farther (larger z) first, then creation order.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material? sharedMaterial;
    public int SortingOrder;

    private bool materialInstanced;

    /// <summary>The material shared with every other user of it (blueprint copies included).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            materialInstanced = false;
        }
    }

    /// <summary>This renderer's own material: reading it the first time replaces the shared material with a
    /// copy, so that changing it changes only this renderer.</summary>
    public Material? Material
    {
        get
        {
            if (!materialInstanced && sharedMaterial is { IsAlive: true } shared)
            {
                sharedMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
                materialInstanced = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            materialInstanced = value is not null;
        }
    }

    /// <summary>Whether this renderer draws at all this frame (enabled, active, and it has something to draw).</summary>
    public virtual bool IsVisible => IsActiveAndEnabled;

    /// <summary>Draws into the context, in world units (the context maps them through the camera).</summary>
    protected internal abstract void Render(DrawContext context);
}
