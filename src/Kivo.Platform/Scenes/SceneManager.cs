namespace Kivo.Platform.Scenes;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;
using Kivo.Platform.Tasks;

/// <summary>Scenes are registered by name with a function that builds their objects. Loading replaces
/// the objects of the active scene, except those marked to survive, at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine world;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Scene persistent = new("DontDestroyOnLoad");
    private SceneLoadOperation? pending;

    internal SceneManager(Engine world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistent;

    /// <summary>Raised after a scene's objects were built and made current.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame (at once when called outside a frame).</summary>
    public void LoadScene(string name)
    {
        var op = Queue(name);
        op.AllowSceneActivation = true;
        if (!world.InFrame) RunPendingLoad();
    }

    /// <summary>Prepares a scene; it replaces the active one at the end of the first frame in which
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> is true. Progress holds at 0.9 until then.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        return Queue(name);
    }

    private SceneLoadOperation Queue(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        pending = new SceneLoadOperation(name);
        return pending;
    }

    internal void RunPendingLoad()
    {
        if (pending is null) return;
        if (!pending.AllowSceneActivation)
        {
            pending.Progress = 0.9f;
            return;
        }
        var op = pending;
        pending = null;
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
            root.DestroyNow();
        var scene = new Scene(op.SceneName);
        ActiveScene = scene;
        world.MakeCurrent();
        try
        {
            builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            Debug.Log($"Scene '{op.SceneName}' failed to build: {e}");
        }
        op.Finish();
        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        root.Scene?.RemoveRoot(root);
        persistent.AddRoot(root);
        SetSceneRecursive(root);
    }

    private void SetSceneRecursive(GameObject go)
    {
        go.Scene = persistent;
        foreach (var c in go.Transform.Children) SetSceneRecursive(c.GameObject);
    }

    /// <summary>Roots of the active scene, then the persistent ones.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in ActiveScene.Roots.ToArray()) yield return r;
        foreach (var r in persistent.Roots.ToArray()) yield return r;
    }
}

/// <summary>An asynchronous scene load; activation can be held back.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    // As with any load, activation is allowed unless the caller holds it back in the same frame.

    public string SceneName { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
    }
}
