namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>A named GLSL 330 fragment program with its blend mode and the default values of its
/// properties. The backend compiles it on first use; the uniform names are the property names.</summary>
public sealed class Shader
{
    internal Shader(string name, BlendMode blend, string fragmentSource, IReadOnlyDictionary<string, object> defaults)
    {
        Name = name;
        Blend = blend;
        FragmentSource = fragmentSource;
        Defaults = defaults;
    }

    public string Name { get; }
    public BlendMode Blend { get; }

    /// <summary>GLSL 330 fragment source. Inputs: fragTexCoord, fragColor, texture0 (the main texture).</summary>
    public string FragmentSource { get; }

    /// <summary>Property defaults: <see cref="Color"/>, float or <see cref="Texture"/>-less names.</summary>
    public IReadOnlyDictionary<string, object> Defaults { get; }

    /// <summary>The shader registered under a name, or null when there is none.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    public override string ToString() => Name;
}
