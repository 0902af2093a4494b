using System.Reflection;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Scene;

/// <summary>Component types by name, for data blueprints. Types are found in the assemblies registered
/// here (the engine's own is always included); a short name that two assemblies share must be written
/// with its full name. Engine components also answer to "Kivo.Platform.Name", their full name from
/// when the engine had one namespace, so documents written then still load.</summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private const string FormerEngineNamespace = "Kivo.Platform";
    private static readonly Assembly Engine = typeof(Component).Assembly;
    private static readonly HashSet<Assembly> Assemblies = new() { Engine };
    private static Dictionary<string, Type>? byName;

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Add(assembly)) byName = null;
        }
    }

    public static Type? Resolve(string name)
    {
        lock (Gate)
        {
            byName ??= Build();
            return byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>The name a blueprint document uses for a type.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            byName ??= Build();
            return byName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName!;
        }
    }

    private static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>();
        foreach (var asm in Assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                map[t.FullName!] = t;
                if (t.Assembly == Engine) map.TryAdd(FormerEngineNamespace + "." + t.Name, t);
                if (!map.TryAdd(t.Name, t) && map[t.Name] != t) ambiguous.Add(t.Name);
            }
        }
        foreach (var name in ambiguous) map.Remove(name);
        return map;
    }
}
