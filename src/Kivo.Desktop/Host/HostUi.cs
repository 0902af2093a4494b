using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>Layout helpers for the desktop host's panels (same look as the system's screens).</summary>
internal static class HostUi
{
    /// <summary>A full-screen panel with an opaque background that catches every tap under it.</summary>
    public static GameObject Panel(GameObject canvas, string name, Color background)
    {
        var panel = Ui.Stretch(canvas, name);
        Ui.Image(panel, background);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A header bar at the top of a panel: the title (a table key) in the middle, optional buttons
    /// left and right (object name, table key, action). Returns the title and the buttons' labels.</summary>
    public static (Text Title, Text? Left, Text? Right) Header(GameObject panel, string titleKey,
        (string Name, string Key, Action OnClick)? left = null, (string Name, string Key, Action OnClick)? right = null)
    {
        var bar = Ui.Rect(panel, "Header");
        bar.RectTransform!.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 110);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        Ui.Image(bar, Palette.Surface);
        var titleText = Ui.Label(bar, "Title", "", 34, Palette.Text, style: FontStyle.Bold);
        // Between the buttons, so that a long translation shrinks rather than runs under them.
        var rt = titleText.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(left is null && right is null ? 680 : 330, 90);
        rt.AnchoredPosition = Vector2.Zero;
        HostText.Bind(titleText, titleKey);
        Text? leftLabel = null, rightLabel = null;
        if (left is { } l)
            leftLabel = ButtonLabel(Ui.Button(bar, l.Name, "", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(170, 64), Palette.SurfaceRaised, Palette.Text, l.OnClick), l.Key);
        if (right is { } r)
            rightLabel = ButtonLabel(Ui.Button(bar, r.Name, "", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(170, 64), Palette.Accent, Palette.Text, r.OnClick), r.Key);
        return (titleText, leftLabel, rightLabel);
    }

    /// <summary>Binds a button's label to a table key; returns the label.</summary>
    public static Text ButtonLabel(Button button, string key)
    {
        var label = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        HostText.Bind(label, key);
        return label;
    }

    /// <summary>A translated button (see <see cref="Ui.Button"/>).</summary>
    public static Button Button(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color textColor, Action onClick)
    {
        var button = Ui.Button(parent, name, "", anchor, position, size, fill, textColor, onClick);
        ButtonLabel(button, key);
        return button;
    }

    /// <summary>A translated label (see <see cref="Ui.Label"/>).</summary>
    public static Text Label(GameObject parent, string name, string key, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal) =>
        HostText.Bind(Ui.Label(parent, name, "", size, color, align, style), key);

    /// <summary>A vertical scroll list filling a panel below its header; returns the content to add rows to.</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollArea(GameObject panel, float top, float bottom, bool grid, Vector2 cell = default)
    {
        var viewport = Ui.Stretch(panel, "Viewport", 0, bottom, 0, top);
        Ui.Image(viewport, Color.White.WithAlpha(0.001f));
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Ui.Rect(viewport, "Content");
        var rt = content.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 0);
        if (grid)
        {
            var g = content.AddComponent<GridLayoutGroup>();
            g.CellSize = cell;
            g.Spacing = new Vector2(16, 16);
            g.Padding = new RectOffset(24, 24, 24, 24);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.ChildAlignment = TextAnchor.UpperCenter;
        }
        else
        {
            var v = content.AddComponent<VerticalLayoutGroup>();
            v.Spacing = 12;
            v.Padding = new RectOffset(24, 24, 20, 20);
            v.ChildForceExpandCross = true;
        }
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = rt;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        return (scroll, rt);
    }

    public static void Clear(RectTransform content)
    {
        foreach (var child in content.Children.ToArray()) EngineObject.Destroy(child.GameObject);
    }

    /// <summary>A row with an icon glyph, a title and a detail line; tapping it runs <paramref name="onClick"/>.</summary>
    public static GameObject Row(RectTransform content, string name, string icon, string title, string detail, Action onClick, Color? iconColor = null)
    {
        var row = content.GameObject.Child(name, rect: true);
        row.RectTransform!.SizeDelta = new Vector2(672, 96);
        Ui.Image(row, Palette.Surface, Shapes.RoundedRect(672, 96, 20));
        row.AddComponent<Button>().OnClick.AddListener(onClick);
        var badge = Ui.At(row, "Icon", new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(64, 64));
        Ui.Image(badge, iconColor ?? Palette.Accent2, Shapes.RoundedRect(64, 64, 16));
        Ui.Label(badge, "Glyph", icon, 30, Palette.Text, style: FontStyle.Bold);
        var titleGo = Ui.At(row, "Title", new Vector2(0, 0.5f), new Vector2(380, 14), new Vector2(540, 40));
        Ui.Label(titleGo, "Text", title, 27, Palette.Text, TextAnchor.MiddleLeft);
        var detailGo = Ui.At(row, "Detail", new Vector2(0, 0.5f), new Vector2(380, -22), new Vector2(540, 30));
        var detailText = Legible(Ui.Label(detailGo, "Text", detail, 21, Palette.TextMuted, TextAnchor.MiddleLeft));
        (detailText.ShrinkToFit, detailText.SingleLine) = (false, true); // one line at its size, cut where it must be
        return row;
    }

    public static Text RowTitle(GameObject row) => row.Transform.Find("Title/Text")!.GameObject.GetComponent<Text>()!;
    public static Text RowDetail(GameObject row) => row.Transform.Find("Detail/Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>The smallest caption of the host's screens, in screen pixels: the screens scale with the window,
    /// and at 360 wide a caption authored for 720 would be drawn at half its size.</summary>
    public const float MinimumTextPixels = 11f;

    /// <summary>Keeps a caption at <see cref="MinimumTextPixels"/> or more on small screens, fitted to its box
    /// (wrapped, shrunk no further than that, then cut with an ellipsis) so that no line spills out of it.</summary>
    public static Text Legible(Text label, float pixels = MinimumTextPixels)
    {
        label.MinimumPixelSize = pixels;
        label.ShrinkToFit = true;
        return label;
    }

    /// <summary>A file's name on one line: as much of it as fits the box, then an ellipsis, never below
    /// <paramref name="pixels"/> screen pixels (names are what the user reads to find a file).</summary>
    public static Text FileName(Text label, float pixels = 12f)
    {
        Legible(label, pixels);
        // Cut, not shrunk: names side by side in a grid keep one size.
        label.ShrinkToFit = false;
        label.SingleLine = true;
        return label;
    }

    public static string Ellipsize(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";
}
