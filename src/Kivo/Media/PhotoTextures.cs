using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>The photo textures a world has shown. A photo's texture is released once no photo slot of the
/// record or the loader uses it any more, so that each new photo replaces the old one in memory instead of
/// adding to it (a phone photo is tens of megabytes once decoded).</summary>
internal sealed class PhotoTextures
{
    private readonly HashSet<Texture> shown = new();

    public static PhotoTextures? Of(Engine? world)
    {
        if (world is null) return null;
        var registry = world.Services.Get<PhotoTextures>();
        if (registry is null) world.Services.Set(registry = new PhotoTextures());
        return registry;
    }

    public int Count => shown.Count;

    public void Adopt(IEnumerable<Sprite?> sprites)
    {
        foreach (var s in sprites)
            if (s?.Texture is { IsAlive: true } t) shown.Add(t);
    }

    /// <summary>Releases every adopted texture that none of <paramref name="inUse"/> draws.</summary>
    public void ReleaseUnused(IEnumerable<Sprite?> inUse)
    {
        var keep = new HashSet<Texture>(inUse.Where(s => s is not null).Select(s => s!.Texture));
        int released = shown.RemoveWhere(t =>
        {
            if (keep.Contains(t)) return false;
            EngineObject.DestroyImmediate(t);
            return true;
        });
        // A photo's pixels are tens of megabytes on the large object heap, which the runtime collects only
        // now and then: photo after photo, the garbage would pile up to hundreds of megabytes. Photos change
        // seconds apart, so one background collection (the frames go on meanwhile) per change is cheap.
        if (released > 0) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The photos still in use: the record's single photo and photo set, and the loader's set.</summary>
    public static IEnumerable<Sprite?> InUse(ImageLoader? loader)
    {
        var record = ExportController.instance;
        if (record is not null)
        {
            yield return record.selectedImageSprite;
            foreach (var s in record.id ?? new List<Sprite>()) yield return s;
        }
        if (loader is not null)
            foreach (var s in loader.pathSprites) yield return s;
    }
}
