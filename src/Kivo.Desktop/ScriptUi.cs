/*
 * Carries out a script's actions on the running world by calling its components and input state
 * directly. Actions on an object first turn their path into an active object through Find, then
 * look for the component they need; pointer, key and file actions go to the world's Input instead.
 * An action returns null when it was carried out and otherwise a sentence saying why not, so a
 * wrong path or a missing component is reported as text.
 */
using Kivo.Desktop.Automation;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Script actions on the user interface of the running world: paths are "scene/object/path"
/// (the scene name first is optional) to an active object.</summary>
public sealed class ScriptUi(Engine world) : IScriptUi
{
    /// <summary>Takes a screenshot of the virtual screen into a PNG file (null: the reason it failed); the
    /// window sets it for its world.</summary>
    public static readonly WorldSetting<Func<string, string?>?> ScreenshotTakerSetting = new(null);

    public static Func<string, string?>? ScreenshotTaker
    {
        get => ScreenshotTakerSetting.Value;
        set => ScreenshotTakerSetting.Value = value;
    }

    public string? Click(string path)
    {
        var go = Find(path, out var error);
        if (go is null) return error;
        var button = go.GetComponent<Button>();
        if (button is null) return $"'{path}' is not a button";
        if (!button.Interactable) return $"the button '{path}' is not interactable";
        button.Press();
        return null;
    }

    public string? SetSlider(string path, float value)
    {
        var go = Find(path, out var error);
        if (go is null) return error;
        var slider = go.GetComponent<Slider>();
        if (slider is null) return $"'{path}' is not a slider";
        slider.Value = value;
        return null;
    }

    public string? Scroll(string path, float x, float y)
    {
        var go = Find(path, out var error);
        if (go is null) return error;
        var scroll = go.GetComponent<ScrollRect>();
        if (scroll is null) return $"'{path}' is not a scroll list";
        scroll.NormalizedPosition = new System.Numerics.Vector2(x, y);
        return null;
    }

    /// <summary>
    /// Coordinates are virtual screen pixels, from 0 up to but not including the width and height:
    /// on a 720-wide screen x = 719 is accepted and x = 720 refused. The button stays as set until
    /// a later call changes it, so a click takes one call with down true and another with false.
    /// </summary>
    public string? Pointer(float x, float y, bool down)
    {
        var screen = Screen.Of(world);
        if (x < 0 || y < 0 || x >= screen.Width || y >= screen.Height)
            return $"({x}, {y}) is outside the {screen.Width} × {screen.Height} screen";
        Input.Of(world).SetPointer(new System.Numerics.Vector2(x, y), down);
        return null;
    }

    public string? Drop(IReadOnlyList<string> paths)
    {
        var input = Input.Of(world);
        foreach (var p in paths) input.AddDroppedFile(p);
        return null;
    }

    public string? Key(string key)
    {
        var input = Input.Of(world);
        switch (key)
        {
            case "back":
                input.SetBack(true);
                // The key is let go by a one-time hook at the end of the frame; without it the key
                // would stay held and no later press could begin.
                world.AddHookOnce(FramePhase.EndOfFrame, () => input.SetBack(false));
                return null;
            case "ctrl+q":
                input.SetKey(KeyCode.LeftControl, true);
                input.SetKey(KeyCode.Q, true);
                world.AddHookOnce(FramePhase.EndOfFrame, () =>
                {
                    input.SetKey(KeyCode.LeftControl, false);
                    input.SetKey(KeyCode.Q, false);
                });
                return null;
            default:
                return $"unknown key '{key}' (the keys are: back, ctrl+q)";
        }
    }

    /// <summary>
    /// With "#N" this asks whether at least N active objects share the path.
    /// </summary>
    public bool IsShown(string path) => Find(path, out _) is not null;

    public string? Screenshot(string file) =>
        ScreenshotTaker is { } take ? take(file) : "screenshots need the window (run without --headless)";

    /// <summary>
    /// Only the active scene's name is stripped as a prefix; any other first part is taken as an
    /// object's name.
    /// </summary>
    private GameObject? Find(string path, out string? error)
    {
        error = null;
        string trimmed = path.TrimStart('/');
        var scene = world.Scenes.ActiveScene.Name;
        if (trimmed.StartsWith(scene + "/", StringComparison.Ordinal)) trimmed = trimmed[(scene.Length + 1)..];
        // "path#N" is the N-th active object at that path (lists repeat their buttons' names).
        int hash = trimmed.LastIndexOf('#');
        // "List/Row#2" gives n = 2 and returns all[1] of the matches for "List/Row". A suffix that
        // is not a whole number from 1 up, as in "Row#0" or "Row#a", is left as part of the name.
        if (hash > 0 && int.TryParse(trimmed[(hash + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            var all = FindAll(trimmed[..hash]);
            if (all.Count >= n) return all[n - 1];
            error = $"there are {all.Count} active objects at '{trimmed[..hash]}', not {n}";
            return null;
        }
        var go = world.FindObject(trimmed);
        if (go is null) error = $"no active object at '{path}'";
        return go;
    }

    /// <summary>
    /// Matches come depth first, parent by parent, which fixes what N counts. An inactive object
    /// ends its branch, hiding everything below it.
    /// </summary>
    private List<GameObject> FindAll(string path)
    {
        var parts = path.Split('/');
        var found = new List<GameObject>();
        void Walk(GameObject go, int depth)
        {
            if (!go.ActiveInHierarchy || go.Name != parts[depth]) return;
            if (depth == parts.Length - 1)
            {
                found.Add(go);
                return;
            }
            foreach (var child in go.Transform.Children) Walk(child.GameObject, depth + 1);
        }
        foreach (var root in world.Scenes.AllRoots().ToArray()) Walk(root, 0);
        return found;
    }
}
