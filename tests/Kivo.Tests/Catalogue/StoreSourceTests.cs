/*
 * Checks the committed store folder as it lies on disk. The template folder names serve as the
 * list of slugs: one test holds that list against catalogue.json, the other runs once per slug and
 * reads its blueprints, prefab name and thumbnail. References inside blueprints go through
 * FolderAssets, which looks only in that template's own folder. A folder that no category lists,
 * or a listed slug without a folder, fails the first test.
 */
using System.Text.Json;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>The committed store sources must stay loadable as components change: every template's
/// blueprints read without a single authoring error against the materials and textures beside them.</summary>
public class StoreSourceTests
{
    private static string StoreDir()
    {
        // The search looks for catalogue.json itself, so a folder merely named store on the way up
        // is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "store", "catalogue.json"))) return Path.Combine(d.FullName, "store");
        throw new DirectoryNotFoundException("store/ was not found above the test folder.");
    }

    /// <summary>
    /// Sorted ordinally because the catalogue test compares this list item by item with the listed
    /// slugs sorted the same way.
    /// </summary>
    private static List<string> Slugs() =>
        Directory.GetDirectories(Path.Combine(StoreDir(), "templates")).Select(d => Path.GetFileName(d)).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var slug in Slugs()) data.Add(slug);
        return data;
    }

    [Fact]
    public void The_store_lists_every_template_once_in_categories_including_a_built_in_name()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(StoreDir(), "catalogue.json")));
        var categories = doc.RootElement.GetProperty("categories").EnumerateArray().ToList();
        var listed = categories.SelectMany(c => c.GetProperty("templates").EnumerateArray().Select(t => t.GetString()!)).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(Slugs(), listed.Order(StringComparer.Ordinal));
        Assert.True(listed.Count >= 8);
        Assert.Contains(categories, c => c.GetProperty("name").GetString() == "Birthday");
        Assert.True(categories.Count >= 2);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_store_template_reads_without_authoring_errors(string slug)
    {
        // Has to come before the first read, and runs again for every slug, so registering the
        // same assembly twice must stay harmless.
        ComponentRegistry.Register(typeof(ParticleData).Assembly);
        var dir = Path.Combine(StoreDir(), "templates", slug);
        var resolver = new FolderAssets(dir);
        var blueprints = Directory.GetFiles(Path.Combine(dir, "blueprints"), "*.json");
        Assert.NotEmpty(blueprints);
        foreach (var file in blueprints)
        {
            var load = BlueprintReader.ReadFile(file, resolver);
            Assert.True(load.Ok, string.Join("\n", load.Errors));
            // Holds for every blueprint in the folder, not only the prefab that template.json
            // names.
            Assert.NotNull(load.Root!.GetComponent<ParticleData>());
        }
        using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "template.json")));
        var prefab = meta.RootElement.GetProperty("prefab").GetString();
        Assert.True(File.Exists(Path.Combine(dir, "blueprints", prefab + ".json")), $"{slug} names a prefab it does not have");
        Assert.True(ImageDecoder.DecodeFile(Path.Combine(dir, "thumbnail.png")).IsOk);
    }

    /// <summary>Materials and textures named as the package builder names them ("materials/x", "textures/x.png").</summary>
    private sealed class FolderAssets(string dir) : IAssetResolver
    {
        /// <summary>
        /// Only the presence of the file is checked: a material becomes a plain UI/Default one and
        /// a texture a single pixel, so faults inside those files don't show here. "materials/x" is
        /// looked up as materials/x.json, while a texture path already carries its extension.
        /// </summary>
        public Asset? Resolve(string path, Type expectedType, out string? error)
        {
            error = null;
            if (path.StartsWith("materials/", StringComparison.Ordinal) && File.Exists(Path.Combine(dir, path + ".json")))
                return new Material(Shader.Find("UI/Default")!) { Name = path };
            if (path.StartsWith("textures/", StringComparison.Ordinal) && File.Exists(Path.Combine(dir, path)))
                return expectedType == typeof(Sprite) ? Sprite.Whole(new Texture(1, 1)) : new Texture(1, 1);
            error = "not in the template's folder";
            return null;
        }
    }
}
