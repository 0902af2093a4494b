using System.Collections;
using Kivo.Catalogue.Browser;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Opens the last exported video again for editing. The export scene replaces the editor and the
/// export record keeps every choice, so when the editor opens after an export (the player's way back, the
/// gallery hand-over, an interrupted recording) its song, template, photo or photos and theme frame or
/// transition are put back: the user goes on with the same video instead of an empty preview. A fresh editor
/// (nothing exported yet) is left as it is.</summary>
public sealed class EditorRestore : Behaviour
{
    protected override void Start() => StartTask("Restore", Restore());

    private static IEnumerator Restore()
    {
        // The template, frame and transition lists are built when their controllers start.
        yield return null;
        // The layer choice outlives the screen: show it, or the preview differs from what the next export records.
        LayerManagement.instance?.ShowChoice();
        var record = ExportController.instance;
        if (record is null || record.selectedParticle is not { IsAlive: true }) yield break;
        bool multiple = record.selectedMultipleImage && record.id.Count > 0 && record.transactionData is { IsAlive: true };
        if (!multiple && (record.selectedMultipleImage || record.selectedImageSprite is not { IsAlive: true })) yield break;
        try
        {
            Apply(record, multiple);
        }
        catch (Exception e)
        {
            Debug.Log("The last video could not be opened again for editing: " + e.Message);
        }
    }

    private static void Apply(ExportController record, bool multiple)
    {
        var editor = SettingController.instance ?? throw new InvalidOperationException("There is no editor controller.");
        if (record.selectionAudioClip is { } clip && AudioHelperMain.instance is { } songs)
        {
            songs.audioClip = clip;
            if (songs.audioSourceAndroid is { } source) source.Clip = clip;
        }
        var themes = ThemeManager.instance;
        int themeIndex = -1;
        if (!multiple && themes is not null && record.selectedTheme is { } theme)
            themeIndex = Array.FindIndex(themes.lstOFThemePrefab, t => t._Prefab == theme);
        // Built-in templates by their id (with the frame); a downloaded one cannot be reopened from here.
        if (!record.shouldLoadPartileFromBundle && IsBuiltIn(record.selectedParticleId) && CategoryManagement.instance is { } browser)
            browser.FindAndLoadTemplate(record.selectedParticleId, multiple, multiple ? -1 : themeIndex);
        else if (!multiple && themes is not null && themeIndex >= 0)
            themes.LoadPrefabTheme(themes.lstOFThemePrefab[themeIndex]._Prefab, themeIndex < themes.totalTheme.Count ? themes.totalTheme[themeIndex] : null);

        RestoreTexts(record);

        var photos = ImageLoader.instance ?? throw new InvalidOperationException("There is no photo loader.");
        if (!multiple)
        {
            editor.themes?.SetActive(true);
            editor.transactions?.SetActive(false);
            photos.LoadPhoto(record.selectedImageSprite);
            return;
        }
        editor.themes?.SetActive(false);
        editor.transactions?.SetActive(true);
        if (editor.selectedPrefabTheme) Destroy(editor.selectedPrefabTheme);
        photos.pathSprites = new List<Sprite>(record.id);
        var transitions = TransactionManager.instance ?? throw new InvalidOperationException("There is no transition list.");
        int k = transitions.lstOfTranscation.FindIndex(t => t.Prefab == record.transactionData);
        transitions.OnClickToTransaction(record.transactionData, k >= 0 && k < transitions.themeContainers.Count ? transitions.themeContainers[k] : null);
        var timing = TransactionManager.ManageTransaction(photos.pathSprites.Count, AudioHelperMain.instance?.audioClip);
        foreach (var miniature in transitions.prefabEffectDetails)
            if (miniature && miniature.GetComponent<ImageSetupManager>() is { } setup)
            {
                ImageLoader.FillSlots(setup, photos.pathSprites);
                setup.SetUpAnimationData(timing);
            }
        editor._PreviewLoadingPanel?.SetActive(false);
    }

    // Loading the template put its placeholders back, and the export emptied the list: the user's own words
    // return with the rest of the video (only when they belong to this template: same number of slots).
    private static void RestoreTexts(ExportController record)
    {
        var texts = record._myTextData;
        if (texts.exported is not { Count: > 0 } exported) return;
        texts.exported = null;
        if (texts.data.Count != exported.Count && texts.data.Count > 0 && exported.Count != 1) return;
        texts.data = new List<string>(exported);
        EditTextHelper.instance?.LoadText(texts.data);
    }

    private static bool IsBuiltIn(int id) =>
        CategoryManagement.instance is { } browser &&
        browser.catList.Any(c => c._myParticleList is { } list && list._particlePrefab.Any(p => p.UniqueID == id));
}
