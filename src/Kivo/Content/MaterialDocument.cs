/*
 * Saves a material's name, shader, render queue and property tables as JSON and rebuilds a
 * material from them. Texture data is not embedded: the caller's delegates turn a texture into a
 * path in Write and a path into a texture in Read, so both must agree on the form of the path.
 * Read parses the text, finds the shader in ShaderRegistry and only then fills in values, because
 * a Material is constructed from its shader.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>A material as a small JSON document: { "shader": name, "renderQueue": n, "colors": { name:
/// [r, g, b, a] }, "floats": { name: value }, "textures": { name: content path } }.</summary>
public static class MaterialDocument
{
    public static string Write(Material material, Func<Texture, string?> texturePath)
    {
        ArgumentNullException.ThrowIfNull(material);
        var colors = new JsonObject();
        // Ordinal sorting makes the text independent of table order and culture, so an unchanged
        // material is written identically each time.
        foreach (var (name, c) in material.Colors.OrderBy(kv => kv.Key, StringComparer.Ordinal)) colors[name] = new JsonArray(c.r, c.g, c.b, c.a);
        var floats = new JsonObject();
        foreach (var (name, f) in material.Floats.OrderBy(kv => kv.Key, StringComparer.Ordinal)) floats[name] = f;
        var textures = new JsonObject();
        // An empty slot is written as JSON null. A texture for which texturePath returns null
        // stops the write, so its reference is not lost silently.
        foreach (var (name, t) in material.Textures.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            textures[name] = t is null ? null : texturePath(t) ?? throw new InvalidOperationException($"Material '{material.Name}': texture '{t.Name}' has no content path.");
        var doc = new JsonObject
        {
            ["name"] = material.Name,
            ["shader"] = material.ShaderName,
            ["renderQueue"] = material.RenderQueue,
            ["colors"] = colors,
            ["floats"] = floats,
            ["textures"] = textures,
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a material; textures are found through <paramref name="texture"/>. Null with a reason
    /// when the document is not a material or names a shader that does not exist.</summary>
    public static Material? Read(string json, string document, Func<string, Texture?> texture, out string? error)
    {
        error = null;
        JsonObject? o;
        try
        {
            // Valid JSON with another root, such as an array, leaves o null and is reported below
            // as naming no shader.
            o = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException e)
        {
            error = $"{document} is not a JSON document ({e.Message})";
            return null;
        }
        if (o is null || (string?)o["shader"] is not { Length: > 0 } shaderName)
        {
            error = $"{document} names no shader";
            return null;
        }
        var shader = ShaderRegistry.Find(shaderName);
        if (shader is null)
        {
            error = $"{document} names the shader \"{shaderName}\", which does not exist";
            return null;
        }
        var m = new Material(shader) { Name = (string?)o["name"] ?? Path.GetFileNameWithoutExtension(document) };
        try
        {
            // Without a "renderQueue" the new material keeps the value it was constructed with.
            if (o["renderQueue"] is JsonValue q) m.RenderQueue = q.GetValue<int>();
            if (o["colors"] is JsonObject colors)
                foreach (var (name, v) in colors)
                {
                    // Alpha may be left out: [1, 0.5, 0] gets alpha 1, while two or five numbers
                    // are refused.
                    if (v is not JsonArray a || a.Count is < 3 or > 4) throw new FormatException($"colour '{name}' is not [r, g, b, a]");
                    m.SetColor(name, new Color(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>(), a.Count > 3 ? a[3]!.GetValue<float>() : 1f));
                }
            if (o["floats"] is JsonObject floats)
                foreach (var (name, v) in floats) m.SetFloat(name, v!.GetValue<float>());
            if (o["textures"] is JsonObject textures)
                foreach (var (name, v) in textures)
                {
                    // An explicit null clears the slot; a path that the delegate cannot resolve
                    // refuses the whole material instead.
                    if (v is null)
                    {
                        m.SetTexture(name, null);
                        continue;
                    }
                    var path = v.GetValue<string>();
                    m.SetTexture(name, texture(path) ?? throw new FormatException($"texture '{name}' names '{path}', which cannot be loaded"));
                }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or NullReferenceException or JsonException)
        {
            // The partly filled material is dropped here. Exceptions of other types, for instance
            // from the texture delegate, pass on to the caller.
            error = $"{document}: {e.Message}";
            return null;
        }
        return m;
    }

    /// <summary>
    /// Round-trip text with a dot as decimal separator in any culture: 0.5f gives "0.5".
    /// </summary>
    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
