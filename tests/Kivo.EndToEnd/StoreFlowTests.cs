/*
 * Plays two program runs on one data folder and checks each from three sides: the host's log of
 * calls and messages, the files kept on disk, and screenshots measured by FirstButton. The first
 * run downloads templates 1001 and 2001, opens 1001 and marks it; the second must find it among
 * the favourites. EnsureStorePackages has to come first, because without a catalogue the store has
 * nothing to offer.
 */
using System.Text.Json.Nodes;
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The template store from the editor: two downloads appear in their own categories with their
/// thumbnails and new badges, one is opened through the host's ready copy and marked as a favourite, and
/// the next start finds it in the favourites panel.</summary>
[Trait("Category", "Visual")]
public class StoreFlowTests
{
    /// <summary>
    /// The common start of the object paths that the scripts click inside the category panels.
    /// </summary>
    private const string Mask = "EditorCanvas/ParticleScrollerMask";
    private static readonly Color32 Accent = new(0xFF, 0x4F, 0x9A);

    /// <summary>
    /// Doubles backslashes so that a path can stand inside a JSON string of the script: C:\a
    /// becomes C:\\a.
    /// </summary>
    private static string Json(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>The first template button of an open panel: (pixels of the new badge's colour in its corner,
    /// distinct colours in its thumbnail; a thumbnail not loaded yet is plain white).</summary>
    private static (int Badge, int ThumbnailColours) FirstButton(string screenshot)
    {
        // The rectangles below are fixed screenshot pixels, so a change to the panel's layout or
        // the window size means measuring them again.
        var image = KivoProcess.LoadPng(screenshot);
        int badge = 0;
        for (int y = 996; y < 1018; y++)
            for (int x = 150; x < 198; x++)
            {
                var c = image.GetPixel(x, y);
                // The tolerance takes in blended edges: red from 236, green 55 to 103 and blue 130
                // to 178 count as the badge. The area has 48 x 22 = 1056 pixels, so the caller's
                // limit of 500 asks for nearly half of it.
                if (Math.Abs(c.R - Accent.R) < 20 && Math.Abs(c.G - Accent.G) < 25 && Math.Abs(c.B - Accent.B) < 25) badge++;
            }
        var colours = new HashSet<uint>();
        for (int y = 1020; y < 1095; y++)
            for (int x = 92; x < 190; x++)
            {
                var c = image.GetPixel(x, y);
                // Packs a pixel into one number, leaving out alpha, so the set counts distinct
                // colours. A plain white thumbnail gives 1, far below the 100 the caller asks for.
                colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
        return (badge, colours.Count);
    }

    /// <summary>The store offers what scripts/build-store.sh made; a plain `dotnet test` may not have run it.</summary>
    private static void EnsureStorePackages()
    {
        string dir = Kivo.Desktop.Host.TemplateStore.OfferDir();
        // Builds only when the catalogue is missing and a content folder is known; the scripts
        // folder is its sibling.
        if (!File.Exists(Path.Combine(dir, "catalogue.json")) && Kivo.Desktop.ContentFiles.Root is { } content)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(Path.GetDirectoryName(content)!, "scripts", "build-store.sh"));
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(TimeSpan.FromMinutes(3));
        }
        // The catalogue's presence decides, not the script's exit code, so a build that failed or
        // ran out of time ends here with advice.
        Assert.True(File.Exists(Path.Combine(dir, "catalogue.json")), $"no store packages in {dir}: run scripts/build-store.sh");
    }

    [Fact]
    public void Downloads_from_the_editor_store_are_browsed_opened_through_the_host_and_kept_as_favourites_after_a_restart()
    {
        EnsureStorePackages();
        using var kivo = new KivoProcess();
        string neon = Path.Combine(kivo.Dir, "neon.png"), birthday = Path.Combine(kivo.Dir, "birthday.png"), favourites = Path.Combine(kivo.Dir, "favourites.png");
        // The order matters: both screenshots come before a template is opened, because opening
        // one clears its new flag. Each wait lets a panel, download or thumbnail settle before the
        // next click. The last click marks the opened template as a favourite.
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"click": "ContinueButton"}""",
            """{"send": "CategoryManagement.OnLoadUserData", "arg": "{\"themeid\": 18, \"sound\": \"\", \"image\": \"\", \"songname\": \"\", \"selectedThemeId\": \"0\"}"}""",
            """{"wait": 1}""",
            """{"click": "Birthday"}""",
            """{"waitFrames": 20}""",
            $$"""{"click": "{{Mask}}/Birthday_Container/Scroll/Content/MoreButton"}""",
            """{"waitCall": "CallParticleStore", "timeout": 5}""",
            """{"waitFrames": 10}""",
            """{"click": "DesktopHost/Store/Viewport/Content/Template1001/GetButton"}""",
            """{"waitFrames": 5}""",
            """{"click": "DesktopHost/Store/Viewport/Content/Template2001/GetButton"}""",
            """{"waitFrames": 5}""",
            """{"click": "DesktopHost/Store/Header/BackButton"}""",
            $$"""{"click": "{{Mask}}/Birthday_Container/Back"}""",
            """{"wait": 4}""",
            """{"click": "Neon Nights"}""",
            """{"wait": 1.5}""",
            $$"""{"screenshot": "{{Json(neon)}}"}""",
            $$"""{"click": "{{Mask}}/Neon Nights_Container/Back"}""",
            """{"waitFrames": 20}""",
            """{"click": "Birthday"}""",
            """{"wait": 1.5}""",
            $$"""{"screenshot": "{{Json(birthday)}}"}""",
            $$"""{"click": "{{Mask}}/Birthday_Container/Scroll/Content/TemplateButton/Select"}""",
            """{"waitCall": "getPrtclPth", "timeout": 5}""",
            """{"waitCall": "removePrtclTag", "timeout": 10}""",
            """{"click": "EditorCanvas/PreviewArea/FavParticle"}""",
            """{"waitFrames": 10}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);

