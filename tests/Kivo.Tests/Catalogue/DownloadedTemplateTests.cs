/*
 * Runs template loading in an editor held by the rig. Each test sends a catalogue, taps a button
 * or calls the browser directly, lets frames pass, then reads the preview, the record, the host
 * calls and the log. A template with a ready copy loads straight from that path; for one without,
 * the editor asks the host through getPrtclPth, and the test plays the host by calling
 * LoadAssetBundle with an archive. Order matters within a test, because taps, frames and answers
 * all act on the same editor. xUnit creates the class again for each case, so each case gets its
 * own rig.
 */
using Kivo.Catalogue;
using Kivo.Editor;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>Taps on downloaded templates in the running editor: ready copies, requests to the host and its
/// answers, archive swaps and broken archives.</summary>
public sealed class DownloadedTemplateTests : IDisposable
{
    private readonly DownloadedEditorRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Puts the templates into a single category, for tests where the grouping plays no part.
    /// </summary>
    private static string Store(params string[] templates) => Cat.Text(Cat.Category("Store", templates));

    [Fact]
    public void A_ready_copy_in_the_catalogue_is_loaded_directly_and_the_host_only_clears_the_new_flag()
    {
        // Cat.Template derives the prefab name P501 and the path /store/501.pkg from the id 501,
        // so the archive has to contain P501 to match.
        string ready = rig.Archive("a.kva", "P501");
        rig.SendCatalogue(Store(Cat.Template("501", "Alpha", ready)));
        rig.SelectBuiltIn();
        // Kept to show further down that loading a downloaded template leaves this field on the
        // built-in prefab.
        var builtIn = rig.Editor.Record.particlePrefab;

        rig.Tap("Alpha");
        // Has to be checked before UntilLoaded, while the load is still under way.
        Assert.True(rig.Editor.Editor._PreviewLoadingPanel!.ActiveSelf);
        rig.UntilLoaded();

        Assert.Equal("P501", rig.Preview);
        Assert.Equal((501, true, "/store/501.pkg", "P501", "Alpha"),
            (rig.Editor.Record.selectedParticleId, rig.Editor.Record.shouldLoadPartileFromBundle, rig.Editor.Record.particlePath, rig.Editor.Record.prefabName, rig.Editor.Record.themeName));
        Assert.Same(builtIn, rig.Editor.Record.particlePrefab);
        Assert.True(rig.Editor.Record.particleBundle is { IsOpen: true });
        // The record and the editor must hold the same open archive, not two handles on one file.
        Assert.Same(rig.Editor.Record.particleBundle, rig.Editor.Editor.inProcessAssetBundle);
        // Compares these two kinds of call and ignores other host traffic. With no getPrtclPth in
        // the list, the ready copy was used without asking the host.
        Assert.Equal(new[] { "removePrtclTag 501" }, rig.HostCalls.Where(c => c.StartsWith("removePrtclTag") || c.StartsWith("getPrtclPth")));
        Assert.Same(rig.Button("Alpha").GameObject, rig.Editor.Editor.selectedParticle);
        Assert.True(rig.Button("Alpha")._NewTag!.GameObject.ActiveSelf); // the badge lasts as long as the scene
    }

