namespace Kivo.Platform.Rendering;

using Kivo.Platform.Assets;
using Kivo.Platform.Core;

/// <summary>A shader by name plus named colour, float and texture properties. Reading a property that
/// was never set gives the shader's default (or the type's zero); <see cref="HasProperty"/> tells the two apart.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        ShaderName = shader.Name;
        Name = shader.Name;
    }

    /// <summary>A material for a shader name; an unknown name falls back to the UI default at draw time.</summary>
    public Material(string shaderName)
    {
        ShaderName = shaderName ?? "";
        Shader = ShaderRegistry.Find(ShaderName);
        Name = ShaderName;
    }

    /// <summary>A copy with the same shader and property values (the name is kept too).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    /// <summary>The shader, or null when the name is not registered.</summary>
    public Shader? Shader { get; private set; }
    public string ShaderName { get; private set; }

    /// <summary>Draw order hint between materials (kept for data; sorting order wins).</summary>
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Grows on every property change, so a backend can tell when uniforms must be set again.</summary>
    public int Version { get; private set; }

    public void SetShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        ShaderName = shader.Name;
        Version++;
    }

    public BlendMode Blend => Shader?.Blend ?? BlendMode.Alpha;

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name) ||
        (Shader?.Defaults.ContainsKey(name) ?? false) || name == "_MainTex";

    /// <summary>Whether a float was written on this material (not only a shader default).</summary>
    public bool HasOwnFloat(string name) => floats.ContainsKey(name);

    public Color GetColor(string name)
    {
        if (colors.TryGetValue(name, out var c)) return c;
        return Shader?.Defaults.TryGetValue(name, out var d) == true && d is Color dc ? dc : Color.Clear;
    }

    public void SetColor(string name, Color value)
    {
        // Effects write their value every frame; an equal one changes nothing a backend must redo or redraw.
        if (colors.TryGetValue(name, out var old) && old.Equals(value)) return;
        colors[name] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        if (floats.TryGetValue(name, out var f)) return f;
        return Shader?.Defaults.TryGetValue(name, out var d) == true && d is float df ? df : 0f;
    }

    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        floats[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) && t is { IsAlive: true } ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
        textures[name] = value;
        Version++;
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public IEnumerable<KeyValuePair<string, Color>> Colors => colors;
    public IEnumerable<KeyValuePair<string, float>> Floats => floats;
    public IEnumerable<KeyValuePair<string, Texture?>> Textures => textures;
}
