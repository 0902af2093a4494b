using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Re-binds the materials of a template archive to the shaders this device has: each material
/// gets the device's shader of its own shader's name; a missing "Particles/Alpha Blended" is replaced by
/// "Mobile/Particles/Alpha Blended". A material whose shader is not here keeps it, with a warning.</summary>
public static class ArchiveShaders
{
    public const string AlphaBlended = "Particles/Alpha Blended";
    public const string MobileAlphaBlended = "Mobile/Particles/Alpha Blended";

    /// <summary>Re-binds every material of <paramref name="assetBundle"/>, in the archive's order.
    /// <paramref name="findShader"/> is the device's shader lookup (the shader registry when null).</summary>
    public static void ReShaderMapping(AssetArchive? assetBundle, Func<string, Shader?>? findShader = null)
    {
        if (assetBundle is null || !assetBundle.IsOpen) return;
        findShader ??= Shader.Find;
        foreach (var material in assetBundle.LoadAllMaterials())
        {
            string n = material.ShaderName;
            var shader = findShader(n);
            if (shader is null)
            {
                if (n == AlphaBlended) shader = findShader(MobileAlphaBlended);
                else Debug.Log(" Shader Found Null and no applied.! " + n);
            }
            if (shader is not null)
            {
                material.SetShader(shader);
                Debug.Log("Done with shader apply process.!");
            }
            else
            {
                Debug.LogWarning("unable to refresh shader: " + n + " in material " + material.Name);
            }
        }
    }
}
