using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Development loader: when first enabled it opens the archive at <see cref="bundleUrl"/> (a
/// "file://" address or a plain path), re-binds its materials and instantiates its template
/// <see cref="_prefabName"/> under <see cref="particleParent"/>.</summary>
public class LoadAssetBundle : Behaviour
{
    public string bundleUrl = "";
    public string _prefabName = "";
    public GameObject? particleParent;

    /// <summary>The archive the loader holds.</summary>
    [NonSerializedState] public AssetArchive? bundle;

    /// <summary>The instance made, once the load has finished.</summary>
    [NonSerializedState] public GameObject? instance;

    protected override void Start() => StartTask(Load());

    private IEnumerator Load()
    {
        string path = bundleUrl;
        if (bundleUrl.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!FileUrl.TryGetPath(bundleUrl, out path, out var urlError))
            {
                Debug.LogError("There is an error + " + urlError);
                yield break;
            }
        }
        var request = AssetArchive.OpenAsync(path);
        yield return request;
        if (!request.Succeeded || request.Result is null)
        {
            Debug.LogError("There is an error + " + request.Error);
            yield break;
        }
        bundle = request.Result;
        Debug.Log("We Found an asset.!");
        // The request's archive is let go with everything read from it, and the file opened afresh.
        bundle.Unload(true);
        var open = AssetArchive.OpenAsync(path);
        yield return open;
        bundle = open.Succeeded ? open.Result : null;
        if (bundle is null)
        {
            Debug.Log("Found an assebundle null.!");
            yield break;
        }
        var load = bundle.LoadBlueprintAsync(_prefabName);
        yield return load;
        ArchiveShaders.ReShaderMapping(bundle);
        if (!load.Succeeded || load.Result is null)
        {
            Debug.Log("Asset is null.!");
            yield break;
        }
        instance = Instantiate(load.Result, Vector3.Zero, Vector3.Zero, particleParent?.Transform);
    }
}
