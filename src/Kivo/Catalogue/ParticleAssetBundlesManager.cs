using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Development loader: when first enabled it puts the template <see cref="_prefabName"/> of the
/// archive at <see cref="bundlePath"/> into the editor's preview, through the editor's archive path.</summary>
public class ParticleAssetBundlesManager : Behaviour
{
    public string bundlePath = "";
    public string _prefabName = "";

    /// <summary>Configured; not read.</summary>
    public List<ParticleBundle> particleBundles = new();

    /// <summary>Configured; not read.</summary>
    public List<string> assetBundlePaths = new();

    protected override void Start()
    {
        if (LoadTemplate.instance is { } loader)
            loader.StartTask(loader.MakeAssetBundleCreateRequestAndLoad("1", bundlePath, "", "", _prefabName, null));
    }

    [Data]
    public sealed class ParticleBundle
    {
        public string bundleName = "";

        [NonSerializedState] public AssetArchive? _LoadedBundle;
    }
}
