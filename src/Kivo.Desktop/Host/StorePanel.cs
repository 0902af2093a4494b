/*
 * Lists the templates a TemplateStore offers and lets the user copy one into their own storage.
 * Build creates the panel and its scroll area, but Store must be assigned before Show for any rows
 * to appear. Show activates the panel and rebuilds the list through Refresh, which makes one Card
 * per template. A card's button calls Store.Download, then raises CatalogueChanged and rebuilds
 * the list, while pictures arrive through LoadPicture in tasks of their own.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The host's template store: every template on offer by category, with its picture and a button
/// that adds it to the user's templates (the system then receives the new catalogue).</summary>
public sealed class StorePanel : Behaviour
{
    [NonSerializedState] public TemplateStore? Store;
    /// <summary>
    /// Raised once Download has saved the new entry, so a handler can read the store's
    /// CatalogueText straight away.
    /// </summary>
    [NonSerializedState] public Action? CatalogueChanged;
    [NonSerializedState] public Action<string>? Toast;
    [NonSerializedState] public RectTransform? List;

    public static StorePanel Build(GameObject canvas)
    {
        var go = HostUi.Panel(canvas, "Store", Palette.Background);
        var panel = go.AddComponent<StorePanel>();
        HostUi.Header(go, "host.store", ("BackButton", "host.back", panel.Close));
        var (_, content) = HostUi.ScrollArea(go, top: 120, bottom: 20, grid: false);
        panel.List = content;
        return panel;
    }

    public bool IsOpen => GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    private void Refresh()
    {
        if (List is null || Store is null) return;
        HostUi.Clear(List);
        // Copied to a list because Offered is a lazy query, which the count and the loop would
        // otherwise each run.
        var offered = Store.Offered.ToList();
        if (offered.Count == 0)
        {
            var row = HostUi.Row(List, "Empty", "!", "", "", () => { }, Palette.Warning);
            HostText.Bind(HostUi.RowTitle(row), "host.storeEmpty");
            HostText.Bind(HostUi.RowDetail(row), "host.storeEmptyDetail");
            MirroredLayout.Built(row);
            return;
        }
        // A heading is added when the name differs from the previous template's. This works
        // because Offered goes through one category after another; a category without templates
        // yields no pair and so gets no heading.
        string? lastCategory = null;
        foreach (var (category, template) in offered)
        {
            if (category.ParticleCatName != lastCategory)
            {
                lastCategory = category.ParticleCatName;
                var heading = List.GameObject.Child("Category", rect: true);
                heading.RectTransform!.SizeDelta = new Vector2(672, 56);
                Ui.Label(heading, "Text", category.ParticleCatName, 28, Palette.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
                MirroredLayout.Built(heading);
            }
            Card(template);
        }
    }

    private void Card(Kivo.Catalogue.ParticalInfo template)
    {
        string id = template.UniqueIDNo ?? "";
        bool have = Store!.IsDownloaded(id);
        var card = List!.GameObject.Child("Template" + id, rect: true);
        card.RectTransform!.SizeDelta = new Vector2(672, 150);
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(672, 150, 24));
        var thumbGo = Ui.At(card, "Thumb", new Vector2(0, 0.5f), new Vector2(85, 0), new Vector2(126, 126));
        var raw = thumbGo.AddComponent<RawImage>();
        raw.Color = Palette.SurfaceRaised;
        // Without a picture, or until it has loaded, the thumbnail stays a plain block of the
        // raised surface colour.
        if (template.ImgPath is { } img) StartTask(LoadPicture(img, raw));
        var name = Ui.At(card, "Name", new Vector2(0, 0.5f), new Vector2(330, 22), new Vector2(340, 44));
        Ui.Label(name, "Text", template.ThemeName ?? id, 28, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var detail = Ui.At(card, "Detail", new Vector2(0, 0.5f), new Vector2(330, -22), new Vector2(340, 36));
        HostUi.Label(detail, "Text", have ? "host.inYourTemplates" : "host.free", 22, Palette.TextMuted, TextAnchor.MiddleLeft);
        HostUi.Button(card, "GetButton", have ? "host.added" : "host.get", new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(150, 64),
            have ? Palette.SurfaceRaised : Palette.Accent, Palette.Text, () =>
            {
                // Asks the store again because have was captured when the card was built. The
                // button of an added template still takes clicks, and they end here.
                if (Store.IsDownloaded(id)) return;
                // A non-null result is the error text: it goes to the log, and the user sees a
                // translated notice instead.
                if (Store.Download(id) is { } error)
                {
                    Debug.Log(error);
                    Toast?.Invoke(HostText.Get("host.toastTemplateFailed"));
                    return;
                }
                Toast?.Invoke(HostText.Get("host.toastTemplateAdded", template.ThemeName ?? id));
                CatalogueChanged?.Invoke();
                // Comes last because it clears the list that holds this very card.
                Refresh();
            });
        MirroredLayout.Built(card);
    }

    private static System.Collections.IEnumerator LoadPicture(string path, RawImage target)
    {
        var op = WebLoader.LoadTexture(FileUrl.FromPath(path), 256);
        yield return op;
        // Refresh may have cleared the card while the load was pending, so the target is checked
        // after the yield.
        if (op.Succeeded && op.Result is not null && target.IsAlive)
        {
            target.Texture = op.Result;
            target.Color = Color.White;
        }
    }
}
