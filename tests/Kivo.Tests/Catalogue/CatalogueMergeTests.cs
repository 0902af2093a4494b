/*
 * Pins down how LoadJsonData merges catalogue texts into the browser's category register: which
 * category a record joins, which ids get a button, and what survives a bad text. The tests build a
 * CatalogueRig with some built-in categories, send texts made by the Cat helpers through LoadJson,
 * then read back category names, button labels and log lines. Two kinds of state behave
 * differently across loads: buttons and categories accumulate, while particleJsonData is replaced
 * by the latest readable text.
 */
using Kivo.Catalogue;
using Xunit;

namespace Kivo.Tests.Catalogue;

public class CatalogueMergeTests
{
    [Fact]
    public void Names_are_compared_exactly_so_a_case_variant_makes_a_new_category()
    {
        // The built-in names take register places 0 and 1. "Love" joins place 1, while "love" and
        // "Love " with its trailing space match nothing and are appended as places 2 and 3.
        using var rig = new CatalogueRig("Birthday", "Love");
        rig.Reader.LoadJson(Cat.Text(
            Cat.Category("Love", Cat.Template("1", "Hearts")),
            Cat.Category("love", Cat.Template("2", "Roses")),
            Cat.Category("Love ", Cat.Template("3", "Kiss"))));

        Assert.Equal(new[] { "Birthday", "Love", "love", "Love " }, rig.CategoryNames());
        Assert.Equal(new[] { "Hearts" }, rig.Buttons(1));
        Assert.Equal(new[] { "Roses" }, rig.Buttons(2));
        Assert.Equal(new[] { "Kiss" }, rig.Buttons(3));
        Assert.Empty(rig.Log);
    }

