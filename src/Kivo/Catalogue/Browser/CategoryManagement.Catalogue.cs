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
        var registered = LoadJsonData.CategoryIcon(newCategorySpriteRegister, name).sprite;
        button.Name = name;
        if (detail is not null)
        {
            if (detail.catIcon is not null)
            {
                detail.catIcon.Sprite = registered ?? catIcon;
                detail.catIcon.GameObject.SetActive(true);
                StartTask(LoadJsonData.LoadTexture(cat.ParticalCatImg, detail.catIcon));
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

    /// <summary>A stand-in for the buttons of downloaded templates: their place among the panel's children and
    /// their records; <see cref="MakePendingButtons"/> turns it into the buttons when the panel opens.</summary>
    public GameObject? MakeTemplateButtonsLater(IReadOnlyList<ParticalInfo> records, string catName, GameObject? parent, GameObject? buttonTemplate)
    {
        ArgumentNullException.ThrowIfNull(records);
        if (buttonTemplate is null || parent is null) return null;
        var go = new GameObject("Waiting templates", rect: true);
        go.Transform.SetParent(parent.Transform, false);
        go.RectTransform!.SizeDelta = Vector2.Zero;
        var pending = go.AddComponent<PendingTemplateButtons>();
        pending.Records = records.ToArray();
        pending.CategoryName = catName;
        pending.ButtonTemplate = buttonTemplate;
        return go;
    }

    /// <summary>Buttons made at once when a panel with waiting ones opens: a little more than a row shows. The rest
    /// follow a few at a time in the next frames, before a finger could scroll to them.</summary>
    public const int ButtonsMadeOnOpening = 8;

    /// <summary>How long a frame may spend making the rest.</summary>
    private const double ButtonMillisecondsAFrame = 6;

    /// <summary>Makes the buttons still waiting under a panel's content, in order, where their stand-ins are:
    /// the first ones at once, the others over the next frames.</summary>
    public void MakePendingButtons(GameObject? panel)
    {
        if (panel?.GetComponent<CategoryContainer>()?.content is not { } content) return;
        int budget = ButtonsMadeOnOpening;
        if (MakeWaiting(content, ref budget, double.MaxValue)) StartTask(MakeRest(content));
    }

    private IEnumerator MakeRest(GameObject content)
    {
        while (true)
        {
            yield return null;
            if (!content) yield break;
            int budget = int.MaxValue;
            if (!MakeWaiting(content, ref budget, ButtonMillisecondsAFrame)) yield break;
        }
    }

    /// <summary>Makes waiting buttons, each just before its stand-in, until the count or the time is spent;
    /// true when some still wait.</summary>
    private bool MakeWaiting(GameObject content, ref int budget, double milliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var children = content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var stand = children[i].GameObject;
            if (stand.GetComponent<PendingTemplateButtons>() is not { } pending) continue;
            while (pending.Next < pending.Records.Length)
            {
                if (budget <= 0 || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds) return true;
                var record = pending.Records[pending.Next++];
                budget--;
                if (MakeTemplateButton(record, pending.CategoryName, content, pending.ButtonTemplate) is { } button)
                    button.Transform.SetSiblingIndex(i++);
            }
            DestroyImmediate(stand);
            i--;
        }
        return false;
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
            if (collector.ParticleName is { } label)
            {
                label.Value = record.ThemeName ?? "";
                // Store names run longer than the built-in ones the button was drawn for.
                Kivo.Languages.LabelFit.Fit(label, label.FontSize);
            }
            collector._IsBundle = true;
            collector._ThumbnailPath = record.ImgPath ?? "";
            collector.SelectParticleButton?.GameObject.SetActive(true);
            collector._NewTag?.GameObject.SetActive(record.ShowsNewBadge);
            collector.SelectParticleButton?.OnClick.AddListener(() => (DownloadedTemplateTapped ?? TapDownloaded)(record, go));
        }
        return go;
    }
}
