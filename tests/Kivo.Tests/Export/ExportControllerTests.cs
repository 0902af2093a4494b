/*
 * Checks the lifetime of ExportController, the record that carries the editor's choices into the
 * export scene. Within one world the first record stays as the static instance and later ones
 * remove themselves, while a new world starts over with an empty record. The tests need no editor:
 * bare scenes whose builders create a record are registered and loaded in turn.
 */
using Kivo.Export;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Export;

public class ExportControllerTests
{
    private static ExportController Record(string name = "ExportController") =>
        new GameObject(name).AddComponent<ExportController>();

    [Fact]
    public void The_first_record_survives_scene_loads_and_later_copies_destroy_themselves()
    {
        using var driver = new FrameDriver();
        var world = driver.World;
        ExportController? copy = null;
        // Both scenes create a record each time they load, which is what produces the duplicates.
        world.Scenes.Register("_PreviewScreen", _ => Record());
        world.Scenes.Register("_ExportScene", _ => { copy = Record(); new GameObject("Composer"); });

        world.Scenes.LoadScene("_PreviewScreen");
        var first = ExportController.instance!;
        Assert.True(first);
        // None of these is a default value, so a fresh record taking over would show.
        first.beatValue = 14f;
        first.simulationValue = -8f;
        first.prefabName = "Hearts";
        first.exportResolution = 480;

        world.Scenes.LoadScene("_ExportScene");
        driver.Step();
        // The C# reference is still set; it is the object's conversion to bool that turns false
        // once it is destroyed.
        Assert.False(copy!);                      // destroyed at creation
        Assert.False(copy!.GameObject.IsAlive);
        Assert.Same(first, ExportController.instance);
        Assert.True(first);
        Assert.NotNull(world.FindObject("Composer")); // the rest of the scene is untouched
        Assert.Equal((14f, -8f, "Hearts", 480), (first.beatValue, first.simulationValue, first.prefabName, first.exportResolution));

        world.Scenes.LoadScene("_PreviewScreen");
        driver.Step();
        Assert.Same(first, ExportController.instance);
        Assert.Single(world.FindAll<ExportController>());
    }

    [Fact]
    public void A_record_starts_empty_and_a_new_world_gets_its_own_record()
    {
        // The first driver has to be disposed before the second is made, since instance is static
        // and would otherwise still point at the old record.
        using (var driver = new FrameDriver())
        {
            Record();
            driver.Step();
        }
        using var next = new FrameDriver();
        var fresh = Record();
        Assert.Same(fresh, ExportController.instance); // the old world's record went with its world
        Assert.Equal(0f, fresh.beatValue);
        Assert.Equal(0, fresh.exportResolution);
        Assert.False(fresh.shouldRemoveWatermark);
        Assert.Equal("", fresh.audioPath);
        Assert.Null(fresh.selectedParticle);
        // Living in the persistent scene is what carries the record through scene loads.
        Assert.Equal(fresh.GameObject.Scene, next.World.Scenes.PersistentScene);
    }
}
