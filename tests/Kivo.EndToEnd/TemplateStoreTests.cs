/*
 * Runs the desktop TemplateStore over an offer folder of built packages and a temporary storage
 * folder that takes the downloads. xUnit makes a new instance of the class for each test case, so
 * each case starts with empty storage and Dispose deletes it afterwards. OfferDir makes sure a
 * catalogue exists before a store is built on it. Persistence is checked by building a second
 * store over the same storage and reading back what the first one saved.
 */
using Kivo.Desktop.Host;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The desktop store against the real packages that scripts/build-store.sh makes from store/.</summary>
[Collection(InProcess.Name)]
public class TemplateStoreTests : IDisposable
{
    private readonly string storage = Directory.CreateTempSubdirectory("kivo-store-").FullName;

    public void Dispose() => Directory.Delete(storage, recursive: true);

    private static string OfferDir()
    {
        string dir = TemplateStore.OfferDir();
        // The script runs only when the catalogue is missing and a content root is known; with
        // neither, control falls straight to the assert below.
        if (!File.Exists(Path.Combine(dir, "catalogue.json")) && Kivo.Desktop.ContentFiles.Root is { } content)
        {
            // A plain `dotnet test` has not run the build script: make the packages the way it does.
            var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(Path.GetDirectoryName(content)!, "scripts", "build-store.sh"));
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(TimeSpan.FromMinutes(3));
        }
        // The script's exit code is not read: the presence of catalogue.json alone decides whether
        // the tests can go on.
        Assert.True(File.Exists(Path.Combine(dir, "catalogue.json")), $"no store packages in {dir}: run scripts/build-store.sh");
        return dir;
    }

    [Fact]
    public void Downloads_are_listed_as_new_without_a_ready_copy_until_the_system_asks_for_one()
    {
        var store = new TemplateStore(OfferDir(), storage);
        var first = store.Offered.First().Template;
        // Download returns an error text, so null means success.
        Assert.Null(store.Download(first.UniqueIDNo!));
        Assert.Null(store.Download(first.UniqueIDNo!)); // a second download changes nothing

        var entry = Assert.Single(store.Downloaded).Template;
        // The flag reads backwards: "0" marks an entry as new, and ClearNewFlag turns it to "1",
        // as the reloaded store shows below.
        Assert.Equal("0", entry.NewFlag);
        Assert.Null(entry.DecryptedBundlePath);
        Assert.StartsWith(store.PackagesDir, entry.BundlePath, StringComparison.Ordinal);

        string? ready = store.PrepareReadyCopy(entry.BundlePath!, out var error);
        Assert.Null(error);
        Assert.True(File.Exists(ready));
        // The entry fetched before the call already shows the path, so PrepareReadyCopy updates
        // the listed template itself as well as returning the path.
        Assert.Equal(ready, entry.DecryptedBundlePath);
        store.ClearNewFlag(entry.UniqueIDNo!);

        var again = new TemplateStore(OfferDir(), storage);
        var kept = Assert.Single(again.Downloaded).Template;
        Assert.Equal("1", kept.NewFlag);
        Assert.Equal(ready, kept.DecryptedBundlePath);
        Assert.Contains("\"DecryptedBundlePath\"", again.CatalogueText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_downloads_catalogue_is_set_aside_and_not_overwritten_by_the_next_download()
    {
        // The text stops inside an entry, so it cannot parse as JSON.
        const string damaged = """{"ParticalDetails":[{"ParticleCatName":"Mine","ParticalInfo":[{"UniqueIDNo":"-7" """;
        File.WriteAllText(Path.Combine(storage, "catalogue.json"), damaged);
        var lines = new List<string>();
        using (Kivo.Platform.Core.Debug.AddSink(lines.Add))
        {
            var store = new TemplateStore(OfferDir(), storage);
            Assert.Empty(store.Downloaded);
            Assert.Null(store.Download(store.Offered.First().Template.UniqueIDNo!));
        }
        var aside = Assert.Single(Directory.GetFiles(storage, "catalogue.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(lines, l => l.Contains("catalogue", StringComparison.Ordinal)));
        Assert.Single(new TemplateStore(OfferDir(), storage).Downloaded); // the new download was saved beside it
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("{packages}/../catalogue.json")]
    [InlineData("{packages}/not-downloaded.package")]
    [InlineData("")]
    public void Only_the_hosts_own_packages_can_be_prepared(string path)
    {
        // The packages folder is known only at run time, hence the placeholder.
        // "{packages}/../catalogue.json" begins with that folder as text but resolves to its
        // parent, so a plain prefix test would let it through.
        var store = new TemplateStore(OfferDir(), storage);
        store.Download(store.Offered.First().Template.UniqueIDNo!);
        Assert.Null(store.PrepareReadyCopy(path.Replace("{packages}", store.PackagesDir, StringComparison.Ordinal), out var error));
        Assert.NotNull(error);
        // EnumerateFiles throws on a missing folder, so existence is tested first; no folder and
        // an empty folder both pass.
        Assert.False(Directory.Exists(store.ReadyDir) && Directory.EnumerateFiles(store.ReadyDir).Any());
    }
}
