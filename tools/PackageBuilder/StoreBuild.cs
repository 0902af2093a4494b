/*
 * Turns a store folder into one .kva archive per template, plus thumbnails, icons and
 * catalogue.json. Run walks the categories and calls BuildTemplate for each slug, which gathers
 * the source files, writes the archive with WriteZip and loads it again in Check. The methods
 * share one error list and one table of used ids, so a single run reports the faults of many
 * templates. The catalogue is written last, and only when that list is empty.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Kivo.Beat;
using Kivo.Catalogue;
using Kivo.Platform;

namespace Kivo.Tools.PackageBuilder;

/// <summary>Builds one template archive per store template, checks that each opens and that its
/// templates load without a single authoring error, and writes the catalogue text that describes them.</summary>
internal static class StoreBuild
{
    // Fixed entry times make the archives byte-identical from one build to the next.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static bool Run(string storeDir, string outDir)
    {
        // Comes before the templates are built, because Check loads blueprints that can hold
        // components of this assembly, such as ParticleData.
        ComponentRegistry.Register(typeof(ParticleData).Assembly);
        // CopyInto compares full paths by prefix, so its base folder has to be absolute. The
        // archive paths stored in the catalogue become absolute this way too.
        storeDir = Path.GetFullPath(storeDir);
        outDir = Path.GetFullPath(outDir);
        var catalogueFile = Path.Combine(storeDir, "catalogue.json");
        var store = JsonSerializer.Deserialize<StoreCatalogue>(File.ReadAllText(catalogueFile), StoreCatalogue.Json)
            ?? throw new IOException($"{catalogueFile} is empty.");
        Directory.CreateDirectory(Path.Combine(outDir, "thumbnails"));
        Directory.CreateDirectory(Path.Combine(outDir, "icons"));

        var errors = new List<string>();
        // Maps each id to the slug that took it first, across categories. Listing golden-sparks in
        // two categories therefore fails as well: its id 1004 is already taken by itself.
        var ids = new Dictionary<int, string>();
        var catalogue = new ParticleJsonData { name = store.Name };
        var categories = new List<ParticleCat>();
        foreach (var category in store.Categories)
        {
            string icon = CopyInto(storeDir, category.Icon, Path.Combine(outDir, "icons"), errors, $"category '{category.Name}'");
            var records = new List<ParticalInfo>();
            foreach (var slug in category.Templates)
            {
                if (!IsSafeSlug(slug)) { errors.Add($"category '{category.Name}': '{slug}' is not a template folder name"); continue; }
                var record = BuildTemplate(Path.Combine(storeDir, "templates", slug), slug, outDir, ids, errors);
                if (record is not null) records.Add(record);
            }
            categories.Add(new ParticleCat { ParticleCatName = category.Name, ParticalCatImg = icon, ParticalInfo = records.ToArray() });
        }
        catalogue.ParticalDetails = categories.ToArray();

        foreach (var e in errors) Console.Error.WriteLine($"error: {e}");
        // False becomes exit code 1 in the caller. Archives and images already written in this run
        // stay in outDir, but catalogue.json is not touched.
        if (errors.Count > 0) return false;
        var text = CatalogueText.Write(catalogue);
        // Reading the text back before it is saved keeps a catalogue that its own reader rejects
        // from replacing the last one.
        if (!CatalogueText.Read(text).IsOk) throw new InvalidOperationException("The written catalogue does not read back.");
        File.WriteAllText(Path.Combine(outDir, "catalogue.json"), text);
        Console.WriteLine($"catalogue: {Path.Combine(outDir, "catalogue.json")} ({categories.Count} categories, {ids.Count} templates)");
        return true;
    }

    /// <summary>
    /// Returns null after adding an error, so the caller leaves the template out. The id is claimed
    /// early: a template that fails later still blocks its id for the rest of the run.
    /// </summary>
    private static ParticalInfo? BuildTemplate(string dir, string slug, string outDir, Dictionary<int, string> ids, List<string> errors)
    {
        var metaFile = Path.Combine(dir, "template.json");
        if (!File.Exists(metaFile)) { errors.Add($"{slug}: no template.json"); return null; }
        var meta = JsonSerializer.Deserialize<StoreTemplate>(File.ReadAllText(metaFile), StoreCatalogue.Json);
        if (meta is null || meta.Name.Length == 0 || meta.Prefab.Length == 0) { errors.Add($"{slug}: template.json needs an id, a name and a prefab"); return null; }
        if (!ids.TryAdd(meta.Id, slug)) { errors.Add($"{slug}: id {meta.Id} is already used by {ids[meta.Id]}"); return null; }

        var manifest = new ArchiveManifest { Format = ArchiveManifest.FormatName, Version = ArchiveManifest.CurrentVersion, Name = meta.Name };
        // Ordinal sorting fixes the order of the zip entries, which byte-identical archives need
        // as much as fixed times.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal); // entry name -> source file
        foreach (var f in Files(dir, "blueprints", "*.json"))
        {
            // The name forms differ by kind, and sources refer to assets by them. A blueprint is
            // known by its bare name ("BalloonDrift"), a texture by its full entry
            // ("textures/heart.png"), and a material or animator by folder and name without
            // extension ("materials/balloon-drift").
            manifest.Blueprints.Add(new ArchiveEntryRef(Path.GetFileNameWithoutExtension(f), "blueprints/" + Path.GetFileName(f)));
            files["blueprints/" + Path.GetFileName(f)] = f;
        }
        foreach (var f in Files(dir, "textures", "*.png"))
        {
            var entry = "textures/" + Path.GetFileName(f);
            manifest.Textures.Add(new ArchiveEntryRef(entry, entry));
            files[entry] = f;
        }
        foreach (var f in Files(dir, "materials", "*.json"))
        {
            manifest.Materials.Add(new ArchiveEntryRef("materials/" + Path.GetFileNameWithoutExtension(f), "materials/" + Path.GetFileName(f)));
            files["materials/" + Path.GetFileName(f)] = f;
        }
        foreach (var f in Files(dir, "animators", "*.json"))
        {
            manifest.Animators.Add(new ArchiveEntryRef("animators/" + Path.GetFileNameWithoutExtension(f), "animators/" + Path.GetFileName(f)));
            files["animators/" + Path.GetFileName(f)] = f;
        }
        // The prefab must equal a blueprint's file name without extension, in the same case; it is
        // the name the catalogue record gives as prefbName.
        if (!manifest.Blueprints.Any(b => b.Name == meta.Prefab)) { errors.Add($"{slug}: there is no blueprints/{meta.Prefab}.json"); return null; }

        var archivePath = Path.Combine(outDir, slug + ".kva");
        WriteZip(archivePath, manifest, files);
        if (!Check(archivePath, manifest, errors, slug)) return null;

        // The sources share the name thumbnail.png, so the copy is named after the slug to keep
        // them apart in one folder.
        var thumb = CopyInto(dir, "thumbnail.png", Path.Combine(outDir, "thumbnails"), errors, slug, slug + ".png");
        // The added one is the manifest, which is not in files: a blueprint, a texture and a
        // material make 4 entries.
        Console.WriteLine($"{slug}.kva: '{meta.Name}' (id {meta.Id}), {files.Count + 1} entries, {new FileInfo(archivePath).Length} bytes");
        // NewFlag runs against intuition: "0" marks a new template and "1" one that is not.
        return new ParticalInfo
        {
            UniqueIDNo = meta.Id.ToString(CultureInfo.InvariantCulture),
            BundlePath = archivePath,
            // The desktop store keeps its packages ready to load, so the copy to load is the package itself.
            DecryptedBundlePath = archivePath,
            ImgPath = thumb,
            ThemeName = meta.Name,
            prefbName = meta.Prefab,
            downloadAt = meta.DownloadAt,
            NewFlag = meta.New ? "0" : "1",
        };
    }

    /// <summary>Opens the built archive as the program will and loads every template in it; any log
    /// line (a rejection or an authoring error) fails the build.</summary>
    private static bool Check(string archivePath, ArchiveManifest manifest, List<string> errors, string slug)
    {
        var lines = new List<string>();
        using (Debug.AddSink(lines.Add))
        {
            var archive = AssetArchive.Open(archivePath);
            if (archive.IsOk)
            {
                foreach (var b in manifest.Blueprints) archive.Value.LoadBlueprint(b.Name);
                // Unloading happens while the sink is still attached, so lines logged by it count
                // against the template too.
                archive.Value.Unload(unloadAllLoadedObjects: true);
            }
        }
        foreach (var l in lines) errors.Add($"{slug}: {l}");
        return lines.Count == 0;
    }

    private static void WriteZip(string path, ArchiveManifest manifest, SortedDictionary<string, string> files)
    {
        // The archive is built beside its target and moved over it only when complete, so a failed
        // write leaves the previous archive in place. The using block must end before the move,
        // since disposing the zip writes its directory and releases the file.
        var temp = path + ".tmp";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            Add(zip, ArchiveManifest.FileName, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
            foreach (var (entry, source) in files) Add(zip, entry, File.ReadAllBytes(source));
        }
        File.Move(temp, path, overwrite: true);

        static void Add(ZipArchive zip, string name, byte[] data)
        {
            // PNGs are already compressed.
            var e = zip.CreateEntry(name, name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            // Has to be set before Open: a zip in Create mode refuses changes to an entry once it
            // has been opened for writing. Without it the entry would carry the current time.
            e.LastWriteTime = EntryTime;
            using var s = e.Open();
            s.Write(data);
        }
    }

    /// <summary>
    /// A missing subfolder counts as empty, so a template needs no animators folder, for example.
    /// GetFiles promises no order; the sort keeps the manifest lists stable.
    /// </summary>
    private static IEnumerable<string> Files(string dir, string sub, string pattern)
    {
        var d = Path.Combine(dir, sub);
        return Directory.Exists(d) ? Directory.GetFiles(d, pattern).Order(StringComparer.Ordinal) : [];
    }

    /// <summary>
    /// Returns the path of the copy, or an empty string after adding an error, which keeps the
    /// catalogue from being written.
    /// </summary>
    private static string CopyInto(string baseDir, string relative, string targetDir, List<string> errors, string what, string? targetName = null)
    {
        // GetFullPath resolves ".." before the test. The separator in the prefix matters: with
        // base /a/store, "../store-old/i.png" becomes /a/store-old/i.png, which starts with
        // /a/store but not with /a/store/.
        var source = Path.GetFullPath(Path.Combine(baseDir, relative));
        if (!source.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(source))
        {
            errors.Add($"{what}: '{relative}' is not a file inside {baseDir}");
            return "";
        }
        var target = Path.Combine(targetDir, targetName ?? Path.GetFileName(source));
        File.Copy(source, target, overwrite: true);
        return target;
    }

    /// <summary>
    /// The slug becomes both a folder and an archive name, so only 1 to 64 lower-case ASCII
    /// letters, digits and hyphens pass: "neon-rain" does, "Neon_Rain" and "../x" do not.
    /// </summary>
    private static bool IsSafeSlug(string s) =>
        s.Length is > 0 and <= 64 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-');
}
