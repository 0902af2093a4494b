/*
 * Builds canvas objects in layers, each method adding to what a simpler one made. Canvas creates a
 * root with its scaler, and Rect adds a bare child that Stretch or At then sizes. Image puts a
 * graphic on an existing object, while Label makes its own child for the text. Button combines At,
 * Image and Label with a click listener.
 */
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Screens;

/// <summary>Small builders for screen layouts made in code: rectangles, images, labels and buttons in the
/// Kivo look. Positions are in the canvas's reference units (720 × 1280, y up).</summary>
public static class Ui
{
    public static GameObject Canvas(string name, int sortingOrder = 0, float match = 0.5f)
    {
        var go = new GameObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = match;
        return go;
    }

    public static GameObject Rect(GameObject parent, string name)
    {
        var go = parent.Child(name, rect: true);
        return go;
    }

    public static GameObject Stretch(GameObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = Rect(parent, name);
        go.RectTransform!.Stretch(left, bottom, right, top);
        return go;
    }

    public static GameObject At(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Rect(parent, name);
        // The last argument centres the rectangle on its position: a height of 84 placed at y 260
        // from a bottom anchor spans 218 to 302.
        go.RectTransform!.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    public static Image Image(GameObject go, Color color, Sprite? sprite = null)
    {
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = Rect(parent, name);
        // Fills the parent with no margins; a caller wanting insets stretches the returned label's
        // rectangle again, as ToastTemp does.
        go.RectTransform!.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = style;
        // Keeps the text out of hit testing, so a tap on a button's caption lands on the button.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded pill button with a label; <paramref name="onClick"/> runs on a tap.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color textColor, Action onClick)
    {
        var go = At(parent, name, anchor, position, size);
        // The white sprite is cached by size and radius, so buttons of equal size share one
        // texture and differ only in tint. A radius of half the height makes the ends semicircles,
        // 42 for a height of 84.
        Image(go, fill, Shapes.RoundedRect((int)size.X, (int)size.Y, size.Y * 0.5f));
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        Label(go, "Label", label, size.Y * 0.42f, textColor, style: FontStyle.Bold);
        return b;
    }
}
