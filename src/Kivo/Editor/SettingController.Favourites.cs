using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

public partial class SettingController
{
    /// <summary>The favourite toggle: toggles the template in the preview.</summary>
    public void OnFavouriteClick() => favouriteTemplateManagement(ExportController.instance?.selectedParticleId ?? 0);

    /// <summary>Marks template <paramref name="id"/> as a favourite (next order number, a button at the end of
    /// the favourites panel) or removes it (key -1, the buttons of that id of either kind destroyed; the last
    /// one gone hides the favourites category and closes its open panel). The kind is the selection's.</summary>
    public void favouriteTemplateManagement(int id)
    {
        var record = ExportController.instance;
        var browser = CategoryManagement.instance;
        bool kind = record?.shouldLoadPartileFromBundle ?? false;
        var prefs = PlayerPrefsHelper.Current;
        if (prefs.IsFav(id, kind))
        {
            prefs.RemoveFromFavouriteTemplate(id, kind);
            ShowFavouriteMark(false);
            EditorTexts.Toast("editor.toastFavouriteRemoved");
            if (browser is null) return;
            var list = browser.favoriteTemplates;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].UniqueNo != id) continue;
                if (list[i].ParticleButton) Destroy(list[i].ParticleButton);
                list.RemoveAt(i);
            }
            if (list.Count == 0)
            {
                favorite?.SetActive(false);
                if (isCategoryPanelIn)
                {
                    _favorite?.GetComponent<Animator>()?.Play("GeneralOUT");
                    _category?.GetComponent<Animator>()?.Play("CategoryIN");
                    isCategoryPanelIn = false;
                }
            }
            else
            {
                favorite?.SetActive(true);
            }
            return;
        }
        // Nothing in the preview yet: there is no template to mark.
        if (record is null || (!kind && record.particlePrefab is null)) return;
        prefs.SetToFavouriteTemplate(id, kind);
        ShowFavouriteMark(true);
        EditorTexts.Toast("editor.toastFavouriteAdded");
        int n = prefs.ShortingNo(id, kind);
        if (kind)
            browser?.FavouriteParticleButtonGenerator(id, null, n, true, record.particlePath, true, record.thumbPath, record.prefabName, record.themeName, "");
        else
            browser?.FavouriteParticleButtonGenerator(id, record.particlePrefab, n, true, "", false, "", "", "", "");
        favorite?.SetActive(true);
    }

    /// <summary>Opens the favourites panel (the argument is not read).</summary>
    public void OnFavouriteThemeClicked(GameObject? _Panel)
    {
        _favorite?.GetComponent<Animator>()?.Play("GeneralIN");
        _category?.GetComponent<Animator>()?.Play("CategoryOUT");
        SynchronizeLastCategorySelection(_favorite1);
        isCategoryPanelIn = true;
    }

    /// <summary>Closes the favourites panel (the argument is not read).</summary>
    public void OnFavouriteThemeBackClicked(GameObject? _Panel)
    {
        _favorite?.GetComponent<Animator>()?.Play("GeneralOUT");
        _category?.GetComponent<Animator>()?.Play("CategoryIN");
        isCategoryPanelIn = false;
    }
}
