/*
 * Turns the records of a ParticleList into tappable buttons and, on a tap, makes the chosen record
 * the current template. GenerateParticleList runs while CategoryManagement builds a panel, and
 * also collects the records marked as favourites into the browser's list. Each button's handler
 * leads to SetButtonClickListner, which updates the export state before LoadTemplate is called.
 */
using System.Numerics;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>Builds the template buttons of a built-in category and handles their taps.</summary>
public static class ParticleListBuilder
{
    /// <summary>One button per record of the list, in order, under the list's button parent.</summary>
    public static void GenerateParticleList(ParticleList list, string cateName)
    {
        // Reset even when no button can be made; after a full run it equals the number of records,
        // for example 3 for three records.
        list._IndexNo = 0;
        if (list._ParticleButton is null) return;
        var prefs = PlayerPrefsHelper.Current;
        foreach (var record in list._particlePrefab)
        {
            var go = EngineObject.Instantiate(list._ParticleButton, Vector3.Zero, Vector3.Zero, list.ParticleButtonParent?.Transform);
            go.Transform.LocalScale = Vector3.One;
            var collector = go.GetComponent<ParticleDataCollector>();
            if (collector is not null)
            {
                if (collector.Thumbnail is not null) collector.Thumbnail.Sprite = record._Thumbnail;
                if (collector.ParticleName is { } label)
                {
                    label.Value = record._Name;
                    Kivo.Languages.LabelFit.Fit(label, label.FontSize);
                }
                collector._MyCategoryName = cateName;
                collector.SelectParticleButton?.GameObject.SetActive(true);
            }
            // Favourites are gathered during this pass, each with its stored order number, so a
            // list without a button prefab contributes none.
            if (prefs.IsFav(record.UniqueID, false))
                CategoryManagement.instance?.favoriteTemplates.Add(FavouriteTemplateDetail.ForBuiltIn(record, prefs.ShortingNo(record.UniqueID, false)));
            // Buttons are appended in record order, so in a list that starts empty, button i
            // belongs to record i. SelectTemplate looks buttons up by that index.
            list._ParticleButtonList.Add(go);
            list._IndexNo++;
            var captured = record;
            // A button without a collector or select button still takes its place in the list, but
            // gets no tap handler.
            collector?.SelectParticleButton?.OnClick.AddListener(() => SetButtonClickListner(captured.Prefab, go, captured.UniqueID, captured));
        }
    }

    /// <summary>Tap on a built-in template button: record the selection and load the template.</summary>
    public static void SetButtonClickListner(GameObject? particlePrefab, GameObject go, int uId, ParticlePrefab prefab2)
    {
        if (ExportController.instance is { } record)
        {
            record.selectedParticleId = uId;
            record.particlePrefab = prefab2;
            /// <summary>
            /// Cleared because a built-in record loads from its prefab; a value left from a
            /// downloaded template would otherwise remain.
            /// </summary>
            record.shouldLoadPartileFromBundle = false;
        }
        SettingController.instance?.ShowFavouriteMark(PlayerPrefsHelper.Current.IsFav(uId, false));
        LoadTemplate.instance?.LoadParticleTemplate(particlePrefab, go, uId, prefab2);
    }
}
