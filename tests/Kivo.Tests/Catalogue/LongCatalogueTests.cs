using System.Text;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>A long catalogue (a big store) arrives without building every button at once: the buttons of a
/// panel are made when it first opens, and a text long enough is read off the main thread while the host
/// messages behind it wait. Whatever the user and the host can observe must be as with everything built.</summary>
public class LongCatalogueTests
{
    /// <summary>A catalogue of more templates than are made at once: two new categories, one built-in one to
    /// append to, an id listed twice, alternating new badges, and favourites among them.</summary>
    private static string LongText(int perCategory = 120)
    {
        string T(int id, int n) =>
            $"{{\"UniqueIDNo\":\"{id}\",\"BundlePath\":\"/store/{id}.pkg\",\"ImgPath\":\"\",\"ThemeName\":\"T{id}\",\"prefbName\":\"P{id}\",\"NewFlag\":\"{n % 2}\"}}";
        var sb = new StringBuilder("{\"ParticalDetails\":[");
        string[] names = ["Store A", "Party", "Store B"];
        for (int c = 0; c < names.Length; c++)
        {
            sb.Append(c > 0 ? "," : "").Append($"{{\"ParticleCatName\":\"{names[c]}\",\"ParticalInfo\":[");
            for (int t = 0; t < perCategory; t++) sb.Append(t > 0 ? "," : "").Append(T(5000 + c * 1000 + t, t));
            if (c == 2) sb.Append(',').Append(T(5003, 0)); // already listed in Store A: skipped
            sb.Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>What a panel shows, child by child: a template's label with its badge, the store button, or a
    /// stand-in still waiting.</summary>
    private static List<string> Panel(DownloadedEditorRig rig, string category)
    {
        var entry = rig.Browser.catRegisterd.First(r => r.catName == category);
        var content = entry.CategoryContainer!.GetComponent<CategoryContainer>()!.content!;
        return content.Transform.Children.Select(t => t.GameObject).Where(g => g.IsAlive).Select(g =>
            g.GetComponent<ParticleDataCollector>() is { } c ? $"{c.ParticleName!.Value}{(c._NewTag!.GameObject.ActiveSelf ? " new" : "")}"
            : g.GetComponent<PendingTemplateButtons>() is not null ? "waiting" : "store").ToList();
    }

    private static (List<string> Ids, List<string> Categories, List<int> Favourites, Dictionary<string, List<string>> Panels) Arrive(bool atOnce, bool first)
    {
        int before = LoadJsonData.ButtonsMadeAtOnce;
        var store = new SettingsStore();
        try
        {
            LoadJsonData.ButtonsMadeAtOnce = atOnce ? int.MaxValue : before;
            using var rig = new DownloadedEditorRig(store);
            PlayerPrefsHelper.Current.SetToFavouriteTemplate(5007, true);
            PlayerPrefsHelper.Current.SetToFavouriteTemplate(7100, true);
            rig.Reader.setAsFirstSibling = first;
            rig.SendCatalogue(LongText());
            if (!atOnce) Assert.Equal(["waiting", "store"], Panel(rig, "Store A"));
            var panels = new Dictionary<string, List<string>>();
            foreach (var name in new[] { "Store A", "Party", "Store B" })
            {
                rig.Browser.OpenCategory(name);
                // What the row shows is there at once; the rest follow within a few frames.
                if (!atOnce) Assert.DoesNotContain("waiting", Panel(rig, name).Take(CategoryManagement.ButtonsMadeOnOpening));
                rig.Frames(30);
                Assert.Equal(name, rig.Editor.Editor.catName);
                panels[name] = Panel(rig, name);
            }
            return (rig.Reader.lstOfUiD.ToList(), rig.Browser.catRegisterd.Select(r => r.catName).ToList(),
                rig.Browser.favoriteTemplates.Select(f => f.UniqueNo).ToList(), panels);
        }
        finally
        {
            LoadJsonData.ButtonsMadeAtOnce = before;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Buttons_made_when_their_panel_opens_come_out_as_if_all_were_made_on_arrival(bool setAsFirstSibling)
    {
        var eager = Arrive(atOnce: true, setAsFirstSibling);
        var late = Arrive(atOnce: false, setAsFirstSibling);

        Assert.Equal(3 * 120, late.Ids.Count);
        Assert.Equal(eager.Ids, late.Ids);
        Assert.Equal(eager.Categories, late.Categories);
        Assert.Equal(eager.Favourites, late.Favourites);
        foreach (var (name, panel) in eager.Panels)
        {
            Assert.DoesNotContain("waiting", late.Panels[name]);
            Assert.Equal(panel, late.Panels[name]);
        }
        // Badges follow NewFlag "0"; in the built-in category the downloaded buttons go before its own ones or
        // after its store button.
        Assert.Equal(["T5000 new", "T5001"], late.Panels["Store A"].Take(2));
        var party = late.Panels["Party"];
        if (setAsFirstSibling) Assert.Equal("T6000 new", party[0]);
        else Assert.True(party.IndexOf("store") < party.IndexOf("T6000 new"), string.Join(", ", party.Take(12)));
    }

    [Fact]
    public void A_long_text_is_read_off_the_main_thread_and_the_messages_after_it_meet_the_merged_catalogue()
    {
        using var rig = new DownloadedEditorRig();
        var bus = new MessageBus(Kivo.Bridge.EntryPoints.All);
        using var delivery = bus.Install(rig.Editor.Driver.World);
        string text = LongText(perCategory: 900);
        Assert.True(text.Length >= LoadJsonData.ReadOffThreadFrom, "the fixture must be long enough to be read off the main thread");

        bus.Send("LoadJsonData", "LoadJson", text);
        bus.Send("CategoryManagement", "OpenCategory", "Store B");
        for (int i = 0; i < 600 && rig.Editor.Editor.catName != "Store B"; i++)
        {
            rig.Frames(1);
            Thread.Sleep(1);
        }
        // Opened before the merge, an unknown name would have opened the first built-in category instead.
        Assert.Equal("Store B", rig.Editor.Editor.catName);
        Assert.Equal(3 * 900, rig.Reader.lstOfUiD.Count);
        rig.Frames(60);
        Assert.Equal("T7000 new", Panel(rig, "Store B")[0]);
        Assert.Equal(900 + 1, Panel(rig, "Store B").Count); // every button and the store button
    }
}
