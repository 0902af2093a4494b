/*
 * Turns a zip package into an AssetArchive of blueprint texts, textures, materials and animator
 * controllers, or into a failure whose message says why. Read guards the file and the exceptions
 * and hands the open zip to ReadZip, which builds textures before the materials that look them up
 * by name. Two objects run through the whole pass: the list of assets made so far, which Read
 * releases on failure, and one Budget, which Unpack charges for the bytes it expands. Manifest
 * names are validated before the first asset is built, so later steps index the zip entries
 * directly.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Kivo.Platform.Archives;

using Kivo.Platform.Animation;
using Kivo.Platform.Assets;
using Kivo.Platform.Backends.Skia;
using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Rendering;
using Kivo.Platform.Web;

/// <summary>Reads and validates a template archive. Checks, in order: the file (exists, size bound), the
/// zip directory (entry count, every name, duplicates, declared sizes), the manifest, then each entry
/// it names, unpacked through a counter so that a lying size header cannot unpack past the bounds.</summary>
internal static class ArchiveReader
{
    /// <summary>
    /// Controllers, states and transitions keep their data in public fields, which the serializer
    /// skips unless IncludeFields is set; without it a controller would load with no states.
    /// </summary>
    private static readonly JsonSerializerOptions AnimatorJson = new() { IncludeFields = true, MaxDepth = 32 };

    /// <summary>
    /// Bad data comes back as a failed Result instead of an exception. On success the assets belong
    /// to the returned archive; on failure the ones collected in made are released here.
    /// </summary>
    public static Result<AssetArchive> Read(string path, ArchiveLimits limits)
    {
        if (string.IsNullOrWhiteSpace(path)) return Result<AssetArchive>.Fail("no archive path was given");
        // Declared outside the try so that the catch blocks can also release what was built before
        // an exception.
        var made = new List<Asset>();
        try
        {
            // A pipe or a device named as a package would block the open or never end.
            if (!File.Exists(path) && !Directory.Exists(path)) return Result<AssetArchive>.Fail("the file does not exist");
            // A non-null reason means refusal. An oversized file gets a message with both sizes;
            // any other reason is reshaped to read as part of a sentence, so "Not a file." becomes
            // "not a file".
            if (LocalFile.CheckRegular(path, limits.MaxFileBytes, out long length) is { } why)
                return Result<AssetArchive>.Fail(length > limits.MaxFileBytes
                    ? $"the file is {length} bytes, more than the {limits.MaxFileBytes} allowed"
                    : char.ToLowerInvariant(why[0]) + why[1..].TrimEnd('.'));
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            ZipArchive zip;
            try
            {
                // The constructor looks for the zip's end record and throws InvalidDataException
                // when there is none. The entry list is read later, in ReadZip, so damage there
                // reaches the general catch below instead.
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch (InvalidDataException)
            {
                return Result<AssetArchive>.Fail("it is not a zip archive");
            }
            using (zip)
            {
                var result = ReadZip(path, zip, limits, made);
                // ReadZip returns from many places without cleaning up after itself, so its
                // failures are settled here. A good result must keep its assets, hence the test.
                if (!result.IsOk) ReleaseAll(made);
                return result;
            }
        }
        catch (OutOfMemoryException)
        {
            ReleaseAll(made);
            return Result<AssetArchive>.Fail("there was not enough memory to open it");
        }
        catch (Exception e)
        {
            // Corrupt deflate data, truncated files, unsupported methods, unreadable files: all data errors.
            ReleaseAll(made);
            return Result<AssetArchive>.Fail($"it is damaged or unreadable ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>
    /// Adds assets to made as it goes, so the caller can release them if a later entry fails or
    /// throws.
    /// </summary>
    private static Result<AssetArchive> ReadZip(string path, ZipArchive zip, ArchiveLimits limits, List<Asset> made)
    {
        var entries = zip.Entries;
        if (entries.Count > limits.MaxEntries)
            return Result<AssetArchive>.Fail($"it has {entries.Count} entries, more than the {limits.MaxEntries} allowed");
        // Ordinal comparison makes "a.png" and "A.png" two different entries. A repeated name is
        // refused because a lookup by name could return only one of the two.
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long declared = 0;
        foreach (var e in entries)
        {
            if (ArchiveEntryName.Check(e.FullName, limits.MaxNameLength) is { } why) return Result<AssetArchive>.Fail(why);
            if (!byName.TryAdd(e.FullName, e)) return Result<AssetArchive>.Fail($"the entry '{e.FullName}' appears twice");
            // This is the size the zip directory declares, so an honest oversized package is
            // refused before anything is unpacked. Unpack counts the real bytes again.
            if (e.Length > limits.MaxEntryBytes)
                return Result<AssetArchive>.Fail($"the entry '{e.FullName}' unpacks to {e.Length} bytes, more than the {limits.MaxEntryBytes} bytes allowed");
            declared += e.Length;
            if (declared > limits.MaxTotalBytes)
                return Result<AssetArchive>.Fail($"its entries unpack to more than the {limits.MaxTotalBytes} bytes allowed");
        }

        // Shared by all Unpack calls below, the manifest's included. An entry that two manifest
        // items name is unpacked twice and charged twice.
        var budget = new Budget(limits);
        if (!byName.TryGetValue(ArchiveManifest.FileName, out var manifestEntry))
            return Result<AssetArchive>.Fail($"it has no {ArchiveManifest.FileName}");
        var manifestBytes = Unpack(manifestEntry, budget);
        if (!manifestBytes.IsOk) return Result<AssetArchive>.Fail(manifestBytes.Error!);
        ArchiveManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<ArchiveManifest>(manifestBytes.Value, ArchiveManifest.Json);
        }
        catch (JsonException e)
        {
            return Result<AssetArchive>.Fail($"its manifest is not valid ({e.Message})");
        }
        if (manifest is null) return Result<AssetArchive>.Fail("its manifest is empty");
        if (manifest.Format != ArchiveManifest.FormatName)
            return Result<AssetArchive>.Fail($"its manifest is not a template archive manifest (format '{manifest.Format}')");
        // A manifest with no version keeps 0 and is refused here; with CurrentVersion at 1, only 1
        // passes.
        if (manifest.Version < 1 || manifest.Version > ArchiveManifest.CurrentVersion)
            return Result<AssetArchive>.Fail($"its manifest has version {manifest.Version}, which this program does not read");
        // A key missing from the JSON keeps its initial value, but an explicit null overwrites it,
        // so nulls are replaced before the lists are walked.
        manifest.Name ??= "";
        manifest.Blueprints ??= new();
        manifest.Textures ??= new();
        manifest.Materials ??= new();
        manifest.Animators ??= new();

        foreach (var (kind, list) in new[] { ("blueprint", manifest.Blueprints), ("texture", manifest.Textures), ("material", manifest.Materials), ("animator", manifest.Animators) })
        {
            // A fresh set for each kind: a texture and a material may share a name, two textures
            // may not.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in list)
            {
                if (r is null || string.IsNullOrEmpty(r.Name)) return Result<AssetArchive>.Fail($"its manifest lists a {kind} without a name");
                if (!seen.Add(r.Name)) return Result<AssetArchive>.Fail($"its manifest lists the {kind} '{r.Name}' twice");
                // Once this has passed for every item, byName[r.Path] in the loops below cannot
                // miss.
                if (r.Path is null || ArchiveEntryName.Check(r.Path, limits.MaxNameLength) is not null || !byName.ContainsKey(r.Path))
                    return Result<AssetArchive>.Fail($"the {kind} '{r.Name}' names the entry '{r.Path}', which the archive does not hold");
            }
        }

        var docs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in manifest.Blueprints)
        {
            var bytes = Unpack(byName[r.Path], budget);
            if (!bytes.IsOk) return Result<AssetArchive>.Fail(bytes.Error!);
            if (!TryText(bytes.Value, out var text)) return Result<AssetArchive>.Fail($"the blueprint '{r.Name}' is not UTF-8 text");
            docs[r.Name] = text;
        }

        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        long decoded = 0;
        foreach (var r in manifest.Textures)
        {
            var bytes = Unpack(byName[r.Path], budget);
            if (!bytes.IsOk) return Result<AssetArchive>.Fail(bytes.Error!);
            // The size the texture will take is known from its header: refuse before decoding.
            var probe = ImageDecoder.Probe(bytes.Value);
            if (!probe.TryGetValue(out var stored)) return Result<AssetArchive>.Fail($"the texture '{r.Name}' does not decode: {probe.Error}");
            var (keptW, keptH) = PixelImage.FitSize(stored.Width, stored.Height, limits.MaxTextureSize, limits.MaxTextureSize);
            // The cast makes the product 64-bit. A kept size of 4096 × 4096 takes 67,108,864
            // bytes, so the default limit of 256 MiB admits exactly four such textures and refuses
            // the fifth.
            decoded += (long)keptW * keptH * 4;
            if (decoded > limits.MaxDecodedBytes)
                return Result<AssetArchive>.Fail($"its textures decode to more than the {limits.MaxDecodedBytes} bytes allowed (at the texture '{r.Name}', {stored.Width} × {stored.Height})");
            var image = ImageDecoder.Decode(bytes.Value, limits.MaxTextureSize);
            if (!image.IsOk) return Result<AssetArchive>.Fail($"the texture '{r.Name}' does not decode: {image.Error}");
            var px = image.Value;
            var texture = new Texture(px.Width, px.Height, px.Pixels) { Name = r.Name, Source = $"{path}!{r.Path}" };
            // Recorded at once, so a failure in any later entry still releases this texture.
            made.Add(texture);
            textures[r.Name] = texture;
        }

        var materials = new List<Material>();
        foreach (var r in manifest.Materials)
        {
            var bytes = Unpack(byName[r.Path], budget);
            if (!bytes.IsOk) return Result<AssetArchive>.Fail(bytes.Error!);
            var material = ReadMaterial(r, bytes.Value, textures);
            if (!material.IsOk) return Result<AssetArchive>.Fail(material.Error!);
            made.Add(material.Value);
            materials.Add(material.Value);
        }

        var animators = new Dictionary<string, AnimatorController>(StringComparer.Ordinal);
        foreach (var r in manifest.Animators)
        {
            var bytes = Unpack(byName[r.Path], budget);
            if (!bytes.IsOk) return Result<AssetArchive>.Fail(bytes.Error!);
            AnimatorController? controller;
            try
            {
                controller = JsonSerializer.Deserialize<AnimatorController>(bytes.Value, AnimatorJson);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // Caught here so that the message can name the controller; other exceptions fall
                // through to Read.
                return Result<AssetArchive>.Fail($"the animator controller '{r.Name}' is not valid ({e.Message})");
            }
            if (controller is null) return Result<AssetArchive>.Fail($"the animator controller '{r.Name}' is empty");
            // The manifest's name replaces the one in the document, so the controller's Name
            // matches its key in the dictionary.
            controller.Name = r.Name;
            controller.Source = $"{path}!{r.Path}";
            made.Add(controller);
            animators[r.Name] = controller;
        }

        return Result<AssetArchive>.Ok(AssetArchive.Make(path, manifest, docs, textures, materials, animators));
    }

    /// <summary>
    /// Needs the finished texture table, since a material's textures are resolved to objects here.
    /// A name missing from it fails the whole archive.
    /// </summary>
    private static Result<Material> ReadMaterial(ArchiveEntryRef r, byte[] bytes, Dictionary<string, Texture> textures)
    {
        ArchiveMaterialData? data;
        try
        {
            data = JsonSerializer.Deserialize<ArchiveMaterialData>(bytes, ArchiveManifest.Json);
        }
        catch (JsonException e)
        {
            return Result<Material>.Fail($"the material '{r.Name}' is not valid ({e.Message})");
        }
        if (data is null || string.IsNullOrEmpty(data.Shader)) return Result<Material>.Fail($"the material '{r.Name}' names no shader");
        // Unlike a controller, a material keeps the name in its own document, and the manifest's
        // name only fills in when that is empty.
        var m = new Material(data.Shader) { Name = string.IsNullOrEmpty(data.Name) ? r.Name : data.Name };
        if (data.RenderQueue is { } q) m.RenderQueue = q;
        foreach (var (key, value) in data.Colors ?? new())
        {
            if (!TryColor(value, out var c)) return Result<Material>.Fail($"the material '{r.Name}' has a colour '{key}' that is not [r, g, b, a] or \"#RRGGBB\"");
            m.SetColor(key, c);
        }
        foreach (var (key, value) in data.Floats ?? new()) m.SetFloat(key, value);
        foreach (var (key, value) in data.Textures ?? new())
        {
            if (value is null || !textures.TryGetValue(value, out var t))
                return Result<Material>.Fail($"the material '{r.Name}' uses the texture '{value}', which the archive does not hold");
            m.SetTexture(key, t);
        }
        return Result<Material>.Ok(m);
    }

    /// <summary>
    /// Takes a hex string or an array of three or four numbers. [1, 0.5, 0] gives an alpha of 1;
    /// values outside 0–1 are passed on unclamped.
    /// </summary>
    private static bool TryColor(JsonElement e, out Color c)
    {
        c = default;
        if (e.ValueKind == JsonValueKind.String) return Color.TryParseHex(e.GetString() ?? "", out c);
        if (e.ValueKind != JsonValueKind.Array) return false;
        var v = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. A
            // number too large for a float, such as 1e39, can parse as infinity, which IsFinite
            // turns away.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
            v.Add(f);
        }
        if (v.Count is < 3 or > 4) return false;
        c = new Color(v[0], v[1], v[2], v.Count > 3 ? v[3] : 1f);
        return true;
    }

    private static bool TryText(byte[] bytes, out string text)
    {
        try
        {
            // A default decoder would quietly replace bad bytes with U+FFFD; this one throws, so
            // damaged text is reported.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>Unpacks one entry, counting what actually comes out rather than trusting its header.</summary>
    private static Result<byte[]> Unpack(ZipArchiveEntry entry, Budget budget)
    {
        using var input = entry.Open();
        // The declared length only sets the starting capacity, held between 0 and 1 MiB: 500 bytes
        // reserves 500, 40 MiB reserves 1 MiB and grows as real data arrives.
        using var output = new MemoryStream((int)Math.Min(Math.Max(entry.Length, 0), 1 << 20));
        var buffer = new byte[81920];
        long entryBytes = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            entryBytes += n;
            // Both limits are tested before the chunk is stored, so at most one buffer is read
            // past a limit and none of it is kept.
            if (entryBytes > budget.Limits.MaxEntryBytes)
                return Result<byte[]>.Fail($"the entry '{entry.FullName}' unpacks to more than the {budget.Limits.MaxEntryBytes} bytes allowed");
            if (!budget.Take(n))
                return Result<byte[]>.Fail($"its entries unpack to more than the {budget.Limits.MaxTotalBytes} bytes allowed");
            output.Write(buffer, 0, n);
        }
        return Result<byte[]>.Ok(output.ToArray());
    }

    /// <summary>
    /// Clearing the list makes a second call harmless, as when a failed ReadZip has been cleaned up
    /// and closing the zip then throws.
    /// </summary>
    private static void ReleaseAll(List<Asset> made)
    {
        foreach (var a in made) a.Release();
        made.Clear();
    }

    private sealed class Budget(ArchiveLimits limits)
    {
        private long used;
        public ArchiveLimits Limits { get; } = limits;

        /// <summary>
        /// Charges first and answers after: reaching the limit exactly is allowed, one byte more is
        /// not. Nothing is ever given back, so after one false the caller must stop.
        /// </summary>
        public bool Take(int n)
        {
            used += n;
            return used <= Limits.MaxTotalBytes;
        }
    }
}
