using Kivo.Catalogue;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>Favourites in the running editor, with the settings kept in a file and the editor started again
/// on it, as a user quitting and coming back.</summary>
public sealed class FavouritesEditorTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-favourites-").FullName;
    private DownloadedEditorRig? rig;

    private DownloadedEditorRig Rig => rig!;

    public FavouritesEditorTests() => Start();

    public void Dispose()
    {
        rig?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Starts the editor (again) on the settings file, sends the catalogue at once (in time for the
    /// favourites task) when given, and lets the favourites task run.</summary>
    private void Start(string? catalogue = null)
    {
        if (rig is not null)
        {
            PlayerPrefs.Save();
            rig.Dispose();
        }
        rig = new DownloadedEditorRig(new SettingsStore(Path.Combine(dir, "settings.json")));
        if (catalogue is not null) rig.SendCatalogue(catalogue);
        rig.Editor.Seconds(1.2f);
    }

    private void Select(int builtInId)
    {
        Rig.Browser.FindAndLoadTemplate(builtInId, false, 0);
        Rig.Frames(1);
    }

    private void Toggle(int builtInId)
    {
        Select(builtInId);
        Rig.Editor.Editor.OnFavouriteClick();
        Rig.Frames(1);
    }

    private bool FavouritesButtonShown => Rig.Editor.Editor.favorite!.ActiveSelf;
    private Sprite? Indicator => Rig.Editor.Editor.favParticle!.Sprite;

    [Fact]
    public void The_panel_keeps_the_marking_order_across_restarts_and_a_mark_made_again_goes_last()
    {
        // Stardust is listed before Aurora in its category; the panel follows the marks, not the lists.
        Toggle(11); // Aurora
        Toggle(18); // Stardust
        Assert.Equal(new[] { "Aurora", "Stardust" }, Rig.FavouriteLabels());
        Start();
        Assert.True(FavouritesButtonShown);
        Assert.Equal(new[] { "Aurora", "Stardust" }, Rig.FavouriteLabels());

        Toggle(11);
        Assert.Equal(new[] { "Stardust" }, Rig.FavouriteLabels());
        Assert.Same(Rig.Editor.Editor.isFavorite[1], Indicator);
        Rig.Editor.Editor.OnFavouriteClick();
        Assert.Same(Rig.Editor.Editor.isFavorite[0], Indicator);
        Start();
        Assert.Equal(new[] { "Stardust", "Aurora" }, Rig.FavouriteLabels());
        Assert.Equal((2, 3, 3), (PlayerPrefs.GetInt("18Fav"), PlayerPrefs.GetInt("11Fav"), PlayerPrefs.GetInt(PlayerPrefsHelper.CounterKey)));
    }

    [Fact]
    public void Built_in_and_downloaded_marks_share_one_counter_and_a_downloaded_favourite_comes_back_with_its_catalogue()
    {
        string catalogue = Cat.Text(Cat.Category("Store", Cat.Template("501", "Alpha", DownloadedEditorRig.WriteArchive(Path.Combine(dir, "a.kva"), "P501"))));
        Rig.SendCatalogue(catalogue);
        Toggle(18);
        Rig.Tap("Alpha");
        Rig.UntilLoaded();
        Assert.Same(Rig.Editor.Editor.isFavorite[1], Indicator);
        Rig.Editor.Editor.OnFavouriteClick();
        Toggle(3); // Fireflies
        Assert.Equal((1, 2, 3), (PlayerPrefs.GetInt("18Fav"), PlayerPrefs.GetInt("501FavBundle"), PlayerPrefs.GetInt("3Fav")));
        Assert.False(PlayerPrefs.HasKey("501Fav"));

        Start(catalogue);
        Assert.Equal(new[] { "Stardust", "Alpha", "Fireflies" }, Rig.FavouriteLabels());

        // Without the catalogue text the downloaded favourite is not listed, though its key stays.
        Start();
        Assert.Equal(new[] { "Stardust", "Fireflies" }, Rig.FavouriteLabels());
        Assert.Equal(2, PlayerPrefs.GetInt("501FavBundle"));

        // A tap in the panel loads the downloaded template again (its ready copy is in the catalogue).
        Start(catalogue);
        var alpha = Rig.Button("Alpha", Rig.Browser.generalContent);
        alpha.SelectParticleButton!.Press();
        Rig.UntilLoaded();
        Assert.Equal("P501", Rig.Preview);
        Assert.Same(Rig.Editor.Editor.isFavorite[0], Indicator);
    }

    [Fact]
    public void Removing_the_last_favourite_hides_the_category_and_closes_its_open_panel()
    {
        Assert.False(FavouritesButtonShown);
        Toggle(21);
        Assert.True(FavouritesButtonShown);
        Rig.Editor.Editor.OnFavouriteThemeClicked(null);
        Assert.True(Rig.Editor.Editor.isCategoryPanelIn);

        Rig.Editor.Editor.OnFavouriteClick();
        Rig.Frames(1);

        Assert.False(FavouritesButtonShown);
        Assert.False(Rig.Editor.Editor.isCategoryPanelIn);
        Assert.Empty(Rig.FavouriteLabels());
        Assert.Equal(-1, PlayerPrefs.GetInt("21Fav"));
        Rig.Editor.Seconds(0.5f);
        Assert.Equal("CategoryIN", Rig.Editor.Editor._category!.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void Removing_either_kind_of_one_id_removes_the_buttons_of_both_and_only_its_own_key()
    {
        // A downloaded template that shares its id with the built-in Stardust.
        Rig.SendCatalogue(Cat.Text(Cat.Category("Store", Cat.Template("18", "Eighteen", Rig.Archive("e.kva", "P18")))));
        Toggle(18);
        Rig.Tap("Eighteen");
        Rig.UntilLoaded();
        Rig.Editor.Editor.OnFavouriteClick();
        Assert.Equal(new[] { "Stardust", "Eighteen" }, Rig.FavouriteLabels());

        Rig.Editor.Editor.OnFavouriteClick(); // the downloaded one is in the preview
        Rig.Frames(1);

        Assert.Empty(Rig.FavouriteLabels());
        Assert.Equal((1, -1), (PlayerPrefs.GetInt("18Fav"), PlayerPrefs.GetInt("18FavBundle")));
    }
}
