using System.Text.Json;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

public partial class CategoryManagement
{
    /// <summary>Host message: a new project (song, photo, template id and theme frame index).</summary>
    public void OnLoadUserData(string _userData)
    {
        try
        {
            var data = JsonSerializer.Deserialize(_userData, StartDataJson.Default.Theme) ?? throw new JsonException("The start data is empty.");
            if (ExportController.instance is { } record) record.songName = data.songname ?? "";
            LoadSound(data.sound ?? "");
            LoadPhoto(data.image ?? "");
            short themeIndex = data.ThemeIndex();
            FindAndLoadTemplate(data.themeid, false, themeIndex);
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on  OnLoadUserData() " + e.Message);
        }
    }

    /// <summary>Host message: a new project with the built-in song, template 18 and a random theme frame.</summary>
    public void LoadDefaultData(string _imgPath)
    {
        UseBuiltInSong();
        if (AudioHelperMain.instance?.audioSourceAndroid is { } song) song.Mute = false;
        FindAndLoadTemplate(18, false, -1);
        LoadPhoto(_imgPath);
    }

    /// <summary>Development start: several photos with the built-in song, template 18 and the first transition.</summary>
    public void LoadDefaultMultipleImageData(string imagesPath)
    {
        UseBuiltInSong();
        FindAndLoadTemplate(18, true, -1);
        ImageLoader.instance?.GetSelectedMultipleImagePath(imagesPath);
    }

    /// <summary>Development start: one photo with the built-in song, template 11 and the first transition.</summary>
    public void LoadPhotoInEditor(string path)
    {
        UseBuiltInSong();
        FindAndLoadTemplate(11, true, -1);
        ImageLoader.instance?.GetSelectedImgPath(path);
    }

    private static void UseBuiltInSong()
    {
        if (ShowToast.instance is { } toast) toast.effectName = "0";
        var songs = AudioHelperMain.instance;
        if (ExportController.instance is { } record)
        {
            record.audioPath = "";
            record.selectionAudioClip = songs?.audioClip1;
        }
        if (songs is null) return;
        songs.audioClip = songs.audioClip1;
        if (songs.audioSourceAndroid is { } source)
        {
            source.Clip = songs.audioClip;
            source.Play();
        }
    }

    public void LoadPhoto(string path) => ImageLoader.instance?.GetSelectedImgPath(path);
    public void LoadSound(string musicPath) => AudioHelperMain.instance?.GetSelectedMusicPath(musicPath);

    /// <summary>Selects a built-in template by id (the last matching record stays) and applies a theme frame
    /// (given, or drawn from 0, 1, 2, 4) or the first transition.</summary>
    public void FindAndLoadTemplate(int id, bool shouldNotLoadRandomTranscation, int themeIdNumber)
    {
        var editor = SettingController.instance;
        foreach (var entry in catList)
        {
            var list = entry._myParticleList;
            if (list is null) continue;
            for (int i = 0; i < list._particlePrefab.Length; i++)
            {
                var record = list._particlePrefab[i];
                if (record.UniqueID != id) continue;
                SelectTemplate(list, i, id);
                isCategoryGenerated = false;
                selectedCategoryBtn = list._Button;
                editor?.SynchronizeLastCategorySelection(list._Button);
            }
        }
        if (isCategoryGenerated && catList.Length > 0 && catList[0]._myParticleList is { _particlePrefab.Length: > 0 } firstList)
            SelectTemplate(firstList, 0, firstList._particlePrefab[0].UniqueID);
        if (editor is not null && editor.selectedTranscation) Destroy(editor.selectedTranscation);
        if (themeIdNumber == -1 && shouldNotLoadRandomTranscation)
        {
            if (TransactionManager.instance is { lstOfTranscation.Count: > 0, themeContainers.Count: > 0 } transitions)
                transitions.OnClickToTransaction(transitions.lstOfTranscation[0].Prefab, transitions.themeContainers[0]);
            return;
        }
        int index = themeIdNumber == -1 ? ThemeManager.DrawDefaultThemeIndex() : themeIdNumber;
        if (ThemeManager.instance is { } themes && index >= 0 && index < themes.lstOFThemePrefab.Length)
            themes.LoadPrefabTheme(themes.lstOFThemePrefab[index]._Prefab, index < themes.totalTheme.Count ? themes.totalTheme[index] : null);
    }

    private void SelectTemplate(ParticleList list, int index, int id)
    {
        var record = list._particlePrefab[index];
        particle = record.Prefab;
        particleButton = index < list._ParticleButtonList.Count ? list._ParticleButtonList[index] : null;
        if (ExportController.instance is { } export)
        {
            export.selectedParticleId = id;
            export.particlePrefab = record;
        }
        SettingController.instance?.ShowFavouriteMark(PlayerPrefsHelper.Current.IsFav(id, false));
        LoadTemplate.instance?.LoadParticleTemplate(particle, particleButton, id, record);
    }
}

/// <summary>The start data's reader, made when the program is built: the reflection-based reader cost the
/// frame that receives the start data some 25 ms to prepare itself.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Theme))]
internal sealed partial class StartDataJson : System.Text.Json.Serialization.JsonSerializerContext;
