using System.Collections;
using Kivo.Beat;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

public partial class LoadTemplate
{
    /// <summary>The host call that lets the host clear a template's new flag once it was opened.</summary>
    public const string RemoveNewTagCall = "removePrtclTag";

    /// <summary>The downloaded template that the preview shows, as its last successful load left it; a load
    /// that fails puts the selection back to it.</summary>
    private sealed record Shown(GameObject Instance, string Uid, string ArchivePath, string ThumbPath, string ParticlePath,
        string PrefabName, string ThemeName, GameObject? Button);

    private Shown? shown;

    /// <summary>Puts a downloaded template into the preview from the archive file at
    /// <paramref name="bundlePath"/>: shows the loading overlay, closes the previous archive (its objects
    /// stay usable until the new instance replaces them) and loads in a frame task. The caller has already
    /// written the selection into the export record.</summary>
    public void LoadParticleAssetBundle(string uId, string bundlePath, string thumbnail, string themeName, string _prefab, GameObject? particleButton)
    {
        SettingController.instance?._PreviewLoadingPanel?.SetActive(true);
        try
        {
            ExportController.instance?.particleBundle?.Unload(false);
        }
        catch (Exception)
        {
            // No archive yet, or already closed: a load never stops for it.
        }
        StartTask(MakeAssetBundleCreateRequestAndLoad(uId, bundlePath, thumbnail, themeName, _prefab, particleButton));
    }

    /// <summary>Opens the archive, loads the template of <paramref name="prefabName"/> from it while its
    /// materials are re-bound, and swaps it into the preview. An archive that does not open, or that holds no
    /// such template, leaves the previous template in the preview and the selection pointing at it; the
    /// loading overlay is hidden whatever happens.</summary>
    public IEnumerator MakeAssetBundleCreateRequestAndLoad(string uid, string bundlePath, string thumbnail, string themeName, string prefabName, GameObject? particleButton)
    {
        Debug.Log("Prefab Name : " + prefabName + " Bundle Path : " + bundlePath);
        var open = AssetArchive.OpenAsync(bundlePath);
        yield return open;
        var archive = open.Succeeded ? open.Result : null;
        var editor = SettingController.instance;
        var record = ExportController.instance;
        if (archive is null)
        {
            Debug.Log("Bundle file loaded from storage but cannot generate.");
            Debug.Log("Asset Bundle is null.!");
            yield return KeepShownTemplate();
            HideLoading();
            yield break;
        }
        if (editor?.inProcessAssetBundle is { IsOpen: true } previous && !ReferenceEquals(previous, archive)) previous.Unload(true);
        if (editor is not null) editor.inProcessAssetBundle = archive;
        if (record is not null) record.particleBundle = archive;

        var load = archive.LoadBlueprintAsync(prefabName);
        ReShaderMapping(archive);
        yield return load;

        var blueprint = load.Succeeded ? load.Result : null;
        bool shownNew = false;
        if (blueprint is not null)
        {
            try
            {
                SwapIntoPreview(blueprint, uid, bundlePath, thumbnail, themeName, prefabName, particleButton);
                shownNew = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A template that fails while being set up must not leave the overlay up or the preview empty.
                Debug.Log("Found an error on MakeAssetBundleCreateRequestAndLoad() " + e.Message);
            }
        }
        if (!shownNew) yield return KeepShownTemplate();
        TellHostTemplateOpened(uid);
        HideLoading();
    }

