/*
 * Checks when the engine calls a component's lifecycle methods and how objects are found, disabled
 * and destroyed. Probe components write each call into one static journal, and the tests step a
 * FrameDriver and compare the journal with an exact list. Because the journal is shared, the
 * constructor empties it for each test, and Make empties it again after creating a probe. Killer
 * and Thrower act from inside Update, to show what a destroy request or an exception does to the
 * running frame.
 */
using Xunit;

namespace Kivo.Platform.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so calls from several probes land in one list and their relative order can be
    /// compared.
    /// </summary>
    public static List<string> Journal { get; } = new();
    /// <summary>
    /// Still empty while AddComponent runs, because the tag can be set only once the component is
    /// returned. Calls made during creation therefore read ".Awake" rather than "a.Awake".
    /// </summary>
    public string Tag2 = "";

    private void Note(string step) => Journal.Add($"{Tag2}.{step}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Returns a tagged probe with a clean journal, leaving out the calls made at creation. The
    /// whole journal is emptied, including entries of other probes, so call it before the steps
    /// under test.
    /// </summary>
    private static Probe Make(string name, GameObject? parent = null)
    {
        var go = parent is null ? new GameObject(name) : parent.Child(name);
        var p = go.AddComponent<Probe>();
        p.Tag2 = name;
        Probe.Journal.Clear();
        return p;
    }

    [Fact]
    public void Creation_runs_awake_and_enable_at_once_and_start_before_the_first_update()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // No frame has run yet, so both calls were made inside AddComponent.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal);
        p.Tag2 = "a";
        driver.Step(2);
        Assert.Equal(new[] { ".Awake", ".OnEnable", "a.Start", "a.Update", "a.Update" }, Probe.Journal);
    }

    [Fact]
    public void Components_added_inactive_wake_on_first_activation_and_updates_follow_creation_order()
    {
        var parent = new GameObject("p");
        // The parent is switched off before the child exists, so the component is added to an
        // object that is inactive in the hierarchy.
        parent.SetActive(false);
        var child = parent.Child("c").AddComponent<Probe>();
        child.Tag2 = "c";
        var later = Make("later");
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        driver.Step();
        // 'later' was created before 'c' woke, but 'c' was created first: creation order wins.
        Assert.Equal(new[] { "c.Start", "later.Start", "c.Update", "later.Update" }, Probe.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivation_enables_them_without_a_second_awake_or_start()
    {
        var root = new GameObject("root");
        var child = Make("child", root);
        driver.Step();
        Probe.Journal.Clear();

        root.SetActive(false);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
        // A frame passes while the parent is inactive. The expected list has no entry for it, so
        // inactive children get no Update.
        driver.Step();
        root.SetActive(true);
        driver.Step();
        // One Update belongs to the frame after reactivation. "child.Start" is absent because
        // Start already ran in the first frame.
        Assert.Equal(new[] { "child.OnDisable", "child.OnEnable", "child.Update" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_reference_then_equals_null()
    {
        var a = Make("a");
        // The killer is created after 'a', so in the shared frame 'a' updates first and the
        // request comes later.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = a.GameObject;
        driver.Step();
        // Destroyed during Update: 'a' still updated in that frame, then went away.
        Assert.Equal(new[] { "a.Start", "a.Update", "a.OnDisable", "a.OnDestroy" }, Probe.Journal);
        // The variable still holds an object, but the engine's equality treats a destroyed one as
        // null.
        Assert.True(a.GameObject == null);
        Assert.False(a.IsAlive);
        // The killer asks to destroy the same object again in this frame, and that must add no
        // second OnDisable or OnDestroy to the four entries.
        driver.Step();
        Assert.Equal(4, Probe.Journal.Count);
    }

    [Fact]
    public void Disabled_behaviour_is_not_started_until_enabled()
    {
        var p = Make("p");
        // Disabled before its first frame, so Start is still owed. It runs in the first frame
        // after enabling, just ahead of Update.
        p.Enabled = false;
        driver.Step(2);
        Assert.Equal(new[] { "p.OnDisable" }, Probe.Journal);
        p.Enabled = true;
        driver.Step();
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Start", "p.Update" }, Probe.Journal);
    }

    [Fact]
    public void Find_by_name_and_path_sees_only_active_objects_and_transform_find_sees_all()
    {
        var root = new GameObject("Canvas");
        var panel = root.Child("Panel");
        var button = panel.Child("Button");
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        panel.SetActive(false);
        // The button itself was not switched off. It drops out of the search because its parent is
        // inactive.
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Equal("Canvas/Panel/Button", button.Transform.Path);
    }

    [Fact]
    public void Get_and_add_component_by_type()
    {
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>();
        Assert.Same(p, go.GetComponent<Probe>());
        // A lookup by base type matches a derived component: Probe is a Behaviour.
        Assert.Same(p, go.GetComponent(typeof(Behaviour)));
        Assert.Null(go.GetComponent<Killer>());
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Transform)));
        // The search includes the object it starts from, since this object has no children.
        Assert.Same(p, go.Transform.GameObject.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        // Created before 'ok', so its Update throws first. The later "ok.Update" entry then proves
        // that the frame carried on.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = Make("ok");
        driver.Step();
        Assert.Contains(log.Lines, l => l.Contains("Thrower.Update on 'bad' failed", StringComparison.Ordinal));
        Assert.Contains("ok.Update", Probe.Journal);
    }

    public sealed class Killer : Behaviour
    {
        public GameObject? Target;
        protected internal override void Update() => Destroy(Target);
    }

    public sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
