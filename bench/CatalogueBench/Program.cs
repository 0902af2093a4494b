/*
 * Generates its own inputs in a temporary folder, then times the reader and the loader on them
 * through Time, which prints a mean for each. The catalogue text stays in memory, while the
 * package is written as a zip and must be closed before AssetArchive opens it. The last step
 * compares managed memory before and after opening one more package.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Kivo.Catalogue;
using Kivo.Platform;

// Prints how long the catalogue reader and the archive loader take on inputs larger than a real store
// sends: a 2,000-template catalogue text, and a package with a 1024 × 1024 texture and 20 materials.
var dir = Directory.CreateTempSubdirectory("kivo-bench-").FullName;
try
{
    var sb = new StringBuilder("{\"ParticalDetails\":[");
    for (int c = 0; c < 40; c++)
    {
        sb.Append(c > 0 ? "," : "").Append($"{{\"ParticleCatName\":\"Cat{c}\",\"ParticalInfo\":[");
        for (int t = 0; t < 50; t++)
            sb.Append(t > 0 ? "," : "").Append($"{{\"UniqueIDNo\":\"{c * 100 + t}\",\"BundlePath\":\"/s/{c}/{t}.pkg\",\"DecryptedBundlePath\":\"/s/{c}/{t}.kva\",\"ImgPath\":\"/s/{c}/{t}.png\",\"ThemeName\":\"Template {t}\",\"prefbName\":\"T{t}\",\"NewFlag\":\"0\"}}");
        sb.Append("]}");
    }
    string text = sb.Append("]}").ToString();
    Time($"read a catalogue text of {text.Length / 1024} KiB, 2,000 templates", 50, () => CatalogueText.Read(text));
    var data = CatalogueText.Read(text).Value;
    // Ids are c * 100 + t, so the last of 40 categories of 50 is 39 * 100 + 49 = 3949.
    Time("ready-copy lookup of the last id among 2,000", 2000, () => ReadyCopy.ForCategoryTap(data, "3949"));

    var big = new PixelImage(1024, 1024);
    // The fixed seed gives the same picture on each run, and the noise in the blue channel keeps
    // the PNG from compressing to almost nothing.
    var rng = new Random(1);
    for (int y = 0; y < 1024; y++)
    for (int x = 0; x < 1024; x++)
        big.SetPixel(x, y, new Color32((byte)x, (byte)y, (byte)rng.Next(256), 255));
    var path = Path.Combine(dir, "big.kva");
    // The block's end writes the zip's directory, without which the file can't be opened.
    using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
    {
        // Closes each entry before the next is made, since a zip being created allows only one
        // open entry at a time.
        void Put(string name, byte[] bytes) { using var s = zip.CreateEntry(name).Open(); s.Write(bytes); }
        var mats = string.Join(",", Enumerable.Range(0, 20).Select(i => $"{{\"name\":\"materials/m{i}\",\"path\":\"materials/m{i}.json\"}}"));
        Put("manifest.json", Encoding.UTF8.GetBytes($"{{\"format\":\"kivo.template-archive\",\"version\":1,\"blueprints\":[{{\"name\":\"T\",\"path\":\"blueprints/T.json\"}}],\"textures\":[{{\"name\":\"textures/big.png\",\"path\":\"textures/big.png\"}}],\"materials\":[{mats}]}}"));
        Put("textures/big.png", ImageEncoder.EncodePng(big));
        for (int i = 0; i < 20; i++)
            Put($"materials/m{i}.json", Encoding.UTF8.GetBytes("{\"shader\":\"Particles/Alpha Blended\",\"textures\":{\"_MainTex\":\"textures/big.png\"}}"));
        // Object o0 is the parent of the other 199, and i % 20 shares the 20 materials out, ten
        // objects to each.
        var objects = string.Join(",", Enumerable.Range(0, 200).Select(i => $"{{\"id\":\"o{i}\",\"name\":\"N{i}\"{(i > 0 ? ",\"parent\":\"o0\"" : "")},\"components\":[{{\"type\":\"SpriteRenderer\",\"fields\":{{\"Sprite\":{{\"asset\":\"textures/big.png\"}},\"sharedMaterial\":{{\"asset\":\"materials/m{i % 20}\"}}}}}}]}}"));
        Put("blueprints/T.json", Encoding.UTF8.GetBytes($"{{\"objects\":[{objects}]}}"));
    }
    Console.WriteLine($"package: {new FileInfo(path).Length / 1024} KiB");
    // Unloading is part of the timed action, so the figure includes it and opened packages don't
    // pile up between runs.
    Time("open the package (unzip, decode 1024 × 1024, 20 materials)", 10, () => AssetArchive.Open(path).Value.Unload(true));
    var archive = AssetArchive.Open(path).Value;
    Time("load a 200-object blueprint from it", 20, () => archive.LoadBlueprint("T"));
    long before = GC.GetTotalMemory(true);
    var kept = AssetArchive.Open(path).Value;
    Console.WriteLine($"memory held by one open package: {(GC.GetTotalMemory(true) - before) / (1024 * 1024.0):F1} MiB");
    // Keeps the package reachable through the forced collection above; otherwise it could be
    // collected early and the figure come out too small.
    GC.KeepAlive(kept);
}
finally
{
    Directory.Delete(dir, recursive: true);
}

// Runs the action once untimed, so that first-call costs such as compilation stay out of the mean:
// 10 runs mean 11 calls.
static void Time(string what, int runs, Action action)
{
    action();
    var w = Stopwatch.StartNew();
    for (int i = 0; i < runs; i++) action();
    Console.WriteLine($"{what}: {w.Elapsed.TotalMilliseconds / runs:F3} ms");
}
