namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>
/// The numeric values reach the shader as _ToneMode, which tests them against 0.5, 1.5 and 2.5, so
/// the order here must match its branches.
/// </summary>
public enum ToneMode
{
    None,
    Grayscale,
    Sepia,
    Negative,
}

/// <summary>A tone effect on the graphic of its object: blends its picture towards grayscale, sepia or the
/// negative by <see cref="ToneLevel"/> (the factor, clamped to [0, 1] when written).</summary>
public sealed class UIEffect : Behaviour, IMaterialModifier
{
    public const string ToneShaderName = "UI/Tone";

    public ToneMode ToneMode = ToneMode.Grayscale;
    [SerializeField] private float toneLevel = 1f;

    private Material? own;
    private Material? ownBase;

    /// <summary>
    /// Runs before the first instance exists, so the lookup by name in GetModifiedMaterial finds
    /// the shader registered.
    /// </summary>
    static UIEffect()
    {
        // Alpha passes through unchanged. Negative at level 0.5 turns a channel of 0.8 into 0.5,
        // halfway to 0.2.
        ShaderRegistry.Register(ToneShaderName, BlendMode.Alpha,
            "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
            "uniform vec4 _Color;\nuniform float _ToneMode;\nuniform float _ToneLevel;\n" +
            "void main() {\n" +
            "    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;\n" +
            "    float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n" +
            "    vec3 toned = c.rgb;\n" +
            "    if (_ToneMode > 0.5 && _ToneMode < 1.5) toned = vec3(l);\n" +
            "    else if (_ToneMode > 1.5 && _ToneMode < 2.5) toned = vec3(l * 1.07, l * 0.74, l * 0.43);\n" +
            "    else if (_ToneMode > 2.5) toned = vec3(1.0) - c.rgb;\n" +
            "    finalColor = vec4(mix(c.rgb, toned, clamp(_ToneLevel, 0.0, 1.0)), c.a);\n" +
            "}\n",
            new Dictionary<string, object> { ["_Color"] = Color.White, ["_ToneMode"] = 1f, ["_ToneLevel"] = 1f });
    }

    /// <summary>The tone factor in [0, 1]; writes outside are clamped.</summary>
    public float ToneLevel
    {
        get => toneLevel;
        set => toneLevel = Mathf.Clamp01(value);
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ToneMode == ToneMode.None) return baseMaterial;
        if (own is null || ownBase != baseMaterial)
        {
            // Keep the base material's properties (its colour) and swap in the tone program.
            own = new Material(baseMaterial) { Name = baseMaterial.Name + " (Tone)" };
            own.SetShader(ShaderRegistry.Find(ToneShaderName)!);
            ownBase = baseMaterial;
        }
        // Comparing values is not enough: Grayscale is 1, equal to the registered default, so
        // HasOwnFloat makes sure the copy holds its own value.
        if (own.GetFloat("_ToneMode") != (float)ToneMode || !own.HasOwnFloat("_ToneMode")) own.SetFloat("_ToneMode", (float)ToneMode);
        if (own.GetFloat("_ToneLevel") != toneLevel || !own.HasOwnFloat("_ToneLevel")) own.SetFloat("_ToneLevel", toneLevel);
        return own;
    }
}
