using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Platform.Settings;

using Kivo.Platform.Core;

/// <summary>The key-value settings store: typed int, float and string keys; a missing key (or a key of
/// another type) reads as 0, 0.0 or "". Changes are written to the file with an atomic replace at the end
/// of the frame in which they happened (and on <see cref="Save"/>); a corrupt file is kept aside as
/// "settings.json.corrupt-…" and the store starts empty with one log line.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool dirty;

    /// <summary>A store that lives in memory only (tests that do not care about files).</summary>
    public SettingsStore() { }

    public SettingsStore(string filePath) : this(filePath, readOnly: false) { }

    /// <summary>A store read from <paramref name="filePath"/>; with <paramref name="readOnly"/> its changes stay
    /// in memory and the file is never written or moved (a render beside the user's window).</summary>
    public SettingsStore(string filePath, bool readOnly)
    {
        FilePath = filePath;
        ReadOnly = readOnly;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Changes are kept in memory only.</summary>
    public bool ReadOnly { get; }

    public int GetInt(string key, int fallback = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>Writes pending changes (temporary file, then rename over the old one).</summary>
    public void Save()
    {
        if (FilePath is null || ReadOnly) return;
        string json;
        lock (gate)
        {
            if (!dirty) return;
            var root = new JsonObject();
            foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                root[key] = v switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)v },
                };
            }
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            StateFile.Write(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true;
            Debug.Log($"Settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (FilePath is null) return;
        string? why;
        try
        {
            var text = StateFile.Read(FilePath, out why);
            if (text is null && why is null) return;
            if (text is not null)
            {
                var loaded = Parse(text);
                lock (gate) foreach (var (k, v) in loaded) values[k] = v;
                return;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            why = e.Message;
        }
        string aside = ReadOnly ? "(left in place)" : StateFile.SetAside(FilePath);
        Debug.Log($"Settings file {FilePath} is unreadable ({why}); kept it as {aside} and started with empty settings.");
    }

    /// <summary>Every key of the file, or an exception that says what is wrong with it.</summary>
    private static Dictionary<string, object> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject typed || typed.Count != 1) throw new JsonException($"key '{key}' has no type");
            var (kind, value) = typed.First();
            if (value is null) throw new JsonException($"key '{key}' has no value");
            loaded[key] = kind switch
            {
                "int" => value.GetValue<int>(),
                "float" => value.GetValue<float>(),
                "string" => value.GetValue<string>(),
                _ => throw new JsonException($"key '{key}' has the unknown type '{kind}'"),
            };
        }
        return loaded;
    }

    /// <summary>Saves at the end of every frame that changed something.</summary>
    public IDisposable SaveAtEndOfFrames(Engine world) => world.AddHook(FramePhase.EndOfFrame, Save);
}
