/*
 * Checks the plain data behind a start and a tap: reading and writing the catalogue text, choosing
 * a ready copy, holding a pending request and reading the user's theme. Catalogue turns category
 * texts into parsed data, which the tests pass to ReadyCopy, WaitingForDecryptedData or
 * CatalogueText. No rig is needed, and the tests share no state.
 */
using Kivo.Catalogue;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

public class StartDataTests
{
    private static ParticleJsonData Catalogue(params string[] categories) => CatalogueText.Read(Cat.Text(categories)).Value;

    [Fact]
    public void Category_taps_take_the_last_equal_record_while_favourite_taps_ignore_records_without_a_copy()
    {
        // Id 7 is listed twice, first with a ready copy and then without; id 8 has a copy whose
        // path is empty.
        var data = Catalogue(
            Cat.Category("A", Cat.Template("7", "first", ready: "/r/first.kva")),
            Cat.Category("B", Cat.Template("7", "second")),
            Cat.Category("C", Cat.Template("8", "empty", ready: "")));

        // The later record in B wins although it has no copy, so the tap reports none and the path
        // in A is not used.
        var tap = ReadyCopy.ForCategoryTap(data, "7");
        Assert.False(tap.isDecyptPathAvilable);
        Assert.Equal("", tap.path);

        // The record in B is passed over for lack of a copy, so the same id now leads to the path
        // in A.
        var fav = ReadyCopy.ForFavouriteTap(data, "7");
        Assert.True(fav.isUIdMatched);
        Assert.Equal("/r/first.kva", fav.bundleName);

        // An empty path is a value; an unknown id and no catalogue find nothing.
        Assert.True(ReadyCopy.ForCategoryTap(data, "8").isDecyptPathAvilable);
        // Ids are compared as text, so "07" does not match "7".
        Assert.False(ReadyCopy.ForCategoryTap(data, "07").isDecyptPathAvilable);
        // Without a catalogue the path is null, whereas a matching record without a copy gave an
        // empty string above.
        Assert.Null(ReadyCopy.ForCategoryTap(null, "7").path);
        Assert.False(ReadyCopy.ForFavouriteTap(null, "7").isUIdMatched);
    }

    [Fact]
    public void A_pending_request_keeps_the_last_tap_and_clears_all_but_its_download_and_flag()
    {
        var data = Catalogue(Cat.Category("A", Cat.Template("1", "One"), Cat.Template("2", "Two")));
        using var driver = new FrameDriver();
        var request = new WaitingForDecryptedData();
        var button = new GameObject("button");

        // A request may be filled without a button; the second call then replaces the values of
        // the first.
        request.Fill(data.ParticalDetails[0].ParticalInfo[0], null);
        request.Fill(data.ParticalDetails[0].ParticalInfo[1], button);
        Assert.Equal(("2", "Two", "P2", "0"), (request.UniqueNo, request.ThemeName, request.PrefabName, request.NewFlag));
        Assert.Same(button, request.ParticleButton);

        // Text fields become empty strings rather than null and the button is released, while
        // NewFlag keeps the "0" of the last tap.
        request.MakeNullObj();
        Assert.Equal(("", "", "", ""), (request.UniqueNo, request.ThumbnailPath, request.ThemeName, request.PrefabName));
        Assert.Null(request.ParticleButton);
        Assert.Equal("0", request.NewFlag);
    }

    [Theory]
    [InlineData("{\"themeid\":18,\"sound\":\"/m/song.mp3\",\"image\":\"/p/a.jpg\",\"songname\":\"Song\",\"selectedThemeId\":\"-1\"}", 18, -1)]
    [InlineData("{\"themeid\":3,\"selectedThemeId\":\"2\"}", 3, 2)]
    [InlineData("{\"themeid\":3}", 3, 0)]
    public void User_data_gives_the_template_id_and_the_theme_frame(string json, int themeId, int frame)
    {
        // The frame arrives as text: "-1" gives -1, and a text without selectedThemeId gives 0.
        var theme = CatalogueText.ReadTheme(json).Value;
        Assert.Equal(themeId, theme.themeid);
        Assert.Equal(frame, theme.ThemeIndex());
    }

    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("40000", typeof(OverflowException))]
    public void A_theme_frame_that_is_not_a_16_bit_number_throws_for_the_caller_to_log(string value, Type error)
    {
        // Setting the value checks nothing; the error comes when ThemeIndex parses it. "abc" is
        // not a number, and 40000 is above the 16-bit maximum of 32767.
        var theme = new Theme { selectedThemeId = value };
        Assert.Throws(error, () => theme.ThemeIndex());
    }

    [Fact]
    public void The_catalogue_text_round_trips_with_absent_values_left_absent()
    {
        // The second record has only an id, so its other values are absent.
        var data = Catalogue(Cat.Category("A", Cat.Template("1", "One", ready: "/r/1.kva"), "{\"UniqueIDNo\":\"2\"}"));
        var text = CatalogueText.Write(data);
        // The badge state follows from NewFlag, so it must not be written into the text as a value
        // of its own.
        Assert.DoesNotContain("ShowsNewBadge", text);
        var again = CatalogueText.Read(text).Value;
        var second = again.ParticalDetails[0].ParticalInfo[1];
        Assert.Null(second.DecryptedBundlePath);
        Assert.Null(second.NewFlag);
        // An absent NewFlag means no badge, while the "0" of the first record shows one.
        Assert.False(second.ShowsNewBadge);
        Assert.True(again.ParticalDetails[0].ParticalInfo[0].ShowsNewBadge);
        Assert.Equal("/r/1.kva", again.ParticalDetails[0].ParticalInfo[0].DecryptedBundlePath);
    }
}
