/*
 * Builds zip archives in memory and writes them to files in a temporary folder that Dispose
 * deletes. Entries gives a fresh dictionary of default contents, which a test can alter before
 * Write zips it, while WriteBytes stores bytes that the caller has zipped or damaged itself. The
 * default documents refer to one another by manifest name, so a renamed asset has to change in
 * each document that uses it.
 */
using System.IO.Compression;
using System.Text;
using Kivo.Platform;

namespace Kivo.Platform.Tests.Archives;

/// <summary>Writes small template archives: by default a manifest, one blueprint ("Sparkle") with a
/// sprite renderer using a texture and a material, one texture, one material and one animator controller.</summary>
internal sealed class ArchiveFixture : IDisposable
{
    /// <summary>
    /// Assets are named as in the manifest, not by entry path: "materials/glow" leads to
    /// materials/glow.json. AssetArchiveTests asserts the sorting order 3 and the child scale 2, 2,
    /// 1, so changing them here breaks it.
    /// </summary>
    public const string Blueprint = """
        { "name": "Sparkle", "objects": [
          { "id": "root", "name": "Sparkle", "components": [
            { "type": "SpriteRenderer", "fields": {
              "Sprite": { "asset": "textures/dot.png" },
              "sharedMaterial": { "asset": "materials/glow" },
              "SortingOrder": 3 } },
            { "type": "Animator", "fields": { "Controller": { "asset": "animators/pulse" } } } ] },
          { "id": "child", "name": "Halo", "parent": "root", "transform": { "scale": [2, 2, 1] } } ] }
        """;

    public const string Material = """
        { "name": "Glow", "shader": "Particles/Alpha Blended",
          "colors": { "_TintColor": [1, 0.5, 0.25, 1] }, "floats": { "_EffectAmount": 0.5 },
          "textures": { "_MainTex": "textures/dot.png" } }
        """;

    public const string Animator = """
        { "States": [ { "Name": "Idle", "Speed": 1 }, { "Name": "GeneralIN", "Speed": 2 } ], "DefaultState": "Idle" }
        """;

    /// <summary>
    /// A test passes another path to make the manifest point at an entry the archive lacks. In the
    /// $$ string single braces are literal JSON and only double braces are filled in.
    /// </summary>
    public static string Manifest(string blueprintPath = "blueprints/Sparkle.json") => $$"""
        { "format": "kivo.template-archive", "version": 1, "name": "Fixture",
          "blueprints": [ { "name": "Sparkle", "path": "{{blueprintPath}}" } ],
          "textures": [ { "name": "textures/dot.png", "path": "textures/dot.png" } ],
          "materials": [ { "name": "materials/glow", "path": "materials/glow.json" } ],
          "animators": [ { "name": "animators/pulse", "path": "animators/pulse.json" } ] }
        """;

    private readonly string dir = Directory.CreateTempSubdirectory("kivo-archive-").FullName;
    /// <summary>
    /// Numbers the files a0.kva, a1.kva and so on, so several archives from one fixture do not
    /// overwrite each other.
    /// </summary>
    private int count;

    public static byte[] DotPng()
    {
        var img = new PixelImage(4, 4);
        img.Fill(new Color32(255, 200, 0, 255));
        return ImageEncoder.EncodePng(img);
    }

    /// <summary>The default entries; change or add some before writing.</summary>
    public static Dictionary<string, byte[]> Entries() => new(StringComparer.Ordinal)
    {
        ["manifest.json"] = Encoding.UTF8.GetBytes(Manifest()),
        ["blueprints/Sparkle.json"] = Encoding.UTF8.GetBytes(Blueprint),
        ["textures/dot.png"] = DotPng(),
        ["materials/glow.json"] = Encoding.UTF8.GetBytes(Material),
        ["animators/pulse.json"] = Encoding.UTF8.GetBytes(Animator),
    };

    /// <summary>
    /// Null means the default entries; an empty dictionary is kept and gives a zip with no entries.
    /// </summary>
    public string Write(Dictionary<string, byte[]>? entries = null, CompressionLevel level = CompressionLevel.Optimal) =>
        WriteBytes(Zip(entries ?? Entries(), level));

    public string WriteBytes(byte[] bytes)
    {
        var path = Path.Combine(dir, $"a{count++}.kva");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var ms = new MemoryStream();
        // The zip's central directory is written when the ZipArchive is disposed, so this block
        // must end before ToArray. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = zip.CreateEntry(name, level);
                // In Create mode one entry must be closed before the next is created; the using
                // ends it with each pass of the loop.
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