    private void SwapIntoPreview(GameObject blueprint, string uid, string bundlePath, string thumbnail, string themeName, string prefabName, GameObject? particleButton)
    {
        var editor = SettingController.instance;
        var record = ExportController.instance;
        var live = PreviewPlacement.InstantiateFilling(blueprint, particleSystem);
        try
        {
            Destroy(editor?.selectedParticleTemplate);
        }
        catch (Exception)
        {
            // The previous instance may already be gone.
        }
        var data = live.GetComponent<ParticleData>();
        TemplateTextLook.Apply(data);
        if (editor is not null)
        {
            editor.selectedParticleTemplate = live;
            if (data is not null)
            {
                editor.ApplyBeatSettingForParticles(data);
                editor.SimulationController();
                // Effects its authoring components add get the sliders' values too, before their first frame.
                data.WhenRegistered = _ => { editor.ApplyBeatSettingForParticles(data); editor.SimulationController(); };
            }
        }
        if (record is not null)
        {
            record._myTextData.data = new List<string>();
            if (data is not null)
                foreach (var slot in data._Texts) record._myTextData.data.Add(slot._PlaceHolder);
        }
        if (data is not null)
        {
            var target = Projector.instance?.rednTexture;
            foreach (var cam in data._Camera)
            {
                if (!cam) continue;
                cam.TargetTexture = target;
                Debug.Log("Texture Attached to lline renderer");
            }
        }
        shown = new Shown(live, uid, bundlePath, record?.thumbPath ?? thumbnail, record?.particlePath ?? "", prefabName,
            record?.themeName ?? themeName, particleButton);
    }

    private static void TellHostTemplateOpened(string uid)
    {
        try
        {
            if (HostBridge.IsAttached) HostBridge.Call(RemoveNewTagCall, uid);
            else Debug.Log("New particle tag is removed for UId :- " + uid);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log("Error Launch1 " + e.Message);
        }
    }

    private static void HideLoading() => SettingController.instance?._PreviewLoadingPanel?.SetActive(false);

    /// <summary>Re-binds the shaders of every material of an archive to the device's shaders.</summary>
    public void ReShaderMapping(AssetArchive? assetBundle) => ArchiveShaders.ReShaderMapping(assetBundle);

    /// <summary>After a failed load: the selection (export record, favourite mark, border, archive) goes
    /// back to the template still in the preview, so that an export makes what the user sees. A downloaded
    /// template's archive, closed when the failed load began, is opened again.</summary>
    private IEnumerator KeepShownTemplate()
    {
        var editor = SettingController.instance;
        var record = ExportController.instance;
        if (editor is null || record is null || !editor.selectedParticleTemplate) yield break;
        var prefs = PlayerPrefsHelper.Current;
        // The archive of the failed load (open, but without the template) is not kept.
        if (record.particleBundle is { IsOpen: true } stray && !(shown is { } kept && kept.Instance == editor.selectedParticleTemplate && stray.FilePath == kept.ArchivePath))
        {
            stray.Unload(true);
            if (ReferenceEquals(editor.inProcessAssetBundle, stray)) editor.inProcessAssetBundle = null;
            record.particleBundle = null;
        }
        if (shown is { } s && s.Instance == editor.selectedParticleTemplate)
        {
            record.selectedParticleId = int.TryParse(s.Uid, out int id) ? id : record.selectedParticleId;
            record.shouldLoadPartileFromBundle = true;
            record.thumbPath = s.ThumbPath;
            record.particlePath = s.ParticlePath;
            record.prefabName = s.PrefabName;
            record.themeName = s.ThemeName;
            editor.ShowFavouriteMark(prefs.IsFav(record.selectedParticleId, true));
            if (s.Button) changeBorderSprite(s.Button);
            if (record.particleBundle is not { IsOpen: true })
            {
                var reopen = AssetArchive.OpenAsync(s.ArchivePath);
                yield return reopen;
                if (reopen.Succeeded && reopen.Result is { } again && s.Instance == editor.selectedParticleTemplate)
                {
                    editor.inProcessAssetBundle = again;
                    record.particleBundle = again;
                }
            }
            yield break;
        }
        if (record.particlePrefab is { } builtIn)
        {
            record.selectedParticleId = builtIn.UniqueID;
            record.shouldLoadPartileFromBundle = false;
            editor.ShowFavouriteMark(prefs.IsFav(builtIn.UniqueID, false));
            if (BuiltInButton(builtIn) is { } button) changeBorderSprite(button);
        }
    }

    private static GameObject? BuiltInButton(ParticlePrefab record)
    {
        if (CategoryManagement.instance is not { } browser) return null;
        foreach (var entry in browser.catList)
        {
            if (entry._myParticleList is not { } list) continue;
            int i = Array.IndexOf(list._particlePrefab, record);
            if (i >= 0 && i < list._ParticleButtonList.Count) return list._ParticleButtonList[i];
        }
        return null;
    }
}
