namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Scene;

/// <summary>Code blueprints: a function builds a detached object tree once; live copies come from
/// <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>. While the function runs, objects
/// made with <c>new GameObject(…)</c> are detached too.</summary>
public static class BlueprintBuild
{
    [ThreadStatic] private static int depth;

    internal static bool IsBuilding => depth > 0;

    /// <summary>Builds a detached blueprint tree named <paramref name="name"/>.</summary>
    public static GameObject Build(string name, Action<GameObject> build, bool rect = false)
    {
        depth++;
        try
        {
            var root = new GameObject(name, null, rect);
            build(root);
            return root;
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Makes a child object under <paramref name="parent"/> in the parent's world (live or blueprint).</summary>
    public static GameObject Child(this GameObject parent, string name, bool rect = false)
    {
        var go = new GameObject(name, parent.World, rect);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }
}