    [Fact]
    public void Two_quick_taps_without_ready_copies_and_one_answer_load_the_second_template()
    {
        // Neither template names a ready copy, so both taps have to go through the host.
        rig.SendCatalogue(Store(Cat.Template("502", "Beta"), Cat.Template("503", "Gamma")));
        rig.SelectBuiltIn();
        string before = rig.Preview!;
        Assert.Equal("Stardust", before);

        rig.Tap("Beta");
        rig.Tap("Gamma");
        rig.Frames(2);
        // Each tap sends its own request. The ending ?0 marks a category tap; a favourites tap
        // sends ?1.
        Assert.Equal(new[] { "getPrtclPth /store/502.pkg?0", "getPrtclPth /store/503.pkg?0" }, rig.HostCalls.Where(c => c.StartsWith("getPrtclPth")));
        Assert.Equal(before, rig.Preview); // nothing loads until the host answers
        // The pending request has room for one template, so the second tap has overwritten 502
        // with 503.
        Assert.Equal("503", rig.Reader.decryptHelper.UniqueNo);

        // The answer contains both prefabs, so the archive alone does not decide the result: P503
        // is loaded because the pending request names it.
        rig.Reader.LoadAssetBundle(rig.Archive("copy.kva", "P502", "P503"));
        rig.UntilLoaded();

        Assert.Equal("P503", rig.Preview);
        Assert.Contains("removePrtclTag 503", rig.HostCalls);
        // The request is emptied once it has been served, including its reference to the button.
        Assert.Equal(("", "", null), (rig.Reader.decryptHelper.UniqueNo, rig.Reader.decryptHelper.PrefabName, rig.Reader.decryptHelper.ParticleButton));
    }

    [Fact]
    public void The_next_archive_closes_the_previous_one_which_keeps_its_instance_until_replaced()
    {
        rig.SendCatalogue(Store(Cat.Template("501", "Alpha", rig.Archive("a.kva", "P501")), Cat.Template("504", "Delta", rig.Archive("d.kva", "P504"))));
        rig.Tap("Alpha");
        rig.UntilLoaded();
        // Both references are taken before the second tap, because the record and the editor then
        // move on to the new template.
        var first = rig.Editor.Record.particleBundle!;
        var alpha = rig.Editor.Editor.selectedParticleTemplate!;

        rig.Tap("Delta");
        // No frame has run since the tap, so the old archive is closed within the tap itself,
        // while the instance made from it stays alive until the new one is ready.
        Assert.False(first.IsOpen);
        Assert.True(alpha.IsAlive);
        rig.UntilLoaded();

        Assert.Equal("P504", rig.Preview);
        Assert.False(alpha.IsAlive);
        // Counts live children, so a destroyed instance still in the list would not matter, but a
        // second live one would fail here.
        Assert.Single(LoadTemplate.instance!.particleSystem!.Transform.Children, c => c.GameObject.IsAlive);
        Assert.True(rig.Editor.Record.particleBundle is { IsOpen: true } b && b != first);
    }

