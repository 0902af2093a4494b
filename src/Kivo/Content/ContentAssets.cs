using Kivo.Platform;

namespace Kivo.Content;

/// <summary>The assets of the content folder by content path, for data blueprints and the catalogue:
/// ".png" pictures as textures or whole sprites, ".mat.json" materials, ".controller.json" animator
/// controllers and sound files as clips. Each path is loaded once and shared; every asset keeps its
/// content path in <see cref="Asset.Source"/>, which is also how documents are written back.</summary>
public sealed class ContentAssets : IAssetResolver
{
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> failed = new(StringComparer.Ordinal);

    public ContentAssets(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The content path an asset of this folder came from, or null for any other asset.</summary>
    public static string? PathOf(Asset asset) =>
        asset.Source.Length > 0 && ContentPaths.Normalise(asset.Source, out _) is { } p ? p : null;

    public Asset? Resolve(string path, Type expectedType, out string? error)
    {
        var normal = ContentPaths.Normalise(path, out error);
        if (normal is null) return null;
        string key = Kind(normal, expectedType) + ":" + normal;
        if (loaded.TryGetValue(key, out var hit) && hit.IsAlive) return hit;
        if (failed.TryGetValue(key, out error)) return null;
        var made = Load(normal, expectedType, out error);
        if (made is null)
        {
            failed[key] = error ?? "it cannot be loaded";
            return null;
        }
        made.Source = normal;
        loaded[key] = made;
        return made;
    }

    public T? Load<T>(string path, out string? error) where T : Asset => Resolve(path, typeof(T), out error) as T;

    public Sprite? Sprite(string path, out string? error) => Load<Sprite>(path, out error);

    private static string Kind(string path, Type expected) =>
        expected == typeof(Sprite) || (expected == typeof(Asset) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) ? "sprite" : expected.Name;

    private Asset? Load(string path, Type expected, out string? error)
    {
        var file = ContentPaths.FileOf(Root, path, out error);
        if (file is null) return null;
        if (!File.Exists(file))
        {
            error = $"the file '{path}' is not in the content folder";
            return null;
        }
        bool png = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
        if (expected == typeof(Sprite) || (expected == typeof(Asset) && png))
            return Load<Texture>(path, out error) is { } t ? Platform.Rendering.Sprite.Whole(t) : null;
        if (expected == typeof(Texture))
        {
            if (!png)
            {
                error = $"'{path}' is not a PNG picture";
                return null;
            }
            var image = TakeDecodedAhead(path) ?? ImageDecoder.DecodeFile(file);
            if (!image.IsOk)
            {
                error = image.Error;
                return null;
            }
            return new Texture(image.Value!.Width, image.Value.Height, image.Value.Pixels) { Name = Path.GetFileNameWithoutExtension(path) };
        }
        if (expected == typeof(Material))
            return MaterialDocument.Read(ReadText(file), path, p => Load<Texture>(p, out _), out error);
        if (expected == typeof(AnimatorController))
            return ControllerDocument.Read(ReadText(file), path, out error);
        if (expected == typeof(AudioClip))
        {
            var result = AudioClipLoader.LoadForOutput(file);
            error = result.Error;
            return result.Clip;
        }
        error = $"content of type {expected.Name} is not supported ('{path}')";
        return null;
    }

    /// <summary>Pictures being decoded on worker threads before anyone asks for them, by content path.</summary>
    private readonly Dictionary<string, Task<Result<PixelImage>>> decodingAhead = new(StringComparer.Ordinal);

    /// <summary>Starts decoding the PNG pictures at <paramref name="paths"/> (content paths; others are left
    /// out) on worker threads, so that reading the documents that use them finds them decoded: decoding
    /// them one after the other took most of the time the content took to load. Call
    /// <see cref="EndDecodeAhead"/> when the reading is done.</summary>
    public void DecodeAhead(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (string path in paths)
        {
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || ContentPaths.Normalise(path, out _) is not { } normal) continue;
            if (decodingAhead.ContainsKey(normal) || ContentPaths.FileOf(Root, normal, out _) is not { } file || !File.Exists(file)) continue;
            decodingAhead[normal] = Task.Run(() => ImageDecoder.DecodeFile(file));
        }
    }

    /// <summary>Drops the pictures decoded ahead that nobody asked for.</summary>
    public void EndDecodeAhead() => decodingAhead.Clear();

    private Result<PixelImage>? TakeDecodedAhead(string path) =>
        decodingAhead.Remove(path, out var decoding) ? decoding.GetAwaiter().GetResult() : null;

    private static string ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
