using System.Collections;
using System.Numerics;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Catalogue;

public partial class LoadJsonData
{
    /// <summary>Tap on a downloaded template's button in a category panel: records the selection, shows its
    /// favourite state, then loads its ready copy at once or, without one, asks the host for it (tag "0")
    /// and keeps the tap pending until the answer arrives at <see cref="LoadAssetBundle"/>.</summary>
    public void SetButtonParticleClickForWebParticles(string uId, string particlePathFront, string thumbPath, string themeName,
        string prefabName, GameObject? pButton, string? downloadaT, string? isNew)
    {
        Debug.Log("Particl Path is :- " + particlePathFront + "prefabName :" + prefabName);
        try
        {
            var ready = LoadAssetBundles(uId);
            int id = CatalogueText.ParseId(uId);
            if (ExportController.instance is { } record)
            {
                record.selectedParticleId = id;
                record.shouldLoadPartileFromBundle = pButton && pButton!.GetComponent<Kivo.Catalogue.Browser.ParticleDataCollector>() is { } c ? c._IsBundle : true;
                record.thumbPath = thumbPath;
                record.particlePath = particlePathFront;
                record.prefabName = prefabName;
                record.themeName = themeName;
            }
            SettingController.instance?.ShowFavouriteMark(PlayerPrefsHelper.Current.IsFav(id, true));
            if (ready.isDecyptPathAvilable)
            {
                LoadTemplate.instance?.LoadParticleAssetBundle(uId, ready.path ?? "", thumbPath, themeName, prefabName, pButton);
            }
            else
            {
                decryptHelper.UniqueNo = uId;
                decryptHelper.ThumbnailPath = thumbPath;
                decryptHelper.ThemeName = themeName;
                decryptHelper.PrefabName = prefabName;
                decryptHelper.ParticleButton = pButton;
                decryptHelper.DownloadAt = downloadaT;
                decryptHelper.NewFlag = isNew;
                AskHostForCopy(particlePathFront, "0");
            }
            LoadTemplate.instance?.changeBorderSprite(pButton);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log("Found an error on SetButtonParticleClickForWebParticles() " + e.Message);
        }
    }

    /// <summary>The tap of a downloaded button, with the fields of its catalogue record.</summary>
    public void SetButtonParticleClickForWebParticles(ParticalInfo record, GameObject? button)
    {
        ArgumentNullException.ThrowIfNull(record);
        SetButtonParticleClickForWebParticles(record.UniqueIDNo ?? "", record.BundlePath ?? "", record.ImgPath ?? "", record.ThemeName ?? "",
            record.prefbName ?? "", button, record.downloadAt, record.NewFlag);
    }

    /// <summary>Asks the host for a loadable copy of a package; the answer comes to the entry point of the
    /// tag. With no host nothing is sent; a failing call is dropped (the tap stays pending).</summary>
    internal static void AskHostForCopy(string packagePath, string tag)
    {
        if (!HostBridge.IsAttached) return;
        try
        {
            HostBridge.Call(GetParticlePathCall, packagePath + "?" + tag);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The host answers later or never; nothing to do here.
        }
    }

    /// <summary>Host message, the answer to a tag "0" request: loads the pending category-panel tap from the
    /// ready copy at <paramref name="bundlePath"/> and clears the request. An answer with nothing pending
    /// loads with an empty template name, which the loader reports.</summary>
    public void LoadAssetBundle(string bundlePath)
    {
        var pending = decryptHelper;
        LoadTemplate.instance?.LoadParticleAssetBundle(pending.UniqueNo, bundlePath, pending.ThumbnailPath, pending.ThemeName, pending.PrefabName, pending.ParticleButton);
        pending.MakeNullObj();
    }

    /// <summary>The configured icon of a category name: the last equal entry of the browser's register wins.</summary>
    public CategoryData CategoryIcon(string str) => CategoryIcon(Kivo.Catalogue.Browser.CategoryManagement.instance?.newCategorySpriteRegister, str);

    public static CategoryData CategoryIcon(IEnumerable<NewCategorySpriteRegister>? register, string str)
    {
        var result = new CategoryData { isItNewCategory = false };
        if (register is null) return result;
        foreach (var entry in register)
        {
            if (!string.Equals(entry.CategoryName, str, StringComparison.Ordinal)) continue;
            result.sprite = entry.CategorySprite;
            result.isItNewCategory = true;
        }
        return result;
    }

    /// <summary>Opens a catalogue-made category (the same effects as the browser's own open).</summary>
    public void ClickOnCategory(string catName, GameObject? categoryPanel, GameObject? categoryButton) =>
        Kivo.Catalogue.Browser.CategoryManagement.instance?.ClickOnCategory(catName, categoryPanel, categoryButton);

    /// <summary>Closes a catalogue-made category.</summary>
    public void ClickOnBackCategory(GameObject? go) => Kivo.Catalogue.Browser.CategoryManagement.instance?.ClickOnBackFromItemList(go);

    /// <summary>Frame task: loads the image file at <paramref name="path"/> into <paramref name="img"/> (the
    /// category icon of a catalogue-made category). An empty path, or a file that gives no picture, leaves
    /// the image as it was, with one log line per failure.</summary>
    public static IEnumerator LoadTexture(string? path, Image? img)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        // A category icon is drawn a few dozen pixels wide; the file named by the catalogue may be any size.
        var request = WebLoader.LoadImage("file:///" + path, maxTextureSize: 512);
        while (!request.IsDone) yield return null;
        Texture? texture = null;
        try
        {
            if (!request.Succeeded || request.Result is null) throw new InvalidDataException(request.Error);
            texture = new Texture(request.Result.Width, request.Result.Height, request.Result.Pixels) { Name = Path.GetFileName(path) };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log("Texture Loading Exception : " + e.Message);
        }
        if (texture is null) yield break;
        try
        {
            if (img is not null) img.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log("Failed to convert sprite : " + e.Message);
        }
    }
}