    /// <summary>
    /// Each row pairs what is in the preview beforehand with the way the load fails. For "broken"
    /// and "absent" no archive can be opened; for "missing" one opens but lacks P509.
    /// </summary>
    public static TheoryData<bool, string> Failures => new()
    {
        { false, "broken" },   // a built-in template in the preview, a file that is not an archive
        { true, "broken" },    // a downloaded template in the preview
        { true, "missing" },   // an archive without the template's name
        { false, "missing" },
        { false, "absent" },   // no file at all
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_template_that_cannot_be_loaded_leaves_the_previous_one_in_the_preview_and_selected(bool previousDownloaded, string failure)
    {
        // The last arm serves "absent" with a path where no file exists.
        string bad = failure switch
        {
            "broken" => rig.Broken("bad.kva"),
            "missing" => rig.Archive("other.kva", "SomethingElse"),
            _ => "/nowhere/none.kva",
        };
        rig.SendCatalogue(Store(Cat.Template("501", "Alpha", rig.Archive("a.kva", "P501")), Cat.Template("509", "Broken", bad)));
        rig.SelectBuiltIn();
        if (previousDownloaded)
        {
            rig.Tap("Alpha");
            rig.UntilLoaded();
        }
        // The state before the failing tap, which has to be found unchanged after it.
        var previous = rig.Editor.Editor.selectedParticleTemplate!;
        var previousButton = rig.Editor.Editor.selectedParticle;
        int previousId = rig.Editor.Record.selectedParticleId;
        // Drops the lines of the earlier loads, so the log checks below see the failing tap alone.
        rig.Log.Clear();

        rig.Tap("Broken");
        rig.UntilLoaded();
        rig.Frames(3); // a closed archive is opened again for the export

        Assert.Same(previous, rig.Editor.Editor.selectedParticleTemplate);
        Assert.True(previous.IsAlive);
        Assert.Equal(previousId, rig.Editor.Record.selectedParticleId);
        Assert.Equal(previousDownloaded, rig.Editor.Record.shouldLoadPartileFromBundle);
        Assert.Same(previousButton, rig.Editor.Editor.selectedParticle);
        if (previousDownloaded)
        {
            Assert.Equal("P501", rig.Editor.Record.prefabName);
            // Checking for P501 tells the earlier archive, open again, from the one that failed,
            // which would also count as open in the "missing" case.
            Assert.True(rig.Editor.Record.particleBundle is { IsOpen: true } b && b.Contains("P501"));
        }
        else
        {
            Assert.False(rig.Editor.Record.particleBundle is { IsOpen: true }); // the failed archive is not kept open
        }
        // The new flag depends on the archive opening, not on the prefab being found: "missing"
        // still tells the host to clear it, while the other two failures log both messages and
        // leave it.
        if (failure == "missing")
        {
            Assert.Contains("removePrtclTag 509", rig.HostCalls);
        }
        else
        {
            Assert.Contains("Bundle file loaded from storage but cannot generate.", rig.Log);
            Assert.Contains("Asset Bundle is null.!", rig.Log);
            Assert.DoesNotContain("removePrtclTag 509", rig.HostCalls);
        }
    }

    [Fact]
    public void Favourites_taps_use_the_ready_copy_ask_with_tag_1_or_only_move_the_border_when_already_shown()
    {
        // Alpha has a ready copy and Beta has none, so one catalogue covers both routes.
        rig.SendCatalogue(Store(Cat.Template("501", "Alpha", rig.Archive("a.kva", "P501")), Cat.Template("502", "Beta")));
        var button = new GameObject("FavouriteButton");

        // Calls the browser directly with a plain GameObject as the button, so no favourites panel
        // has to be built.
        rig.Browser.LoadParticle(null, button, 501, null, true, "/store/501.pkg", "P501", "", "Alpha", "");
        rig.UntilLoaded();
        Assert.Equal("P501", rig.Preview);
        Assert.Same(button, rig.Editor.Editor.selectedParticle);

        // Any "Prefab Name : " line found below must then come from the second tap.
        rig.Log.Clear();
        var other = new GameObject("Other");
        // Same id as the template in the preview but another button: the selection moves to it and
        // no load starts.
        rig.Browser.LoadParticle(null, other, 501, null, true, "/store/501.pkg", "P501", "", "Alpha", "");
        rig.Frames(2);
        Assert.Same(other, rig.Editor.Editor.selectedParticle);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("Prefab Name : "));

        rig.Browser.LoadParticle(null, button, 502, null, true, "/store/502.pkg", "P502", "/t.png", "Beta", "d");
        rig.Frames(1);
        Assert.Contains("getPrtclPth /store/502.pkg?1", rig.HostCalls);
        Assert.Contains("Send Bundle Path With Tag 1 : /store/502.pkg?1", rig.Log);
        // Asking the host does not touch the preview; P501 stays until the answer arrives.
        Assert.Equal("P501", rig.Preview);

        // A favourites request is answered on the browser, which keeps its own pending data,
        // whereas a category tap is answered on the reader.
        rig.Browser.LoadAssetBundle(rig.Archive("b.kva", "P502"));
        rig.UntilLoaded();
        Assert.Equal("P502", rig.Preview);
        // Unlike the reader's decryptHelper, which is emptied after a load, this request still
        // holds its values.
        Assert.Equal(("502", "P502", "d"), (rig.Browser.dataDecrypter.UniqueNo, rig.Browser.dataDecrypter.PrefabName, rig.Browser.dataDecrypter.DownloadAt)); // kept
    }
}
