using System.Globalization;
using Kivo.Catalogue;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's template store: the packages it offers (built by the package builder into a folder
/// with a catalogue of its own), the packages the user downloaded into the host's storage, and the host's
/// catalogue text of those downloads that the system receives. A downloaded package is kept in the host's
/// own form ("package"); the system can load only a ready copy (an archive file), made on request.</summary>
public sealed class TemplateStore
{
    private readonly string offerDir;
    private readonly string storage;
    private ParticleJsonData offered = new();
    private ParticleJsonData downloaded = new();

    public TemplateStore(string offerDir, string hostStorage)
    {
        this.offerDir = offerDir;
        storage = hostStorage;
        Load();
    }

    public string PackagesDir => Path.Combine(storage, "packages");
    public string ReadyDir => Path.Combine(storage, "ready");
    public string CatalogueFile => Path.Combine(storage, "catalogue.json");

    /// <summary>Every template on offer, with its category.</summary>
    public IEnumerable<(ParticleCat Category, ParticalInfo Template)> Offered =>
        offered.ParticalDetails.SelectMany(c => c.ParticalInfo.Select(t => (c, t)));

    public bool IsDownloaded(string? id) => Downloaded.Any(t => t.Template.UniqueIDNo == id);

    public IEnumerable<(ParticleCat Category, ParticalInfo Template)> Downloaded =>
        downloaded.ParticalDetails.SelectMany(c => c.ParticalInfo.Select(t => (c, t)));

    /// <summary>The catalogue text the system receives with <c>LoadJsonData.LoadJson</c>.</summary>
    public string CatalogueText => Kivo.Catalogue.CatalogueText.Write(downloaded);

    /// <summary>Copies an offered template into the host's storage ("download") and lists it as new.</summary>
    public string? Download(string id)
    {
        var hit = Offered.FirstOrDefault(o => o.Template.UniqueIDNo == id);
        if (hit.Template is null) return $"The store has no template {id}.";
        if (IsDownloaded(id)) return null;
        var t = hit.Template;
        try
        {
            Directory.CreateDirectory(PackagesDir);
            string package = Path.Combine(PackagesDir, SafeName(id) + ".package");
            File.Copy(t.BundlePath!, package, overwrite: true);
            string? thumb = null;
            if (t.ImgPath is { } img && File.Exists(img))
            {
                thumb = Path.Combine(PackagesDir, SafeName(id) + ".png");
                File.Copy(img, thumb, overwrite: true);
            }
            string? icon = null;
            if (File.Exists(hit.Category.ParticalCatImg))
            {
                icon = Path.Combine(PackagesDir, "icon-" + SafeName(hit.Category.ParticleCatName) + ".png");
                File.Copy(hit.Category.ParticalCatImg, icon, overwrite: true);
            }
            var entry = new ParticalInfo
            {
                UniqueIDNo = t.UniqueIDNo,
                BundlePath = package,
                DecryptedBundlePath = null, // a ready copy is made the first time the system asks
                ImgPath = thumb,
                ThemeName = t.ThemeName,
                prefbName = t.prefbName,
                downloadAt = DateTime.Now.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                NewFlag = "0",
            };
            var cat = downloaded.ParticalDetails.FirstOrDefault(c => c.ParticleCatName == hit.Category.ParticleCatName);
            if (cat is null)
            {
                cat = new ParticleCat { ParticleCatName = hit.Category.ParticleCatName, ParticalCatImg = icon ?? "" };
                downloaded.ParticalDetails = downloaded.ParticalDetails.Append(cat).ToArray();
            }
            cat.ParticalInfo = cat.ParticalInfo.Append(entry).ToArray();
            Save();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"The template could not be downloaded: {e.Message}";
        }
    }

    /// <summary>Makes the ready copy of a downloaded package. The path must name one of the host's own
    /// packages; anything else (another folder, a climbing path) is refused.</summary>
    public string? PrepareReadyCopy(string packagePath, out string? error)
    {
        error = null;
        string full;
        try { full = Path.GetFullPath(packagePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{packagePath}' is not a path.";
            return null;
        }
        var entry = Downloaded.Select(d => d.Template).FirstOrDefault(t => t.BundlePath is { } b && Path.GetFullPath(b) == full);
        if (entry is null || !full.StartsWith(Path.GetFullPath(PackagesDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"'{packagePath}' is not a downloaded template package.";
            return null;
        }
        try
        {
            Directory.CreateDirectory(ReadyDir);
            string ready = Path.Combine(ReadyDir, SafeName(entry.UniqueIDNo ?? "template") + ".kva");
            File.Copy(full, ready, overwrite: true);
            entry.DecryptedBundlePath = ready;
            Save();
            return ready;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The ready copy could not be made: {e.Message}";
            return null;
        }
    }

    /// <summary>Clears the "new" flag of a downloaded template.</summary>
    public void ClearNewFlag(string id)
    {
        foreach (var (_, t) in Downloaded)
            if (t.UniqueIDNo == id) t.NewFlag = "1";
        Save();
    }

    private void Load()
    {
        string offerFile = Path.Combine(offerDir, "catalogue.json");
        if (File.Exists(offerFile))
        {
            var read = Kivo.Catalogue.CatalogueText.Read(File.ReadAllText(offerFile));
            if (read.TryGetValue(out var data)) offered = data;
            else Debug.Log($"The store's catalogue {offerFile} is unreadable: {read.Error}");
        }
        // A damaged catalogue is set aside, never overwritten by the next download: it is the only list of
        // what the user downloaded and marked.
        var text = StateFile.Read(CatalogueFile, out var unreadable);
        if (text is null && unreadable is null) return;
        var catalogue = text is null ? Result<ParticleJsonData>.Fail(unreadable!) : Kivo.Catalogue.CatalogueText.Read(text);
        if (catalogue.TryGetValue(out var list)) downloaded = list;
        else Debug.Log($"The downloaded templates' catalogue {CatalogueFile} is unreadable ({catalogue.Error}); kept it as {StateFile.SetAside(CatalogueFile)}.");
    }

    private void Save() => StateFile.Write(CatalogueFile, CatalogueText);

    private static string SafeName(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>Where the packages on offer are: KIVO_STORE_DIR, or out/store next to the content folder.</summary>
    public static string OfferDir()
    {
        if (Environment.GetEnvironmentVariable("KIVO_STORE_DIR") is { Length: > 0 } env) return env;
        var content = ContentFiles.Root;
        return content is null ? Path.Combine(AppContext.BaseDirectory, "store") : Path.Combine(Path.GetDirectoryName(content)!, "out", "store");
    }
}
