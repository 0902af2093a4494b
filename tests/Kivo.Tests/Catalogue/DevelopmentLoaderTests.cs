/*
 * Checks the loading paths that work without a host app. The first tests follow the packaged
 * catalogue from path resolution to buttons in the browser; the later ones write a small archive
 * and let a configured component load it. Those loaders are set up on an inactive object and start
 * when it is activated, after which the test steps frames until a result or a log line appears.
 */
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Platform;
using Kivo.Tests.Editor;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>What runs without a host: the packaged catalogue and the two configured archive loaders.</summary>
public class DevelopmentLoaderTests
{
    [Fact]
    public void Without_a_host_the_packaged_catalogue_fills_the_browser_with_files_found_beside_the_content()
    {
        using var rig = new EditorRig();
        var browser = CategoryManagement.instance!;
        var catalogue = LoadJsonData.instance!.particleJsonData!;
        var builtIn = rig.Content.Categories.Select(c => c.Name).ToList();
        // Built-in categories come first in their own order, followed by the catalogue's other
        // names in text order, with repeats dropped because a repeated name joins the category
        // already made.
        var expected = builtIn.Concat(catalogue.ParticalDetails.Select(c => c.ParticleCatName).Where(n => !builtIn.Contains(n)).Distinct());
        Assert.Equal(expected, browser.catRegisterd.Select(r => r.catName));
        Assert.Contains(browser.catRegisterd, r => r.isGeneratedFromJson);
        // Every packaged template has its button, in a built-in category of its name or a new one.
        foreach (var cat in catalogue.ParticalDetails)
        {
            var entry = browser.catRegisterd.First(r => r.catName == cat.ParticleCatName);
            // The _IsBundle filter drops the built-in templates, which can share a category with
            // the packaged ones, so the remaining labels can be compared in order.
            var buttons = entry.ButtonTarget().Parent!.GetComponentsInChildren<ParticleDataCollector>().Where(c => c._IsBundle).Select(c => c.ParticleName!.Value);
            Assert.Equal(cat.ParticalInfo.Select(t => t.ThemeName), buttons);
        }

        // The root is the folder that holds the content folder, and ready copies are expected
        // below its out/store.
        string root = Path.GetDirectoryName(PackagedText.ContentFolder())!;
        foreach (var cat in catalogue.ParticalDetails)
        {
            // A category may come without an image, so an empty path is passed over; a template's
            // image has to exist.
            if (cat.ParticalCatImg.Length > 0) Assert.True(File.Exists(cat.ParticalCatImg), cat.ParticalCatImg);
            foreach (var t in cat.ParticalInfo)
            {
                Assert.True(File.Exists(t.ImgPath), t.ImgPath);
                // The ready path is checked by its prefix alone, so this does not require the file
                // to be there.
                Assert.StartsWith(Path.Combine(root, "out", "store"), t.DecryptedBundlePath, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void Relative_paths_of_the_packaged_catalogue_are_resolved_and_absolute_ones_kept()
    {
        // The record is written by hand because Cat.Template has no image path. "a/b.png" gains
        // the base folder, "/abs/p.kva" stays as it is, and the absent ready path stays null
        // instead of turning into the base folder.
        string text = Cat.Text(Cat.Category("C", "{\"UniqueIDNo\":\"1\",\"ImgPath\":\"a/b.png\",\"BundlePath\":\"/abs/p.kva\"}"));
        var data = CatalogueText.Read(PackagedText.ResolveCataloguePaths(text, "/base")).Value;
        var t = data.ParticalDetails[0].ParticalInfo[0];
        Assert.Equal(("/base/a/b.png", "/abs/p.kva", (string?)null), (t.ImgPath, t.BundlePath, t.DecryptedBundlePath));
        // Text that cannot be parsed comes back unchanged, which leaves the rejection to the
        // catalogue reader.
        Assert.Equal("{not json", PackagedText.ResolveCataloguePaths("{not json", "/base"));
    }

    /// <summary>
    /// Pairs a kind of set-up with the start of the log line it must cause; null means that the
    /// load has to succeed.
    /// </summary>
    public static TheoryData<string, string?> Archives => new()
    {
        { "url", null },
        { "path", null },
        { "missing-file", "There is an error + " },
        { "missing-template", "Asset is null.!" },
    };

    [Theory]
    [MemberData(nameof(Archives))]
    public void The_archive_loader_instantiates_its_template_under_its_parent_or_reports_why_not(string kind, string? expectedLog)
    {
        using var rig = new DownloadedEditorRig();
        string archive = rig.Archive("dev.kva", "Dev");
        var go = new GameObject("Loader");
        // The object stays inactive while the fields are filled in, so the loader does not start
        // with an empty path or name.
        go.SetActive(false);
        var loader = go.AddComponent<LoadAssetBundle>();
        loader.particleParent = new GameObject("Parent");
        // For "missing-template" the archive is valid but holds "Dev" while "Other" is asked for,
        // so opening works and the lookup inside fails.
        loader._prefabName = kind == "missing-template" ? "Other" : "Dev";
        loader.bundleUrl = kind switch
        {
            "url" => FileUrl.FromPath(archive),
            "missing-file" => Path.Combine(Path.GetTempPath(), "no-such-archive.kva"),
            _ => archive,
        };
        go.SetActive(true);
        // Either outcome ends the wait, so a failing load does not have to run through all 200
        // steps.
        rig.Until(() => loader.instance || rig.Log.Any(l => l.StartsWith("There is an error") || l == "Asset is null.!"));

        if (expectedLog is null)
        {
            Assert.True(loader.instance, string.Join("\n", rig.Log));
            Assert.Same(loader.particleParent.Transform, loader.instance!.Transform.Parent);
            Assert.Contains("We Found an asset.!", rig.Log);
            // The archive is still open after the template has been instantiated; the loader does
            // not close it on success.
            Assert.True(loader.bundle!.IsOpen);
        }
        else
        {
            Assert.Contains(rig.Log, l => l.StartsWith(expectedLog, StringComparison.Ordinal));
            Assert.False(loader.instance);
        }
    }

    [Fact]
    public void The_configured_template_loader_puts_its_template_in_the_preview_with_id_1()
    {
        using var rig = new DownloadedEditorRig();
        var go = new GameObject("ParticleAssetBundlesManager");
        go.SetActive(false);
        var manager = go.AddComponent<ParticleAssetBundlesManager>();
        manager.bundlePath = rig.Archive("dev.kva", "Dev");
        manager._prefabName = "Dev";
        go.SetActive(true);
        // The load completes between frames, so the preview is polled, and the log is printed if
        // the name never shows up.
        Assert.True(rig.Until(() => rig.Preview == "Dev"), string.Join("\n", rig.Log));
        // The recorded host call carries the id, which shows that this loader selects its template
        // under id 1.
        Assert.Contains("removePrtclTag 1", rig.HostCalls);
    }
}
