using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Kivo.Platform.Archives;

using Kivo.Platform.Animation;
using Kivo.Platform.Assets;
using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;
using Kivo.Platform.Tasks;

/// <summary>An opened template package: a zip file holding "manifest.json", blueprint documents,
/// textures, materials (a shader name and properties) and animator controllers. Data only, no code.
/// Opening validates every entry name and size bound, decodes the textures and reads the materials and
/// controllers; blueprints are read when asked for by name. Every failure is an error value with one
/// log line; no exception escapes.</summary>
public sealed class AssetArchive : Asset, IAssetResolver
{
    private readonly Dictionary<string, string> blueprintDocs;
    private readonly Dictionary<string, Texture> textures;
    private readonly List<Material> materials;
    private readonly Dictionary<string, Material> materialsByName;
    private readonly Dictionary<string, AnimatorController> animators;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly List<GameObject> loadedBlueprints = new();
    private readonly object gate = new();

    private AssetArchive(string path, ArchiveManifest manifest, Dictionary<string, string> blueprintDocs,
        Dictionary<string, Texture> textures, List<Material> materials, Dictionary<string, AnimatorController> animators)
    {
        FilePath = path;
        Manifest = manifest;
        this.blueprintDocs = blueprintDocs;
        this.textures = textures;
        this.materials = materials;
        materialsByName = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var (entry, material) in manifest.Materials.Zip(materials)) materialsByName[entry.Name] = material;
        this.animators = animators;
        Name = manifest.Name.Length > 0 ? manifest.Name : System.IO.Path.GetFileNameWithoutExtension(path);
        Source = path;
    }

    public string FilePath { get; }
    public ArchiveManifest Manifest { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>The names of the blueprints the archive holds, in manifest order.</summary>
    public IReadOnlyList<string> BlueprintNames => Manifest.Blueprints.Select(b => b.Name).ToArray();

    public bool Contains(string blueprintName) => blueprintDocs.ContainsKey(blueprintName);

    /// <summary>Opens an archive file at once, on the calling thread.</summary>
    public static Result<AssetArchive> Open(string path, ArchiveLimits? limits = null)
    {
        var result = ArchiveReader.Read(path, limits ?? ArchiveLimits.Default);
        if (!result.IsOk) Debug.Log($"Asset archive '{path}' rejected: {OneLine(result.Error!)}");
        return result;
    }

    /// <summary>Opens an archive file off the main thread; the operation completes between frames of the
    /// current world (at once when there is no world).</summary>
    public static AsyncOperation<AssetArchive> OpenAsync(string path, ArchiveLimits? limits = null) =>
        ArchiveCompletions.Run(() => Open(path, limits));

    /// <summary>Reads the blueprint of a name into a detached tree that can be instantiated. Authoring
    /// errors that still leave a tree are logged in one line; a missing name or an unreadable document
    /// is an error.</summary>
    public Result<GameObject> LoadBlueprint(string name)
    {
        var result = ReadBlueprint(name);
        if (!result.IsOk) Debug.Log($"Asset archive '{FilePath}' cannot load '{OneLine(name ?? "")}': {OneLine(result.Error!)}");
        return result;
    }

    /// <summary>Reads a blueprint off the main thread; completes between frames like <see cref="OpenAsync"/>.</summary>
    public AsyncOperation<GameObject> LoadBlueprintAsync(string name) => ArchiveCompletions.Run(() => LoadBlueprint(name));

    private Result<GameObject> ReadBlueprint(string name)
    {
        if (!IsOpen) return Result<GameObject>.Fail("the archive is closed");
        if (string.IsNullOrEmpty(name)) return Result<GameObject>.Fail("no template name was given");
        if (!blueprintDocs.TryGetValue(name, out var json))
            return Result<GameObject>.Fail($"it holds no template of that name (it holds: {string.Join(", ", BlueprintNames)})");
        BlueprintLoad load;
        try
        {
            load = BlueprintReader.Read(json, $"{System.IO.Path.GetFileName(FilePath)}!{name}", this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Result<GameObject>.Fail($"the template document cannot be read ({e.Message})");
        }
        if (load.Root is null)
            return Result<GameObject>.Fail(load.Errors.Count > 0 ? load.Errors[0].ToString() : "the template document is empty");
        if (load.Errors.Count > 0)
            Debug.Log($"Asset archive '{FilePath}', template '{name}': {load.Errors.Count} authoring error(s): {OneLine(string.Join("; ", load.Errors.Take(5)))}");
        lock (gate) loadedBlueprints.Add(load.Root);
        return Result<GameObject>.Ok(load.Root);
    }

    /// <summary>Every material of the archive, in manifest order.</summary>
    public Material[] LoadAllMaterials() => IsOpen ? materials.ToArray() : [];

    public Texture? GetTexture(string name) => IsOpen && textures.TryGetValue(name, out var t) ? t : null;
    public Material? GetMaterial(string name) => IsOpen && materialsByName.TryGetValue(name, out var m) ? m : null;
    public AnimatorController? GetAnimator(string name) => IsOpen && animators.TryGetValue(name, out var a) ? a : null;

    /// <summary>Closes the archive. With <paramref name="unloadAllLoadedObjects"/> its textures, materials,
    /// controllers and the blueprints read from it are released too; otherwise they stay usable.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (unloadAllLoadedObjects)
        {
            lock (gate)
            {
                foreach (var root in loadedBlueprints) DestroyImmediate(root);
                loadedBlueprints.Clear();
            }
            foreach (var s in sprites.Values) s.Release();
            foreach (var t in textures.Values) t.Release();
            foreach (var m in materials) m.Release();
            foreach (var a in animators.Values) a.Release();
        }
        Release();
    }

    Asset? IAssetResolver.Resolve(string path, Type expectedType, out string? error)
    {
        error = null;
        if (expectedType == typeof(Sprite))
        {
            if (!textures.TryGetValue(path, out var tex)) { error = "the archive holds no texture of that name"; return null; }
            lock (gate)
            {
                if (!sprites.TryGetValue(path, out var sprite)) sprites[path] = sprite = Sprite.Whole(tex);
                return sprite;
            }
        }
        if (expectedType.IsAssignableFrom(typeof(Texture)) && textures.TryGetValue(path, out var t)) return t;
        if (expectedType.IsAssignableFrom(typeof(Material)) && materialsByName.TryGetValue(path, out var m)) return m;
        if (expectedType.IsAssignableFrom(typeof(AnimatorController)) && animators.TryGetValue(path, out var a)) return a;
        error = $"the archive holds no {expectedType.Name} of that name";
        return null;
    }

    internal static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>Builds the archive object from validated parts (used by <see cref="ArchiveReader"/>).</summary>
    internal static AssetArchive Make(string path, ArchiveManifest manifest, Dictionary<string, string> blueprintDocs,
        Dictionary<string, Texture> textures, List<Material> materials, Dictionary<string, AnimatorController> animators) =>
        new(path, manifest, blueprintDocs, textures, materials, animators);
}
