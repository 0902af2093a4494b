using System.Numerics;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The editor's widget templates (code blueprints) and the sprites of their looks.</summary>
internal static class EditorWidgets
{
    public const float TemplateButtonWidth = 118f;
    public const float TemplateButtonHeight = 150f;
    public const float ThemeButtonWidth = 141f;
    public const float ThemeButtonHeight = 250f;

    private static Sprite? selectedBorder;
    private static Sprite? noBorder;

    /// <summary>The selection ring of template and frame buttons (tinted by the border image).</summary>
    public static Sprite SelectedBorder => selectedBorder is { IsAlive: true } s ? s : selectedBorder = EditorArt.FrameOutline(4, 16);

    /// <summary>The look of an unselected border: nothing.</summary>
    public static Sprite NoBorder => noBorder is { IsAlive: true } s ? s : noBorder = EditorArt.Empty();

    public static Sprite Pill(int w, int h) => Kivo.Screens.Shapes.RoundedRect(w, h, h * 0.5f);
    public static Sprite Card(int w, int h, float r = 22f) => Kivo.Screens.Shapes.RoundedRect(w, h, r);

    /// <summary>Rounded cards that keep their corners at any size.</summary>
    public static Sprite SlicedCard(int radius)
    {
        var s = Kivo.Screens.Shapes.RoundedRect(radius * 2 + 4, radius * 2 + 4, radius);
        s.Border = new Vector4(radius + 1, radius + 1, radius + 1, radius + 1);
        return s;
    }

    /// <summary>The smallest text of the editor's own screen, in screen pixels.</summary>
    public const float MinimumTextPixels = 11f;

    /// <summary>A label of the editor's own screen: fits its box whole in every language (shrinking if it
    /// must) and is never drawn below <see cref="MinimumTextPixels"/>.</summary>
    public static Text Readable(Text label)
    {
        label.ShrinkToFit = true;
        label.MinimumPixelSize = MinimumTextPixels;
        return label;
    }

    public static Image Fill(GameObject go, Color colour, Sprite? sprite = null, bool sliced = false)
    {
        var image = Ui.Image(go, colour, sprite);
        if (sliced) image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return image;
    }

    public static GameObject Anchored(GameObject parent, string name, Vector2 min, Vector2 max, Vector2? offsetMin = null, Vector2? offsetMax = null)
    {
        var go = Ui.Rect(parent, name);
        var rt = go.RectTransform!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        if (offsetMin is { } omin) rt.OffsetMin = omin;
        if (offsetMax is { } omax) rt.OffsetMax = omax;
        return go;
    }

