/*
 * Maps shader names to Shader objects in one table shared by the whole process. The static
 * constructor fills it with the built-in entries, several of which share one fragment source,
 * before the first lookup can run. After that Register, Find and Names reach the table only while
 * holding Gate. Registering a name again swaps the table entry, while a Shader already handed out
 * stays as it was.
 */
namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>The shaders known by name. The built-in ones cover particles (alpha-blended and additive),
/// the UI default and the grayscale effect; more can be registered before first use.</summary>
public static class ShaderRegistry
{
    public const string ParticlesAlphaBlended = "Particles/Alpha Blended";
    public const string MobileParticlesAlphaBlended = "Mobile/Particles/Alpha Blended";
    public const string ParticlesAdditive = "Particles/Additive";
    public const string MobileParticlesAdditive = "Mobile/Particles/Additive";
    public const string UIDefault = "UI/Default";
    public const string SpritesDefault = "Sprites/Default";
    public const string Grayscale = "GrayscaleEffect";

    private static readonly object Gate = new();
    /// <summary>
    /// Names match by exact case, so "ui/default" does not find "UI/Default".
    /// </summary>
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

    // fragColor carries the vertex colour (the graphic's colour, already multiplied by its alpha group).
    private const string Header = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n";

    /// <summary>
    /// The doubling covers alpha as well as colour: a _TintColor of 1 gives twice the texture's
    /// value, which is why the default alpha is 0.5 too.
    /// </summary>
    private const string TintFragment = Header +
        "uniform vec4 _TintColor;\n" +
        "void main() {\n" +
        "    vec4 t = texture(texture0, fragTexCoord);\n" +
        "    finalColor = 2.0 * fragColor * _TintColor * t;\n" +
        "}\n";

    private const string UiFragment = Header +
        "uniform vec4 _Color;\n" +
        "void main() {\n" +
        "    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;\n" +
        "}\n";

    /// <summary>
    /// The three weights add up to 1, so greys and white keep their brightness. Pure red (1, 0, 0)
    /// becomes 0.299 in all three channels at _EffectAmount 1, and (0.6495, 0.1495, 0.1495) at 0.5.
    /// Alpha passes through unchanged.
    /// </summary>
    private const string GrayscaleFragment = Header +
        "uniform vec4 _Color;\n" +
        "uniform float _EffectAmount;\n" +
        "void main() {\n" +
        "    vec4 t = texture(texture0, fragTexCoord) * fragColor * _Color;\n" +
        "    float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));\n" +
        "    finalColor = vec4(mix(t.rgb, vec3(l), clamp(_EffectAmount, 0.0, 1.0)), t.a);\n" +
        "}\n";

    static ShaderRegistry()
    {
        // Particle tints default to mid grey: × 2 in the shader makes that the texture's own colour.
        var tint = new Dictionary<string, object> { ["_TintColor"] = new Color(0.5f, 0.5f, 0.5f, 0.5f) };
        var ui = new Dictionary<string, object> { ["_Color"] = Color.White };
        // The four particle shaders hold the same defaults dictionary, so a change to it would
        // reach them all; they differ only in name and blend mode.
        Add(new Shader(ParticlesAlphaBlended, BlendMode.Alpha, TintFragment, tint));
        Add(new Shader(MobileParticlesAlphaBlended, BlendMode.Alpha, TintFragment, tint));
        Add(new Shader(ParticlesAdditive, BlendMode.Additive, TintFragment, tint));
        Add(new Shader(MobileParticlesAdditive, BlendMode.Additive, TintFragment, tint));
        Add(new Shader(UIDefault, BlendMode.Alpha, UiFragment, ui));
        Add(new Shader(SpritesDefault, BlendMode.Alpha, UiFragment, ui));
        Add(new Shader(Grayscale, BlendMode.Alpha, GrayscaleFragment, new Dictionary<string, object> { ["_Color"] = Color.White, ["_EffectAmount"] = 1f }));
    }

    /// <summary>
    /// Needs no lock because only the static constructor calls it, and the runtime holds other
    /// threads back until that has finished.
    /// </summary>
    private static void Add(Shader s) => Shaders[s.Name] = s;

    /// <summary>Registers (or replaces) a shader by name.</summary>
    public static Shader Register(string name, BlendMode blend, string fragmentSource, IReadOnlyDictionary<string, object>? defaults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        // The caller's dictionary is kept, not copied, so later changes to it show in Defaults.
        // The source is only stored here, so a GLSL mistake does not surface in this call.
        var s = new Shader(name, blend, fragmentSource, defaults ?? new Dictionary<string, object>());
        lock (Gate) Shaders[name] = s;
        return s;
    }

    public static Shader? Find(string name)
    {
        // A dictionary lookup throws on a null key; this check turns null into a plain "not
        // found".
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return Shaders.TryGetValue(name, out var s) ? s : null;
    }

    public static IReadOnlyCollection<string> Names
    {
        // Copies the keys under the lock, because enumerating the live key collection would throw
        // if another thread registered a new name meanwhile.
        get { lock (Gate) return Shaders.Keys.ToArray(); }
    }
}
