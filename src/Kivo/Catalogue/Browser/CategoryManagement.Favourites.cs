using System.Collections;
using System.Numerics;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

public partial class CategoryManagement
{
    private bool favouritesStarted;

    protected override void OnEnable()
    {
        if (favouritesStarted) return;
        favouritesStarted = true;
        StartTask(FavoriteManager());
    }

    /// <summary>The favourites task: one second after the browser is first enabled (the favourite entries of
    /// the built-in lists and of a catalogue text that arrived in time are collected by then) it shows the
    /// favourites category when there are favourites and builds their buttons, oldest mark first.</summary>
    public IEnumerator FavoriteManager()
    {
        // Real time: the editor stops its clock while the music is paused, and the wait is for the host's text.
        yield return new WaitForSecondsRealtime(1f);
        isCategoryGenerated = true;
        SettingController.instance?.favorite?.SetActive(favoriteTemplates.Count > 0);
        var numbers = favoriteTemplates.Select(e => e.ShortingNo).ToArray();
        Array.Sort(numbers);
        lstOfId = numbers;
        foreach (int n in lstOfId)
        {
            try
            {
                var e = favoriteTemplates.First(f => f.ShortingNo == n);
                FavouriteParticleButtonGenerator(e.UniqueNo, e._particlePrefab, e.ShortingNo, false, e._bundlePath ?? "", e.IsBundle,
                    e._thumbnailPath ?? "", e._PrefabName ?? "", e._TemplateName ?? "", e.DownloadAt ?? "");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Debug.Log("Found an error on IEnumerator FavoriteManager() " + ex.Message);
            }
        }
    }

    /// <summary>Makes one favourites-panel button and its entry: <paramref name="flag"/> true appends the entry,
    /// false puts it in place of every entry of order number <paramref name="shortingNo"/>. A downloaded
    /// template loads its thumbnail file; a built-in one shows its record's thumbnail.</summary>
    public GameObject? FavouriteParticleButtonGenerator(int uniqueNo, ParticlePrefab? particlePrefab, int shortingNo, bool flag, string bundlePath,
        bool isBundleData, string thumbPath, string prefabName, string particleName, string downloadPath)
    {
        if (particle1 is null) return null;
        var button = Instantiate(particle1, Vector3.Zero, Vector3.Zero, generalContent?.Transform);
        button.Transform.LocalScale = Vector3.One;
        var entry = new FavouriteTemplateDetail { ShortingNo = shortingNo, UniqueNo = uniqueNo, ParticleButton = button, IsBundle = isBundleData };
        if (isBundleData)
        {
            entry._bundlePath = bundlePath;
            entry._thumbnailPath = thumbPath;
            entry._PrefabName = prefabName;
        }
        else
        {
            entry._particlePrefab = particlePrefab;
            entry._bundlePath = "";
        }
        if (flag)
        {
            favoriteTemplates.Add(entry);
        }
        else
        {
            for (int i = 0; i < favoriteTemplates.Count; i++)
                if (favoriteTemplates[i].ShortingNo == shortingNo) favoriteTemplates[i] = entry;
        }
        var collector = button.GetComponent<ParticleDataCollector>();
        if (isBundleData)
        {
            if (collector?.Thumbnail is { } thumb) StartTask(LoadTexture(thumbPath, thumb));
            if (collector?.ParticleName is { } label)
            {
                label.Value = particleName;
                Kivo.Languages.LabelFit.Fit(label, label.FontSize);
            }
            collector?.SelectParticleButton?.OnClick.AddListener(() =>
                LoadParticle(null, button, uniqueNo, null, true, bundlePath, prefabName, thumbPath, particleName, downloadPath));
        }
        else
        {
            if (collector?.Thumbnail is { } thumb) thumb.Sprite = particlePrefab?._Thumbnail;
            if (collector?.ParticleName is { } label) label.Value = particlePrefab?._Name ?? "";
            collector?.SelectParticleButton?.OnClick.AddListener(() =>
                LoadParticle(particlePrefab?.Prefab, button, uniqueNo, particlePrefab, false, "", "", "", "", downloadPath));
        }
        collector?.SelectParticleButton?.GameObject.SetActive(true);
        return button;
    }

    /// <summary>Frame task: reads the image file at <paramref name="path"/> (a plain file path) and shows it in
    /// <paramref name="img"/> (a favourite's thumbnail). A file that cannot be read or decoded leaves the
    /// image as it was, with its error logged.</summary>
    public IEnumerator LoadTexture(string path, Image? img)
    {
        var texture = new Texture(128, 128) { Name = "FavouriteThumbnail" };
        // The path comes from the catalogue text: only a regular file of a thumbnail's size is read.
        var read = LocalFile.ReadAllBytes(path, 32L * 1024 * 1024);
        byte[]? bytes = read.IsOk ? read.Value : null;
        if (!read.IsOk) Debug.Log(read.Error!);
        yield return new WaitForSecondsRealtime(0.1f);
        if (bytes is null) yield break;
        var decoded = ImageDecoder.Decode(bytes);
        if (!decoded.TryGetValue(out var image))
        {
            Debug.Log(decoded.Error ?? "The thumbnail could not be decoded.");
            yield break;
        }
        try
        {
            texture.SetPixels(image.Width, image.Height, image.Pixels);
            texture.Apply();
            if (img is not null) img.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log(e.Message);
        }
    }
}