    /// <summary>A round icon button: a soft disc, the icon, and an optional caption under it, in a box
    /// <paramref name="captionWidth"/> wide (by default a little wider than the button).</summary>
    public static Button IconButton(GameObject parent, string name, string icon, Vector2 anchor, Vector2 position, float size, Color disc, Color tint, Action? onClick, string? caption = null, float captionWidth = 0f)
    {
        var go = Ui.At(parent, name, anchor, position, new Vector2(size, size));
        var bg = Ui.Image(go, disc, Kivo.Screens.Shapes.Circle(128));
        var iconGo = Ui.At(go, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f));
        Fill(iconGo, tint, Icons.Get(icon));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (caption is not null)
        {
            var cap = Ui.At(go, "Caption", new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(captionWidth > 0 ? captionWidth : size + 40, 34));
            Ui.Label(cap, "Text", caption, 21, Palette.TextMuted);
        }
        return button;
    }

    /// <summary>A category button: its background (highlighted or normal), label as its first child, icon.</summary>
    public const int CategoryWidth = 210;

    public static GameObject CategoryButton() => BlueprintBuild.Build("CategoryButton", root =>
    {
        root.RectTransform!.SizeDelta = new Vector2(CategoryWidth, 64);
        var bg = Ui.Image(root, Color.White, Kivo.Screens.Shapes.RoundedRect(CategoryWidth, 64, 32, Palette.SurfaceRaised));
        var label = Ui.Rect(root, "Label");
        label.RectTransform!.Stretch(58, 0, 12, 0);
        var text = label.AddComponent<Text>();
        text.FontSize = 23;
        text.FontStyle = FontStyle.Bold;
        text.Color = Palette.Text;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        Readable(text); // a long catalogue name shrinks onto the button instead of being cut
        var icon = Ui.At(root, "Icon", new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(34, 34));
        var iconImage = Fill(icon, Color.White);
        var detail = root.AddComponent<CategoryButtonDetail>();
        detail.txt = text;
        detail.catIcon = iconImage;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = bg;
        detail.button = button;
    }, rect: true);

    /// <summary>Turns <paramref name="scroll"/> into a masked, sideways-scrolling row and returns its content,
    /// which grows with the children it lays out from the left.</summary>
    public static GameObject HorizontalList(GameObject scroll, float spacing, RectOffset padding)
    {
        scroll.AddComponent<Mask>().ShowMaskGraphic = false;
        Ui.Image(scroll, Color.White with { a = 0.001f });
        var content = Ui.Rect(scroll, "Content");
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0f, 0f);
        crt.AnchorMax = new Vector2(0f, 1f);
        crt.Pivot = new Vector2(0f, 0.5f);
        crt.SizeDelta = new Vector2(100, 0);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = spacing;
        row.Padding = padding;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var sr = scroll.AddComponent<ScrollRect>();
        sr.Content = crt;
        sr.Viewport = scroll.RectTransform;
        sr.Vertical = false;
        return content;
    }

    /// <summary>A category panel: a back button and a horizontal list of template buttons (its content).</summary>
    public static GameObject CategoryPanel() => BlueprintBuild.Build("CategoryPanel", root =>
    {
        root.RectTransform!.Stretch();
        var container = root.AddComponent<CategoryContainer>();
        var back = IconButton(root, "Back", "back", new Vector2(0f, 0.5f), new Vector2(40, 0), 56, Palette.SurfaceRaised, Palette.Text, null);
        container.backButton = back;
        var scroll = Anchored(root, "Scroll", Vector2.Zero, Vector2.One, new Vector2(76, 0), Vector2.Zero);
        var content = HorizontalList(scroll, 14, new RectOffset(6, 18, 12, 12));
        container.content = content;
        container.animator = EditorMotion.Slide(root, "GeneralOUT", "GeneralIN", restIsShown: false, AnimatedProperty.AnchoredPositionX, 760f);
    }, rect: true);

    /// <summary>A template button: thumbnail, name, selection border, new badge and the tap target.</summary>
    public static GameObject TemplateButton() => BlueprintBuild.Build("TemplateButton", root =>
    {
        root.RectTransform!.SizeDelta = new Vector2(TemplateButtonWidth, TemplateButtonHeight);
        Fill(root, Palette.Surface, SlicedCard(18), sliced: true);
        var thumb = Anchored(root, "Thumbnail", new Vector2(0, 0), new Vector2(1, 1), new Vector2(8, 40), new Vector2(-8, -8));
        var thumbImage = Fill(thumb, Color.White);
        var border = Anchored(root, "Border", Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        var borderImage = Fill(border, Palette.Accent, NoBorder, sliced: true);
        var name = Anchored(root, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(4, 4), new Vector2(-4, 38));
        var label = name.AddComponent<Text>();
        label.FontSize = 19;
        label.Color = Palette.Text;
        label.RaycastTarget = false;
        // Small screens cannot fit two lines of readable text under the thumbnail: one line, cut if it must be.
        label.SingleLine = true;
        Readable(label);
        var (_, badgeImage) = NewBadge(root, new Vector2(-2, -8), new Vector2(48, 24), 14);
        var select = Anchored(root, "Select", Vector2.Zero, Vector2.One);
        var hit = Ui.Image(select, Color.White with { a = 0f });
        var button = select.AddComponent<Button>();
        button.TargetGraphic = hit;
        var collector = root.AddComponent<ParticleDataCollector>();
        collector.Thumbnail = thumbImage;
        collector.Border = borderImage;
        collector.ParticleName = label;
        collector._NewTag = badgeImage;
        collector.SelectParticleButton = button;
    }, rect: true);

    /// <summary>The hidden "NEW" pill of a button, its top-right corner at <paramref name="corner"/> from the
    /// button's: as wide as its word needs in the interface language, and readable on small screens.</summary>
    private static (GameObject Badge, Image Pill) NewBadge(GameObject button, Vector2 corner, Vector2 size, float fontSize)
    {
        var badge = Ui.Rect(button, "New");
        badge.RectTransform!.Place(Vector2.One, corner, size, Vector2.One);
        var pill = Fill(badge, Palette.Accent, SlicedCard((int)(size.Y / 2)), sliced: true);
        var label = Readable(Ui.Label(badge, "Text", "NEW", fontSize, Palette.Text, style: FontStyle.Bold));
        label.GameObject.AddComponent<Kivo.Languages.TranslatedLabel>().key = "editor.new";
        var fit = badge.AddComponent<BadgeFit>();
        fit.label = label;
        fit.least = size;
        badge.SetActive(false);
        return (badge, pill);
    }

    /// <summary>The store button at the end of every category panel.</summary>
    public static GameObject MoreButton() => BlueprintBuild.Build("MoreButton", root =>
    {
        root.RectTransform!.SizeDelta = new Vector2(TemplateButtonWidth, TemplateButtonHeight);
        var bg = Ui.Image(root, Palette.SurfaceRaised, SlicedCard(18));
        bg.Type = ImageType.Sliced;
        var icon = Ui.At(root, "Icon", new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(52, 52));
        Fill(icon, Palette.Accent, Icons.Get("store"));
        var cap = Ui.At(root, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(110, 30));
        Readable(Ui.Label(cap, "Text", "More", 20, Palette.TextMuted, style: FontStyle.Bold));
        root.AddComponent<Button>().TargetGraphic = bg;
    }, rect: true);

    /// <summary>A theme or transition button: 0 → 0 the miniature holder, 1 → 0 → 0 the name, 2 the border, 3 the new badge.</summary>
    public static GameObject FrameButton() => BlueprintBuild.Build("FrameButton", root =>
    {
        root.RectTransform!.SizeDelta = new Vector2(ThemeButtonWidth, ThemeButtonHeight);
        var window = Anchored(root, "Window", Vector2.Zero, Vector2.One, new Vector2(6, 40), new Vector2(-6, -6));
        Fill(window, Palette.Background, SlicedCard(14), sliced: true);
        window.AddComponent<Mask>();
        Anchored(window, "Holder", Vector2.Zero, Vector2.One);
        var caption = Anchored(root, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 38));
        var inner = Anchored(caption, "Inner", Vector2.Zero, Vector2.One);
        var labelGo = Anchored(inner, "Label", Vector2.Zero, Vector2.One);
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 20;
        label.FontStyle = FontStyle.Bold;
        label.Color = Palette.Text;
        label.RaycastTarget = false;
        Readable(label);
        var border = Anchored(root, "Border", Vector2.Zero, Vector2.One, new Vector2(1, 35), new Vector2(-1, -1));
        Fill(border, Palette.Accent, NoBorder, sliced: true);
        NewBadge(root, new Vector2(-4, -9), new Vector2(52, 26), 15);
        var hitGo = Anchored(root, "Hit", Vector2.Zero, Vector2.One);
        var hit = Ui.Image(hitGo, Color.White with { a = 0f });
        var button = hitGo.AddComponent<Button>();
        button.TargetGraphic = hit;
        root.AddComponent<ThemeButtons>().TransactionButton = button;
    }, rect: true);
}
