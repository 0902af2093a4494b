/*
 * Checks scene loading: what survives a load, when a load takes effect and how an async load can
 * be held back. The constructor registers two scenes as callbacks that create objects, and each
 * tries to add a Keeper. The first Keeper stores itself in a static field and is marked to
 * survive, so later copies find it and destroy themselves. That field outlives a world, which is
 * why it is reset before and after each test.
 */
using Xunit;

namespace Kivo.Platform.Tests.Core;

/// <summary>A record that survives scene loads; the first instance wins and later copies remove themselves.</summary>
public sealed class Keeper : Behaviour
{
    public static Keeper? instance;
    public int value;

    protected internal override void Awake()
    {
        if (instance != null)
        {
            // Destroys at once instead of at the end of the frame, so the copy is already dead
            // when AddComponent returns.
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }
}

public class SceneTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public SceneTests()
    {
        Keeper.instance = null;
        driver.World.Scenes.Register("A", _ =>
        {
            new GameObject("KeeperA").AddComponent<Keeper>().value = 1;
            new GameObject("OnlyInA");
        });
        driver.World.Scenes.Register("B", _ =>
        {
            var k = new GameObject("KeeperB").AddComponent<Keeper>();
            // When a Keeper already exists, k has destroyed itself inside AddComponent. The check
            // keeps the scene from setting up a dead copy.
            if (k.IsAlive) k.value = 2;
            new GameObject("OnlyInB");
        });
    }

    public void Dispose()
    {
        Keeper.instance = null;
        driver.Dispose();
    }

    [Fact]
    public void Marked_objects_survive_loads_and_the_first_instance_wins()
    {
        driver.World.Scenes.LoadScene("A");
        var first = Keeper.instance;
        // No frame was stepped, so a load requested outside a frame has already built its objects.
        Assert.NotNull(GameObject.Find("OnlyInA"));

        driver.World.Scenes.LoadScene("B");
        driver.Step();
        Assert.Null(GameObject.Find("OnlyInA"));
        Assert.NotNull(GameObject.Find("OnlyInB"));
        Assert.Same(first, Keeper.instance);
        Assert.Equal(1, Keeper.instance!.value);
        Assert.Null(GameObject.Find("KeeperB"));

        driver.World.Scenes.LoadScene("A");
        // Scene A creates its Keeper again, and again only the survivor remains.
        Assert.Single(driver.World.FindAll<Keeper>());
    }

    [Fact]
    public void A_load_requested_inside_a_frame_happens_at_its_end()
    {
        driver.World.Scenes.LoadScene("A");
        var trigger = new GameObject("Trigger").AddComponent<Loader>();
        Assert.Equal("A", driver.World.Scenes.ActiveScene.Name);
        driver.Step();
        Assert.Equal("B", driver.World.Scenes.ActiveScene.Name);
        // The trigger was made after scene A was loaded and was not marked to survive, so the
        // switch to B removes it.
        Assert.False(trigger.IsAlive);
    }

    [Fact]
    public void An_async_load_with_activation_held_back_waits_at_ninety_percent()
    {
        driver.World.Scenes.LoadScene("A");
        var op = driver.World.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        // Five frames show that the load stays parked at 0.9 with A still active, however long it
        // is held. Allowing activation then finishes it within one frame.
        driver.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Equal("A", driver.World.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        driver.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", driver.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused()
    {
        Assert.Throws<ArgumentException>(() => driver.World.Scenes.LoadScene("Nope"));
    }

    public sealed class Loader : Behaviour
    {
        protected internal override void Update() => World.Scenes.LoadScene("B");
    }
}
