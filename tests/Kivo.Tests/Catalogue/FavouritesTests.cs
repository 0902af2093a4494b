/*
 * Checks how favourites are numbered, stored and ordered, without running an editor. Marking a
 * template writes the next value of a shared counter under a key made from its id and kind,
 * unmarking writes -1, and the panel order follows from those numbers. The tests change settings
 * through Prefs and mostly call Restart, which saves them and reads the file into a new store,
 * before they check the result. PlayerPrefs.Store is static, so the constructor replaces it with a
 * store on a temporary file and Dispose puts the previous one back.
 */
using Kivo.Catalogue;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>Favourites as stored in the settings file, read back by a fresh store as after a restart.</summary>
public sealed class FavouritesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-fav-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was in
    /// place before Restart replaces it.
    /// </summary>
    private readonly SettingsStore previous = PlayerPrefs.Store;
    /// <summary>
    /// Inside this class the name File means this path, not System.IO.File.
    /// </summary>
    private string File => Path.Combine(dir, "settings.json");

    public FavouritesTests() => Restart();

    public void Dispose()
    {
        // The shared store is put back before the directory goes, so later code is not left with a
        // store whose file has been deleted.
        PlayerPrefs.Store = previous;
        Directory.Delete(dir, recursive: true);
    }

    private void Restart()
    {
        // Saving has to come before the swap; the other way round, the new store would be saved
        // and the marks made so far lost.
        PlayerPrefs.Save();
        PlayerPrefs.Store = new SettingsStore(File);
    }

    /// <summary>
    /// Looked up at each use, so no helper is held across a Restart.
    /// </summary>
    private static PlayerPrefsHelper Prefs => PlayerPrefsHelper.Current;

    /// <summary>The favourites panel order at start: entries collected from the lists (in list order, here
    /// deliberately not the marking order), then built by order number.</summary>
    private static List<int> PanelOrder(params (int Id, bool Bundle)[] listed)
    {
        var entries = new List<FavouriteTemplateDetail>();
        foreach (var (id, bundle) in listed)
            if (Prefs.IsFav(id, bundle))
                entries.Add(new FavouriteTemplateDetail { UniqueNo = id, IsBundle = bundle, ShortingNo = Prefs.ShortingNo(id, bundle) });
        return FavouriteTemplateDetail.BuildOrder(entries).Select(e => e.UniqueNo).ToList();
    }

    [Fact]
    public void The_panel_lists_favourites_in_marking_order_across_restarts()
    {
        const int A = 11, B = 4;
        // A gets number 1 and B gets 2. PanelOrder is then given B first, so the result A, B can
        // come only from the numbers.
        Prefs.SetToFavouriteTemplate(A, false);
        Prefs.SetToFavouriteTemplate(B, false);
        Restart();
        Assert.Equal(new[] { A, B }, PanelOrder((B, false), (A, false)));

        // Removal stores -1 in place of the number and keeps the key; IsFav then rejects A and the
        // panel lists B alone.
        Prefs.RemoveFromFavouriteTemplate(A, false);
        Restart();
        Assert.Equal(new[] { B }, PanelOrder((B, false), (A, false)));
        Assert.Equal(-1, PlayerPrefs.GetInt("11Fav"));

        // The counter stood at 2 and survived the restart, so A now gets 3 and follows B, which
        // still has 2.
        Prefs.SetToFavouriteTemplate(A, false);
        Restart();
        Assert.Equal(new[] { B, A }, PanelOrder((B, false), (A, false)));
        Assert.Equal(3, PlayerPrefs.GetInt("11Fav"));
    }

    [Fact]
    public void Both_kinds_share_one_counter_and_numbers_are_never_reused()
    {
        // Template 5 takes number 1 and template 7 takes 2. Removing 7 does not give 2 back, so
        // marking it again takes 3.
        Prefs.SetToFavouriteTemplate(5, false);
        Prefs.SetToFavouriteTemplate(7, true);
        Prefs.RemoveFromFavouriteTemplate(7, true);
        Prefs.SetToFavouriteTemplate(7, true);
        Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("5Fav"));
        Assert.Equal(3, PlayerPrefs.GetInt("7FavBundle"));
        Assert.Equal(3, PlayerPrefs.GetInt(PlayerPrefsHelper.CounterKey));
        // The kind selects the key, so marking one kind must not create a key for the other.
        Assert.False(PlayerPrefs.HasKey("7Fav"));
        Assert.False(PlayerPrefs.HasKey("5FavBundle"));
    }

    [Fact]
    public void A_built_in_and_a_downloaded_template_with_one_id_have_separate_keys()
    {
        // The built-in mark gets 1 and the downloaded one 2; the removal then writes -1 to 25Fav
        // and leaves 25FavBundle at 2.
        Prefs.SetToFavouriteTemplate(25, false);
        Prefs.SetToFavouriteTemplate(25, true);
        Prefs.RemoveFromFavouriteTemplate(25, false);
        Restart();

        Assert.False(Prefs.IsFav(25, false));
        Assert.True(Prefs.IsFav(25, true));
        Assert.Equal(-1, PlayerPrefs.GetInt("25Fav"));
        Assert.Equal(2, PlayerPrefs.GetInt("25FavBundle"));
        Assert.Equal(new[] { 25 }, PanelOrder((25, false), (25, true)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(-5, false)]
    [InlineData(1, true)]
    [InlineData(900, true)]
    public void IsFav_reads_positive_order_numbers_only(int? stored, bool expected)
    {
        // The null case writes nothing, so it covers a key that does not exist.
        if (stored is { } v) PlayerPrefs.SetInt("3Fav", v);
        Assert.Equal(expected, Prefs.IsFav(3, false));
    }

    [Theory]
    [InlineData(25, false, "25Fav")]
    [InlineData(25, true, "25FavBundle")]
    [InlineData(-3, true, "-3FavBundle")]
    [InlineData(0, false, "0Fav")]
    public void Favourite_keys_are_the_decimal_id_and_the_kind(int id, bool bundle, string key) =>
        Assert.Equal(key, PlayerPrefsHelper.FavouriteKey(id, bundle));

    [Fact]
    public void A_template_listed_in_two_categories_is_built_twice_from_its_first_entry()
    {
        var first = new FavouriteTemplateDetail { UniqueNo = 1, ShortingNo = 2 };
        var second = new FavouriteTemplateDetail { UniqueNo = 1, ShortingNo = 2 };
        var other = new FavouriteTemplateDetail { UniqueNo = 9, ShortingNo = 1 };

        var order = FavouriteTemplateDetail.BuildOrder(new[] { first, second, other });

        // The entry numbered 1 comes first. The two entries numbered 2 share an id, and both
        // places are filled with the first of them.
        Assert.Equal(new[] { other, first, first }, order);
    }

    [Fact]
    public void Layout_keys_are_stored_with_their_flags()
    {
        // Storing a size or a position also sets a flag that reads back as 1, which tells a stored
        // value from one never set.
        Prefs.StoreScreenSize(720, 1280);
        Prefs.StoreObjectPosition(-120.5f, 240.25f);
        Restart();

        Assert.Equal((1, 720, 1280), (Prefs.IsStoredResolution(), Prefs.GetWidth(), Prefs.GetHeight()));
        Assert.Equal((1, -120.5f, 240.25f), (Prefs.isStoredObjectPosition(), Prefs.GetLeftPosition(), Prefs.GetRightPosition()));
    }
}
