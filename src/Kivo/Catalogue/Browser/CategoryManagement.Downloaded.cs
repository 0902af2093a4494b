using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

public partial class CategoryManagement
{
    /// <summary>The pending package request of taps in the favourites panel.</summary>
    public WaitingForDecryptedData dataDecrypter = new();

    /// <summary>A tap on a downloaded template in a category panel goes to the catalogue reader.</summary>
    private static void TapDownloaded(ParticalInfo record, GameObject button) =>
        LoadJsonData.instance?.SetButtonParticleClickForWebParticles(record, button);

    /// <summary>Ready-copy lookup for a favourites tap: only records of the id that have a ready copy count.</summary>
    public IsBundleisRegisterd CheckIsRegisterdBundle(string uid) => ReadyCopy.ForFavouriteTap(LoadJsonData.instance?.particleJsonData, uid);

    /// <summary>Tap on a favourites-panel button. A built-in template loads at once. A downloaded one moves
    /// the selection border; unless it is already in the preview it is loaded from its ready copy, or the
    /// host is asked for one (tag "1") and the tap waits in <see cref="dataDecrypter"/>.</summary>
    public void LoadParticle(GameObject? _prefab, GameObject? go, int uid, ParticlePrefab? particlePrefab, bool flag,
        string particleDataPath, string prefabName, string thumbPath, string themeName, string? downloadPath)
    {
        var record = ExportController.instance;
        var editor = SettingController.instance;
        var prefs = PlayerPrefsHelper.Current;
        if (!flag)
        {
            if (record is not null)
            {
                record.selectedParticleId = uid;
                record.particlePrefab = particlePrefab;
                record.shouldLoadPartileFromBundle = false;
            }
            editor?.ShowFavouriteMark(prefs.IsFav(uid, false));
            LoadTemplate.instance?.LoadParticleTemplate(_prefab, go, uid, particlePrefab);
            return;
        }
        LoadTemplate.instance?.changeBorderSprite(go);
        if (record is not null && uid == record.selectedParticleId) return;
        if (record is not null)
        {
            record.selectedParticleId = uid;
            record.shouldLoadPartileFromBundle = true;
            record.thumbPath = thumbPath;
            record.particlePath = particleDataPath;
            record.prefabName = prefabName;
            record.themeName = themeName;
        }
        editor?.ShowFavouriteMark(prefs.IsFav(uid, true));
        string id = CatalogueText.IdText(uid);
        var ready = CheckIsRegisterdBundle(id);
        if (ready.isUIdMatched)
        {
            LoadTemplate.instance?.LoadParticleAssetBundle(id, ready.bundleName ?? "", "", "", prefabName, go);
            return;
        }
        dataDecrypter.UniqueNo = id;
        dataDecrypter.ThumbnailPath = thumbPath;
        dataDecrypter.ThemeName = themeName;
        dataDecrypter.PrefabName = prefabName;
        dataDecrypter.DownloadAt = downloadPath;
        Debug.Log("Send Bundle Path With Tag 1 : " + particleDataPath + "?1");
        LoadJsonData.AskHostForCopy(particleDataPath, "1");
    }

    /// <summary>Host message, the answer to a tag "1" request: loads the pending favourites tap from the ready
    /// copy. The request keeps its values.</summary>
    public void LoadAssetBundle(string bundlePath) =>
        LoadTemplate.instance?.LoadParticleAssetBundle(dataDecrypter.UniqueNo, bundlePath, dataDecrypter.ThumbnailPath,
            dataDecrypter.ThemeName, dataDecrypter.PrefabName, dataDecrypter.ParticleButton);
}
