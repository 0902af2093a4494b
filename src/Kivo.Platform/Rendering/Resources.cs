namespace Kivo.Platform.Rendering;

using Kivo.Platform.Assets;

/// <summary>Assets packaged with the application, by path ("Materials/GrayscaleEffect"). Built-in
/// entries are made on first load; others are registered by the content loader.</summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<Asset?>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Asset> Loaded = new(StringComparer.Ordinal);

    static Resources()
    {
        Factories["Materials/GrayscaleEffect"] = () =>
        {
            var m = new Material(ShaderRegistry.Find(ShaderRegistry.Grayscale)!) { Name = "GrayscaleEffect" };
            m.SetFloat("_EffectAmount", 1f);
            return m;
        };
    }

    /// <summary>Registers a resource made on first load (replaces an earlier one of the same path).</summary>
    public static void Register(string path, Func<Asset?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Factories[path] = factory;
            Loaded.Remove(path);
        }
    }

    /// <summary>The resource at a path, or null when there is none. The same object is returned every time.</summary>
    public static Asset? Load(string path)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(path, out var a) && a.IsAlive) return a;
            if (!Factories.TryGetValue(path, out var f)) return null;
            var made = f();
            if (made is null) return null;
            made.Source = path;
            Loaded[path] = made;
            return made;
        }
    }

    /// <summary>The resource at a path when it is a <typeparamref name="T"/>; null otherwise.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path) as T;
}
