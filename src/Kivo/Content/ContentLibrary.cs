using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Catalogue;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>The built-in content, read from the content folder: categories with their effect templates,
/// theme frames, transitions, overlay layers, the default songs, the stored song and the watermark
/// variants. Loading never throws: every problem (an unreadable catalogue, an authoring error in a
/// document, a missing asset) is an entry of <see cref="Errors"/> naming the file, and what did load is kept.</summary>
public sealed partial class ContentLibrary
{
    public const string CataloguePath = "catalogue/catalogue.json";

    private readonly List<string> errors = new();
    private readonly List<ContentCategory> categories = new();
    private readonly List<ParticlePrefab> templates = new();
    private readonly List<ThemePrefabList> themes = new();
    private readonly List<Transactions> transitions = new();
    private readonly List<Sprite> layers = new();
    private readonly Dictionary<GameObject, string> documentOf = new(ReferenceEqualityComparer.Instance);
    private string? songPath;
    private string? song1Path;
    private string? storedSongPath;
    private AudioClip? song;
    private AudioClip? song1;

    private ContentLibrary(ContentAssets assets) => Assets = assets;

    public ContentAssets Assets { get; }
    public string Root => Assets.Root;
    public IReadOnlyList<string> Errors => errors;
    public IReadOnlyList<ContentCategory> Categories => categories;

    /// <summary>Every built-in template, in catalogue order (ids unique).</summary>
    public IReadOnlyList<ParticlePrefab> Templates => templates;

    /// <summary>The theme frame catalogue in list order (the default rule draws positions 0, 1, 2 and 4).</summary>
    public IReadOnlyList<ThemePrefabList> Themes => themes;

    /// <summary>The transition catalogue in list order.</summary>
    public IReadOnlyList<Transactions> Transitions => transitions;

    /// <summary>The overlay layers in cycling order; the last is the starting layer (an empty picture).</summary>
    public IReadOnlyList<Sprite> Layers => layers;

    public WatermarkSet Watermark { get; private set; } = WatermarkSet.Empty;

    /// <summary>The content path of the document a blueprint was read from (for messages and thumbnails).</summary>
    public string? DocumentOf(GameObject blueprint) => documentOf.TryGetValue(blueprint, out var d) ? d : null;

    public ParticlePrefab? FindTemplate(int uniqueId) => templates.Find(t => t.UniqueID == uniqueId);

    /// <summary>The editor's default song (`audioClip`), decoded on first use; null when it cannot be.</summary>
    public AudioClip? DefaultSong => song ??= LoadSong(songPath);

    /// <summary>The second built-in song (`audioClip1`), decoded on first use.</summary>
    public AudioClip? SecondSong => song1 ??= LoadSong(song1Path);

    /// <summary>The files of the two built-in songs that exist (for decoding them ahead, see
    /// <see cref="AudioClipLoader.Prefetch"/>: the editor asks for both while it is built).</summary>
    public IEnumerable<string> SongFiles => new[] { songPath, song1Path }
        .Select(p => p is null ? null : ContentPaths.FileOf(Root, p, out _)).OfType<string>();

    /// <summary>The file shipped as the stored song "Buzz.mp3" (the program copies it into the persistent data
    /// folder's "Sound/" on first start), or null when the song roles name none.</summary>
    public string? StoredSongFile => storedSongPath is null ? null : ContentPaths.FileOf(Root, storedSongPath, out _);

    /// <summary>Reads the content folder at <paramref name="root"/>. <paramref name="songsFound"/> is given the
    /// <see cref="SongFiles"/> as soon as the song roles are read, before any picture or template, so that the
    /// songs (the slowest part to decode) can be decoded meanwhile, ahead of the pictures in the queue.</summary>
    public static ContentLibrary Load(string root, Action<IEnumerable<string>>? songsFound = null)
    {
        ComponentRegistry.Register(typeof(ContentLibrary).Assembly);
        var lib = new ContentLibrary(new ContentAssets(root));
        try { lib.Read(songsFound); }
        finally { lib.Assets.EndDecodeAhead(); }
        return lib;
    }

