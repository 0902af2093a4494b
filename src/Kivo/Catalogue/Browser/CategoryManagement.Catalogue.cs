using System.Collections;
using System.Numerics;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

public partial class CategoryManagement
{
    /// <summary>Makes a category that only the catalogue text introduces: button, panel (closed), icon,
    /// its templates, store button and register entry.</summary>
    public void CreateNewCategory(ParticleCat cat)
    {
        ArgumentNullException.ThrowIfNull(cat);
        if (categoryButton is null || categoryContainer is null) return;
        var button = Instantiate(categoryButton, Vector3.Zero, Vector3.Zero, content?.Transform);
        var panel = Instantiate(categoryContainer, Vector3.Zero, Vector3.Zero, particleScrollerMask?.Transform);
        foreach (var go in new[] { button, panel })
        {
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
        }
        string name = cat.ParticleCatName;
        panel.Name = name + "_Container";
        var detail = button.GetComponent<CategoryButtonDetail>();
        Sprite? registered = null;
        foreach (var entry in newCategorySpriteRegister)
            if (entry.CategoryName == name) registered = entry.CategorySprite;
        button.Name = name;
        if (detail is not null)
        {
            if (detail.catIcon is not null)
            {
                detail.catIcon.Sprite = registered ?? catIcon;
                detail.catIcon.GameObject.SetActive(true);
                StartTask(LoadCategoryIcon(cat.ParticalCatImg, detail.catIcon));
            }
            detail.catName = name;
            if (detail.txt is not null) detail.txt.Value = name;
        }
        var container = panel.GetComponent<CategoryContainer>();
        (detail?.button ?? button.GetComponent<Button>())?.OnClick.AddListener(() => ClickOnCategory(name, panel, button));
        container?.backButton?.OnClick.AddListener(() => ClickOnBackFromItemList(panel));
        var reader = LoadJsonData.instance;
        reader?.AddToParticleList(cat.ParticalInfo, name, container?.content, reader.Particle1 ?? particle1);
        var info = new JSonCategoryInformation { ParticleButtonParent = container?.content, ParticleButton = reader?.Particle1 ?? particle1 };
        lstOfGeneratedContainer.Add(panel);
        CreateMoreButton(container?.content, name, true, panel, button, null, info);
        PlayPanel(panel, "GeneralOUT");
        UnselectedLook(button);
    }

    private static IEnumerator LoadCategoryIcon(string path, Image img)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        var request = WebLoader.LoadImage("file:///" + path);
        while (!request.IsDone) yield return null;
        if (!request.Succeeded || request.Result is null)
        {
            Debug.Log("Texture Loading Exception : " + request.Error);
            yield break;
        }
        try
        {
            var image = request.Result;
            var texture = new Texture(image.Width, image.Height, image.Pixels) { Name = "CategoryIcon" };
            img.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        }
        catch (Exception e)
        {
            Debug.Log("Failed to convert sprite : " + e.Message);
        }
    }

    /// <summary>The button of one downloaded template: label, thumbnail path, new badge and tap.</summary>
    public GameObject? MakeTemplateButton(ParticalInfo record, string catName, GameObject? parent, GameObject? buttonTemplate)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (buttonTemplate is null) return null;
        var go = Instantiate(buttonTemplate, Vector3.Zero, Vector3.Zero, parent?.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        if (go.GetComponent<ParticleDataCollector>() is { } collector)
        {
            collector._MyCategoryName = catName;
            if (collector.ParticleName is not null) collector.ParticleName.Value = record.ThemeName ?? "";
            collector._IsBundle = true;
            collector._ThumbnailPath = record.ImgPath ?? "";
            collector.SelectParticleButton?.GameObject.SetActive(true);
            collector._NewTag?.GameObject.SetActive(record.ShowsNewBadge);
            collector.SelectParticleButton?.OnClick.AddListener(() => DownloadedTemplateTapped?.Invoke(record, go));
        }
        return go;
    }
}