        var log = kivo.HostLogLines();
        // Entries with "call" go from the program to the host, those with "message" come back.
        // Opening 1001 is one question for its package, one answer with the ready .kva file and
        // one call that removes its new tag.
        var ask = Assert.Single(log, l => (string?)l["call"] == "getPrtclPth");
        Assert.EndsWith("1001.package?0", (string)ask["args"]![0]!, StringComparison.Ordinal);
        var answer = Assert.Single(log, l => (string?)l["message"] == "LoadJsonData.LoadAssetBundle");
        Assert.EndsWith("1001.kva", (string)answer["arg"]!, StringComparison.Ordinal);
        Assert.Equal("1001", (string)Assert.Single(log, l => (string?)l["call"] == "removePrtclTag")["args"]![0]!);
        // One catalogue message for each of the two downloads.
        Assert.Equal(2, log.Count(l => (string?)l["message"] == "LoadJsonData.LoadJson"));

        foreach (var shot in new[] { neon, birthday })
        {
            var (badge, colours) = FirstButton(shot);
            Assert.True(badge > 500, $"{Path.GetFileName(shot)}: no new badge ({badge} badge pixels)");
            Assert.True(colours > 100, $"{Path.GetFileName(shot)}: the thumbnail did not load ({colours} colours)");
        }

        // The mark is kept in the settings file; the host cleared the new flag of the opened template only.
        var settings = JsonNode.Parse(File.ReadAllText(Directory.GetFiles(kivo.DataDir, "settings.json", SearchOption.AllDirectories).Single()))!;
        Assert.Equal(1, (int)settings["1001FavBundle"]!["int"]!);
        // Single also fails when the data folder holds no catalogue or more than one.
        var hostCatalogue = File.ReadAllText(Directory.GetFiles(kivo.DataDir, "catalogue.json", SearchOption.AllDirectories).Single());
        // Flattens the categories into a map from template id to flag; an id listed twice would
        // throw.
        var flags = JsonNode.Parse(hostCatalogue)!["ParticalDetails"]!.AsArray().SelectMany(c => c!["ParticalInfo"]!.AsArray())
            .ToDictionary(t => (string)t!["UniqueIDNo"]!, t => (string)t!["NewFlag"]!);
        // "1" means the new mark is cleared and "0" that it still shows: 2001 was downloaded but
        // not opened.
        Assert.Equal(new Dictionary<string, string> { ["1001"] = "1", ["2001"] = "0" }, flags);

        // The next start: the favourites category lists the downloaded template, and a tap opens it again.
        code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"click": "ContinueButton"}""",
            """{"wait": 1.5}""",
            """{"click": "Favourites"}""",
            """{"wait": 1}""",
            $$"""{"screenshot": "{{Json(favourites)}}"}""",
            $$"""{"click": "{{Mask}}/Favourites_Container/Scroll/Content/TemplateButton/Select"}""",
            """{"waitCall": "removePrtclTag", "timeout": 10}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        // The favourites panel puts its first button in the same place, so the same rectangles
        // apply.
        var (favouriteBadge, favouriteColours) = FirstButton(favourites);
        // No badge may remain, since opening 1001 in the first run cleared its flag and that has
        // to survive the restart.
        Assert.Equal(0, favouriteBadge);
        Assert.True(favouriteColours > 100, $"the favourite's thumbnail did not load ({favouriteColours} colours)");
        // The first run made this call too, so a single entry means the log lines read here are
        // those of the second run.
        Assert.Equal("1001", (string)Assert.Single(kivo.HostLogLines(), l => (string?)l["call"] == "removePrtclTag")["args"]![0]!);
    }
}
