/*
 * Builds the effect templates, theme frames and transitions in memory with one shared kit, writes
 * each as a JSON document under the content folder, and ends with a catalogue that lists them. The
 * kit's materials are written only after the builders have run, so whatever a builder adds to the
 * kit is included. Catalogue paths are relative to the content folder. Exit code 2 means the
 * folder was rejected before anything was written, and 0 means the run reached its end.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Content;
using Kivo.ContentBuilder;
using Kivo.Platform;

// Writes the built-in content documents: effect templates, theme frames, transitions, their materials and
// animator controllers, the pictures they need and the catalogue. Usage: ContentBuilder [CONTENT_DIR]
string content = Path.GetFullPath(args.Length > 0 ? args[0] : "content");
// Checked before the first write, so a mistyped path ends the run instead of filling an unrelated
// folder with documents.
if (!Directory.Exists(Path.Combine(content, "sprites")))
{
    Console.Error.WriteLine($"{content} does not look like the content folder (no sprites/).");
    return 2;
}
ComponentRegistry.Register(typeof(Kivo.Beat.ParticleData).Assembly);
Pictures.WriteAll(content);
var assets = new ContentAssets(content);
var kit = new Kit(assets);
var json = new JsonSerializerOptions { WriteIndented = true };

void Write(string relative, string text)
{
    var file = Path.Combine(content, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllText(file, text.EndsWith('\n') ? text : text + "\n");
}

// Gives null when the picture is absent, and the callers then leave the thumbnail key out of the
// entry.
string? Thumb(string relative) => File.Exists(Path.Combine(content, relative)) ? relative : null;

var templates = new JsonArray();
foreach (var t in Templates.All)
{
    var root = t.Build(kit);
    Write($"templates/{t.Slug}.json", BlueprintWriter.Write(root, ContentAssets.PathOf));
    var entry = new JsonObject { ["id"] = t.Id, ["name"] = t.Name, ["document"] = $"templates/{t.Slug}.json" };
    if (Thumb($"templates/thumbnails/{t.Slug}.png") is { } th) entry["thumbnail"] = th;
    templates.Add(entry);
}
// The local name hides the Frames class in this scope, which is why the calls below spell out its
// namespace.
JsonArray Frames(IReadOnlyList<FrameSpec> specs, string folder)
{
    var list = new JsonArray();
    foreach (var f in specs)
    {
        var root = f.Build(kit, content);
        Write($"{folder}/{f.Slug}.json", BlueprintWriter.Write(root, ContentAssets.PathOf));
        var entry = new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["document"] = $"{folder}/{f.Slug}.json", ["isNew"] = f.IsNew };
        if (Thumb($"{folder}/thumbnails/{f.Slug}.png") is { } th) entry["thumbnail"] = th;
        list.Add(entry);
    }
    return list;
}
var themes = Frames(Kivo.ContentBuilder.Frames.Themes, "themes");
var transitions = Frames(Kivo.ContentBuilder.Frames.Transitions, "transitions");

foreach (var m in kit.Materials)
    Write(m.Source, MaterialDocument.Write(m, ContentAssets.PathOf));
foreach (var c in Kivo.ContentBuilder.Frames.Controllers)
    Write(c.Source, ControllerDocument.Write(c));

// Every category used by a template needs a key here. A missing one throws KeyNotFoundException at
// the lookup below, after the documents are written but before the catalogue is.
var icons = new Dictionary<string, string>
{
    ["Birthday"] = "sprites/confetti-circle.png",
    ["Love"] = "sprites/heart.png",
    ["Party"] = "sprites/note-beamed.png",
    ["Nature"] = "sprites/snowflake.png",
    ["Glow"] = "sprites/sparkle.png",
    ["Retro"] = "sprites/star-4.png",
};
var categories = new JsonArray();
// GroupBy keeps first-seen order, so the order of Templates.All decides the order of the
// categories and of the ids inside them.
foreach (var group in Templates.All.GroupBy(t => t.Category))
{
    var ids = new JsonArray();
    foreach (var t in group) ids.Add(t.Id);
    categories.Add(new JsonObject { ["name"] = group.Key, ["icon"] = icons[group.Key], ["templates"] = ids });
}
var layers = new JsonArray();
// GetFiles promises no order, so an ordinal sort keeps the output repeatable. It compares
// characters, not numbers: layer-10.png comes before layer-2.png.
foreach (var f in Directory.GetFiles(Path.Combine(content, "layers"), "layer-*.png").Order(StringComparer.Ordinal))
    layers.Add("layers/" + Path.GetFileName(f));
var catalogue = new JsonObject
{
    ["categories"] = categories,
    ["templates"] = templates,
    ["themes"] = themes,
    ["transitions"] = transitions,
    ["layers"] = layers,
    ["songs"] = "songs/songs.json",
    ["watermark"] = "watermark/placements.json",
};
// Written last, so a run that throws earlier leaves the previous catalogue in place.
Write(ContentLibrary.CataloguePath, catalogue.ToJsonString(json));
Console.WriteLine($"Wrote {Templates.All.Count} templates, {themes.Count} themes, {transitions.Count} transitions, {kit.Materials.Count()} materials into {content}.");
return 0;