    /// <summary>Every ".png" path the content's JSON files name (the catalogue, the documents, the materials).</summary>
    private static IEnumerable<string> PicturesNamedIn(string root)
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (string file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in PngPath().Matches(File.ReadAllText(file))) named.Add(m.Groups[1].Value);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is decoded ahead; reading the content says what is wrong.
        }
        return named;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"([^\"]+\\.png)\"", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex PngPath();

    private AudioClip? LoadSong(string? path)
    {
        if (path is null) return null;
        var clip = Assets.Load<AudioClip>(path, out var error);
        if (clip is null) Error($"{path}: {error}");
        return clip;
    }

    private void Error(string message) => errors.Add(message);

    private void Read(Action<IEnumerable<string>>? songsFound)
    {
        var file = Path.Combine(Root, CataloguePath);
        JsonObject? cat;
        try
        {
            cat = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true }) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Error($"{CataloguePath} cannot be read: {e.Message}");
            return;
        }
        if (cat is null)
        {
            Error($"{CataloguePath} is not a JSON object");
            return;
        }
        ReadSongs(cat["songs"]);
        songsFound?.Invoke(SongFiles);
        Assets.DecodeAhead(PicturesNamedIn(Root));
        var byId = new Dictionary<int, ParticlePrefab>();
        foreach (var node in Array(cat, "templates"))
        {
            if (node is not JsonObject t) continue;
            int id = Int(t, "id", -1);
            string name = Str(t, "name");
            if (byId.ContainsKey(id))
            {
                Error($"{CataloguePath}: template id {id} is used twice");
                continue;
            }
            var blueprint = Document(Str(t, "document"));
            if (blueprint is null) continue;
            var prefab = new ParticlePrefab
            {
                UniqueID = id,
                Prefab = blueprint,
                _Name = name,
                _Thumbnail = OptionalSprite(Str(t, "thumbnail")),
                Name = name,
                Source = Str(t, "document"),
            };
            byId[id] = prefab;
            templates.Add(prefab);
        }
        foreach (var node in Array(cat, "categories"))
        {
            if (node is not JsonObject c) continue;
            var list = new List<ParticlePrefab>();
            foreach (var idNode in Array(c, "templates"))
            {
                int id = idNode is JsonValue v && v.TryGetValue<int>(out var i) ? i : -1;
                if (byId.TryGetValue(id, out var p)) list.Add(p);
                else Error($"{CataloguePath}: category '{Str(c, "name")}' lists template {id}, which is not a template");
            }
            categories.Add(new ContentCategory(Str(c, "name"), OptionalSprite(Str(c, "icon")), list));
        }
        foreach (var node in Array(cat, "themes"))
        {
            if (node is not JsonObject t || Document(Str(t, "document")) is not { } blueprint) continue;
            themes.Add(new ThemePrefabList { id = Int(t, "id", themes.Count), ThemeName = Str(t, "name"), _Prefab = blueprint, _IsNew = (bool?)t["isNew"] ?? false });
        }
        foreach (var node in Array(cat, "transitions"))
        {
            if (node is not JsonObject t || Document(Str(t, "document")) is not { } blueprint) continue;
            transitions.Add(new Transactions { id = Int(t, "id", transitions.Count), TransactionName = Str(t, "name"), Prefab = blueprint, IsNew = (bool?)t["isNew"] ?? false });
        }
        foreach (var node in Array(cat, "layers"))
        {
            var path = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            if (Assets.Sprite(path, out var error) is { } sprite) layers.Add(sprite);
            else Error($"{CataloguePath}: layer '{path}': {error}");
        }
        if ((string?)cat["watermark"] is { } wm) Watermark = ReadWatermark(wm);
    }

    // The songs are named by the song roles file beside them: { "audioClip", "audioClip1", "stored" }.
    private void ReadSongs(JsonNode? node)
    {
        string rolesPath = node is JsonValue v && v.TryGetValue<string>(out var p) ? p : "";
        var file = ContentPaths.FileOf(Root, rolesPath, out var error);
        JsonObject? roles = null;
        try
        {
            if (file is not null) roles = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = e.Message;
        }
        if (roles is null)
        {
            Error($"{CataloguePath}: the song roles '{rolesPath}' cannot be read: {error}");
            return;
        }
        string folder = rolesPath.Contains('/', StringComparison.Ordinal) ? rolesPath[..(rolesPath.LastIndexOf('/') + 1)] : "";
        string? Role(string key)
        {
            var name = (string?)roles[key];
            var path = name is null ? null : folder + name;
            if (path is null || ContentPaths.FileOf(Root, path, out _) is not { } f || !File.Exists(f))
            {
                Error($"{rolesPath}: the song '{key}' ({name}) is not in the content folder");
                return null;
            }
            return path;
        }
        songPath = Role("audioClip");
        song1Path = Role("audioClip1");
        storedSongPath = Role("stored");
    }

    private GameObject? Document(string path)
    {
        var file = ContentPaths.FileOf(Root, path, out var error);
        if (file is null)
        {
            Error($"{CataloguePath}: document '{path}': {error}");
            return null;
        }
        var load = BlueprintReader.ReadFile(file, Assets);
        foreach (var e in load.Errors) Error((e with { Document = path }).ToString());
        if (load.Root is { } root) documentOf[root] = path;
        return load.Root;
    }

    private Sprite? OptionalSprite(string path)
    {
        if (path.Length == 0) return null;
        var s = Assets.Sprite(path, out var error);
        if (s is null) Error($"{CataloguePath}: picture '{path}': {error}");
        return s;
    }

    private WatermarkSet ReadWatermark(string path)
    {
        var file = ContentPaths.FileOf(Root, path, out var error);
        JsonObject? o = null;
        try
        {
            if (file is not null) o = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = e.Message;
        }
        if (o is null)
        {
            Error($"watermark placements '{path}' cannot be read: {error}");
            return WatermarkSet.Empty;
        }
        var folder = path.Contains('/', StringComparison.Ordinal) ? path[..path.LastIndexOf('/')] + "/" : "";
        var byName = new Dictionary<string, WatermarkVariant>(StringComparer.Ordinal);
        var all = new List<WatermarkVariant>();
        foreach (var node in Array(o, "variants"))
        {
            if (node is not JsonObject v) continue;
            var image = folder + Str(v, "image");
            if (Assets.Sprite(image, out var e) is not { } sprite)
            {
                Error($"watermark '{Str(v, "name")}': {e}");
                continue;
            }
            var variant = new WatermarkVariant(Str(v, "name"), sprite, Num(v, "x"), Num(v, "y"), Num(v, "width"), Num(v, "height"));
            byName[variant.Name] = variant;
            all.Add(variant);
        }
        List<WatermarkVariant> Group(string key)
        {
            var list = new List<WatermarkVariant>();
            foreach (var n in Array(o, key))
                if (n is JsonValue jv && jv.TryGetValue<string>(out var name) && byName.TryGetValue(name, out var w)) list.Add(w);
                else Error($"watermark group '{key}' names an unknown variant");
            return list;
        }
        WatermarkVariant? One(string key)
        {
            var name = (string?)o[key];
            if (name is not null && byName.TryGetValue(name, out var w)) return w;
            Error($"watermark corner '{key}' names no variant");
            return null;
        }
        return new WatermarkSet
        {
            CompositionWidth = Num(o, "width", 720f),
            CompositionHeight = Num(o, "height", 1280f),
            Variants = all,
            TopSide = Group("topSide"),
            BottomSide = Group("bottomSide"),
            AllWatermark = Group("allWatermark"),
            TopLeft = One("topLeft"),
            TopRight = One("topRight"),
            BottomLeft = One("bottomLeft"),
            BottomRight = One("bottomRight"),
        };
    }

    private static JsonArray Array(JsonObject o, string key) => o[key] as JsonArray ?? new JsonArray();

    private static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static int Int(JsonObject o, string key, int fallback) => o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    private static float Num(JsonObject o, string key, float fallback = 0f) => o[key] is JsonValue v && v.TryGetValue<float>(out var f) ? f : fallback;
}