    [Fact]
    public void Two_objects_with_one_new_name_make_one_category_holding_both_in_text_order()
    {
        using var rig = new CatalogueRig("Birthday");
        rig.Reader.LoadJson(Cat.Text(
            Cat.Category("Party", Cat.Template("1", "A"), Cat.Template("2", "B")),
            Cat.Category("Party", Cat.Template("3", "C"))));

        Assert.Equal(new[] { "Birthday", "Party" }, rig.CategoryNames());
        Assert.Equal(new[] { "A", "B", "C" }, rig.Buttons(1));

        // A later text of the same name joins the category made from the first one.
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("4", "D"))));
        Assert.Equal(new[] { "Birthday", "Party" }, rig.CategoryNames());
        Assert.Equal(new[] { "A", "B", "C", "D" }, rig.Buttons(1));
    }

    [Fact]
    public void A_name_equal_to_two_register_entries_fills_only_the_first()
    {
        // "Love" stands at places 0 and 2. The search stops at the first match, so place 2 stays
        // empty and the ids are listed once.
        using var rig = new CatalogueRig("Love", "Birthday", "Love");
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Love", Cat.Template("1", "Hearts"), Cat.Template("2", "Roses"))));

        Assert.Equal(new[] { "Hearts", "Roses" }, rig.Buttons(0));
        Assert.Empty(rig.Buttons(2));
        Assert.Equal(new[] { "1", "2" }, rig.Reader.lstOfUiD);
    }

    [Fact]
    public void A_category_without_a_name_is_Birthday_with_its_default_icon_path()
    {
        using var rig = new CatalogueRig("Birthday");
        // A null name makes the helper leave the key out altogether. The default name is filled in
        // on reading, so the record lands in the existing Birthday category and no second one is
        // made.
        rig.Reader.LoadJson(Cat.Text(Cat.Category(null, Cat.Template("9", "Cake"))));

        Assert.Equal(new[] { "Birthday" }, rig.CategoryNames());
        Assert.Equal(new[] { "Cake" }, rig.Buttons(0));
        var cat = rig.Reader.particleJsonData!.ParticalDetails[0];
        Assert.Equal("Birthday", cat.ParticleCatName);
        Assert.Equal("Birthday Select Cat Image", cat.ParticalCatImg);
    }

    [Fact]
    public void A_resent_catalogue_adds_only_new_ids_keeps_old_labels_and_serves_the_new_ready_copy()
    {
        using var rig = new CatalogueRig("Birthday");
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("1", "Old name"))));
        Assert.False(rig.Reader.LoadAssetBundles("1").isDecyptPathAvilable);

        // Id 1 is already known, so it gets no second button and its label stays "Old name"; id 2
        // is new and is appended. LoadAssetBundles looks in the latest text, which is why the
        // ready path sent now is found for id 1.
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("1", "New name", ready: "/ready/1.kva"), Cat.Template("2", "Second"))));

        Assert.Equal(new[] { "Old name", "Second" }, rig.Buttons(1));
        var ready = rig.Reader.LoadAssetBundles("1");
        Assert.True(ready.isDecyptPathAvilable);
        Assert.Equal("/ready/1.kva", ready.path);
    }

    [Fact]
    public void An_empty_category_array_changes_no_button_but_replaces_the_lookup_text()
    {
        using var rig = new CatalogueRig("Birthday");
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("1", "A", ready: "/ready/1.kva"))));
        // An empty array is still a readable catalogue, so it replaces particleJsonData. Id 1
        // keeps its button, but the lookup no longer finds a ready path for it.
        rig.Reader.LoadJson(Cat.Text());

        Assert.Equal(new[] { "A" }, rig.Buttons(1));
        Assert.Empty(rig.Reader.particleJsonData!.ParticalDetails);
        Assert.False(rig.Reader.LoadAssetBundles("1").isDecyptPathAvilable);
    }

    /// <summary>
    /// The cases cover text that is not JSON, JSON of the wrong shape, a wrong value type and a
    /// cut-off text. They share one outcome because reading fails before any record is merged.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"ParticalDetails\":[{\"ParticalInfo\":[{\"UniqueIDNo\":7}]}]}")] // a number where text belongs
    [InlineData("{\"ParticalDetails\":{}}")]
    [InlineData("{\"ParticalDetails\":[")]
    public void A_text_that_is_not_a_catalogue_keeps_the_previous_one_with_one_log_line(string text)
    {
        using var rig = new CatalogueRig("Birthday");
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("1", "A"))));
        var before = rig.Reader.particleJsonData;

        rig.Reader.LoadJson(text);

        Assert.Same(before, rig.Reader.particleJsonData);
        Assert.Equal(new[] { "A" }, rig.Buttons(1));
        var line = Assert.Single(rig.Log);
        Assert.StartsWith(LoadJsonData.ErrorPrefix, line);
    }

    /// <summary>
    /// The inputs are letters after digits, empty text, one more than int.MaxValue, a fraction and
    /// a hexadecimal form.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("2147483648")]
    [InlineData("1.5")]
    [InlineData("0x10")]
    public void A_bad_id_stops_the_text_at_that_record_and_keeps_what_came_before(string badId)
    {
        using var rig = new CatalogueRig("Birthday");
        // The bad id sits in the middle on purpose. Party and template B come before it and stay;
        // template C, in the same category, and the whole category Later come after it and are
        // never merged. There is no rollback, so a stopped text leaves a partly merged register.
        rig.Reader.LoadJson(Cat.Text(
            Cat.Category("Party", Cat.Template("1", "A")),
            Cat.Category("Birthday", Cat.Template("2", "B"), Cat.Template(badId, "Bad"), Cat.Template("3", "C")),
            Cat.Category("Later", Cat.Template("4", "D"))));

        Assert.Equal(new[] { "Birthday", "Party" }, rig.CategoryNames());
        Assert.Equal(new[] { "B" }, rig.Buttons(0));
        Assert.Equal(new[] { "A" }, rig.Buttons(1));
        Assert.DoesNotContain("3", rig.Reader.lstOfUiD);
        var line = Assert.Single(rig.Log);
        Assert.StartsWith(LoadJsonData.ErrorPrefix, line);
        Assert.Contains("not a decimal 32-bit integer", line);
    }

    /// <summary>
    /// Surrounding spaces and a leading sign are accepted, and the lower end of the range is
    /// included.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 8 ", 8)]
    [InlineData("+5", 5)]
    [InlineData("-2147483648", int.MinValue)]
    public void Ids_are_decimal_32_bit_integers(string text, int expected) =>
        Assert.Equal(expected, CatalogueText.ParseId(text));

    [Fact]
    public void Appended_templates_move_to_the_front_when_configured_keeping_their_order()
    {
        using var rig = new CatalogueRig("Birthday");
        rig.Reader.setAsFirstSibling = true;
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Birthday", Cat.Template("1", "A"))));
        // B and C move ahead of A as a group. Moving them to the front one at a time in text order
        // would give C, B, A instead.
        rig.Reader.LoadJson(Cat.Text(Cat.Category("Birthday", Cat.Template("2", "B"), Cat.Template("3", "C"))));
        Assert.Equal(new[] { "B", "C", "A" }, rig.Buttons(0));
    }

    [Fact]
    public void Listed_downloaded_favourites_join_the_favourites_list_with_their_package_data()
    {
        using var rig = new CatalogueRig("Birthday");
        var prefs = PlayerPrefsHelper.Current;
        // Favourites are set before the load because the list is filled while records are merged.
        // The flag separates downloaded favourites from built-in ones, so id 1 stays out although
        // it is in the same text.
        prefs.SetToFavouriteTemplate(2, isFavorite: true);
        prefs.SetToFavouriteTemplate(1, isFavorite: false); // same id, built-in: not this list's business

        rig.Reader.LoadJson(Cat.Text(Cat.Category("Party", Cat.Template("1", "A"), Cat.Template("2", "B"))));

        var fav = Assert.Single(rig.Browser.favoriteTemplates);
        // The expected path, prefab name and label are those Cat.Template writes for id 2. No
        // prefab is attached, since the entry just describes a package.
        Assert.Equal(2, fav.UniqueNo);
        Assert.Equal(1, fav.ShortingNo);
        Assert.True(fav.IsBundle);
        Assert.Equal("/store/2.pkg", fav._bundlePath);
        Assert.Equal("P2", fav._PrefabName);
        Assert.Equal("B", fav._TemplateName);
        Assert.Null(fav._particlePrefab);
    }
}
