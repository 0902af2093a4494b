namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;
using Kivo.Platform.Text;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text label: the string is rasterised into a texture (cached until the text, its look, the box
/// or the canvas scale change) and drawn over the rectangle, aligned in it.</summary>
public class Text : Graphic
{
    public string Font = "";
    public float FontSize = 32;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public float LineSpacing = 1f;
    public bool SupportRichText = true;
    /// <summary>Width in reference pixels of an outline around the glyphs (0: none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    /// <summary>Offset in reference pixels of a shadow under the glyphs (zero with no blur: none).</summary>
    public System.Numerics.Vector2 ShadowOffset;
    public float ShadowBlur;
    public Color ShadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Shrinks the text until all of it fits the rectangle (wrapped at its width) instead of cutting
    /// the lines that do not; never below a quarter of <see cref="FontSize"/> nor below
    /// <see cref="MinimumPixelSize"/>.</summary>
    public bool ShrinkToFit;
    /// <summary>The smallest size in screen pixels the label is drawn at (0: none), so that small captions stay
    /// readable on small screens; shrinking to fit stops there too.</summary>
    public float MinimumPixelSize;
    /// <summary>Keeps the text on one line: shrunk to fit if <see cref="ShrinkToFit"/> is set, and cut with an
    /// ellipsis where it still does not fit, so that a short caption never wraps into lines its box cuts off.</summary>
    public bool SingleLine;
    [SerializeField] private string text = "";

    private (string Text, TextStyle Style)? cachedKey;
    private Texture? cached;

    /// <summary>The label's string.</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    protected virtual bool RichTextEnabled => SupportRichText;

    public override Texture MainTexture => cached is { IsAlive: true } t ? t : Texture.WhiteTexture;

    protected internal override void PopulateMesh(List<Vertex> triangles, Rect rect, Canvas canvas)
    {
        drawnInk = null;
        if (text.Length == 0 || rect.width <= 0 || rect.height <= 0) return;
        // Rasterise at the canvas's pixel scale so that text stays crisp; glyphs are white and the
        // label's colour is applied when drawing, so colour changes never re-rasterise.
        float scale = canvas.ScaleFactor;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        int boxW = Math.Max(1, (int)MathF.Ceiling(rect.width * scale)), boxH = Math.Max(1, (int)MathF.Ceiling(rect.height * scale));
        // Compare the inputs first: building the style record every frame for every label is garbage.
        float fontSize = MathF.Max(FontSize, MinimumPixelSize / MathF.Max(1e-3f, scale));
        var inputs = new StyleInputs(Font, fontSize, FontStyle, Alignment, LineSpacing, RichTextEnabled, scale, boxW, boxH,
            new Effects(OutlineWidth, OutlineColor, ShadowOffset, ShadowBlur, ShadowColor, ShrinkToFit, SingleLine));
        bool same = cachedKey is { } k && ReferenceEquals(k.Text, text) && inputs == lastInputs;
        if (!same || !(cached is { IsAlive: true } || failed)) Rasterise(inputs, col, row);
        if (cached is not { IsAlive: true }) return;
        // The picture is in pixels; place it in the rectangle by the alignment, then draw only its inked parts:
        // the outline and shadow untinted (their colours are their own: a light outline must stay light under
        // dark text), then the glyphs tinted by the label's colour.
        float w = pictureSize.X / scale, h = pictureSize.Y / scale;
        float x = rect.x + (rect.width - w) * col * 0.5f;
        float y = rect.yMax - h - (rect.height - h) * row * 0.5f;
        if (effectsInk is { } e) AddInk(triangles, e, effectsUv, new Color(1f, 1f, 1f, Color.a), x, y + h, scale);
        AddInk(triangles, inkRect, inkUv, Color, x, y + h, scale);
        drawnInk = InkIn(inkRect, x, y + h, scale);
        if (effectsInk is { } fx)
        {
            var a = drawnInk.Value;
            var b = InkIn(fx, x, y + h, scale);
            drawnInk = Rect.MinMax(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));
        }
    }

    // Where the last drawing put ink (glyphs, outline and shadow), in the label's own frame.
    private Rect? drawnInk;

    private static Rect InkIn((int X, int Y, int Width, int Height) ink, float left, float top, float scale) =>
        new(left + ink.X / scale, top - (ink.Y + ink.Height) / scale, ink.Width / scale, ink.Height / scale);

    /// <summary>Where the label's text (with its outline and shadow) was last drawn, in its target's pixels (y
    /// down): for keeping other pictures clear of it. False when the last drawing did not reach the label or it
    /// drew no text.</summary>
    public bool TryGetDrawnInk(out Rect pixels)
    {
        pixels = default;
        if (drawnInk is not { } ink || RectTransform is not { } rt) return false;
        // The canvas that drew it: a nested canvas is drawn as part of its root.
        for (var canvas = Canvas; canvas is not null; canvas = canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>())
        {
            if (!canvas.TryGetPixelMatrix(rt, out var m)) continue;
            pixels = Canvas.PixelBounds(ink, m);
            return true;
        }
        return false;
    }

    private static void AddInk(List<Vertex> triangles, (int X, int Y, int Width, int Height) ink, Rect uv, Color color,
        float left, float top, float scale)
    {
        float x = left + ink.X / scale, y = top - ink.Y / scale;
        AddQuad(triangles, new System.Numerics.Vector2(x, y - ink.Height / scale),
            new System.Numerics.Vector2(x + ink.Width / scale, y), uv, color);
    }

    private (int X, int Y, int Width, int Height)? effectsInk;
    private Rect inkUv = new(0, 0, 1, 1), effectsUv;

    private (int X, int Y, int Width, int Height) inkRect;
    private System.Numerics.Vector2 pictureSize;

    /// <summary>The part of a rendered text picture that has ink, with one clear pixel around it (so that
    /// smooth sampling at its edge fades out as it did in the whole picture), and its pixels. A label's
    /// picture covers its whole box and is mostly transparent; drawing only the ink saves the software
    /// rasteriser most of the fill.</summary>
    internal static ((int X, int Y, int Width, int Height) Ink, byte[] Pixels) CropToInk(PixelImage img)
    {
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return ((0, 0, 1, 1), new byte[4]); // nothing inked: one clear pixel
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1); y1 = Math.Min(h - 1, y1 + 1);
        int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        if (cw == w && ch == h) return ((0, 0, w, h), (byte[])px.Clone());
        var crop = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++)
            Array.Copy(px, ((y0 + y) * w + x0) * 4, crop, y * cw * 4, cw * 4);
        return ((x0, y0, cw, ch), crop);
    }

    private readonly record struct StyleInputs(string Font, float FontSize, FontStyle FontStyle, TextAnchor Alignment,
        float LineSpacing, bool RichText, float Scale, int BoxWidth, int BoxHeight, Effects Effects);

    private readonly record struct Effects(float OutlineWidth, Color OutlineColor, System.Numerics.Vector2 ShadowOffset,
        float ShadowBlur, Color ShadowColor, bool ShrinkToFit, bool SingleLine);

    /// <summary>The style at the largest size (down to a quarter of it, and not below
    /// <paramref name="floor"/> pixels) whose wrapped text fits the box with its outline and shadow.</summary>
    internal static TextStyle Fitted(string text, TextStyle style, float floor = 0f)
    {
        float size = style.Size, least = MathF.Min(size, MathF.Max(MathF.Max(1f, floor), style.Size * 0.25f));
        // The outline and the shadow's blur reach past the glyphs: the text wraps and fits inside that margin.
        float reach = 2f * style.OutlineWidth + style.ShadowBlur + MathF.Abs(style.ShadowOffsetX);
        float roomW = MathF.Max(1f, style.BoxWidth - reach), roomH = MathF.Max(1f, style.BoxHeight - reach);
        var fitted = reach > 0 && style.WrapWidth > 0 ? style with { WrapWidth = roomW } : style;
        for (int i = 0; i < 12; i++)
        {
            // Measured without the box: a box sets the layout's width, the text alone is what must fit.
            var m = TextRasterizer.Shared.Measure(text, fitted with { BoxWidth = 0, BoxHeight = 0 });
            float over = MathF.Max(m.Height / roomH, m.Width / roomW);
            if (over <= 1f || size <= least) break;
            // Area shrinks with the square of the size; a little extra so that rewrapping converges quickly.
            size = MathF.Max(least, size * MathF.Min(0.95f, 1f / MathF.Sqrt(over)));
            fitted = fitted with { Size = size };
        }
        return fitted;
    }

    private StyleInputs lastInputs;
    private bool failed; // the same text and look failed once: say so once, not every frame

    private void Rasterise(StyleInputs inputs, int col, int row)
    {
        lastInputs = inputs;
        int boxW = inputs.BoxWidth, boxH = inputs.BoxHeight;
        float scale = inputs.Scale;
        var style = new TextStyle
        {
            FontFamily = Font.Length > 0 ? Font : null,
            Size = MathF.Max(1f, inputs.FontSize * scale),
            Bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Align = (TextAlign)col,
            VerticalAlign = (TextVerticalAlign)row,
            WrapWidth = inputs.Effects.SingleLine ? 0 : boxW,
            LineSpacing = LineSpacing,
            BoxWidth = boxW,
            BoxHeight = boxH,
            RichText = RichTextEnabled,
            OutlineWidth = MathF.Max(0f, inputs.Effects.OutlineWidth * scale),
            OutlineColor = inputs.Effects.OutlineColor,
            ShadowOffsetX = inputs.Effects.ShadowOffset.X * scale,
            ShadowOffsetY = -inputs.Effects.ShadowOffset.Y * scale, // up is positive on the canvas, down in the picture
            ShadowBlur = MathF.Max(0f, inputs.Effects.ShadowBlur * scale),
            ShadowColor = inputs.Effects.ShadowColor,
        };
        if (inputs.Effects.ShrinkToFit && text.Length > 0) style = Fitted(text, style, MinimumPixelSize);
        string shown = inputs.Effects.SingleLine ? Ellipsised(text, style)
            : inputs.Effects.ShrinkToFit && text.Length > 0 ? Shortened(text, style) : text;
        var key = (text, style);
        if (cachedKey != key || cached is not { IsAlive: true } && !failed)
        {
            cachedKey = key;
            failed = false;
            try
            {
                var img = TextRasterizer.Shared.Render(shown, style with { Layers = TextLayers.Fill });
                var (ink, px) = CropToInk(img);
                inkRect = ink;
                pictureSize = new System.Numerics.Vector2(img.Width, img.Height);
                int texW = ink.Width, texH = ink.Height;
                effectsInk = null;
                if (style.OutlineWidth > 0 || style.HasShadow)
                {
                    // The outline and shadow go in the same texture under the glyphs (one clear row between, so
                    // smooth sampling never bleeds one into the other): one texture, two quads.
                    var (eInk, ePx) = CropToInk(TextRasterizer.Shared.Render(shown, style with { Layers = TextLayers.Effects }));
                    effectsInk = eInk;
                    texW = Math.Max(ink.Width, eInk.Width);
                    texH = ink.Height + 1 + eInk.Height;
                    px = Stack(px, ink.Width, ink.Height, ePx, eInk.Width, eInk.Height, texW, texH);
                    effectsUv = new Rect(0, (ink.Height + 1f) / texH, (float)eInk.Width / texW, (float)eInk.Height / texH);
                }
                inkUv = new Rect(0, 0, (float)ink.Width / texW, (float)ink.Height / texH);
                if (cached is { IsAlive: true }) cached.SetPixels(texW, texH, px);
                else cached = new Texture(texW, texH, px) { Name = "Text" };
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.Log($"Text '{GameObject.Name}' could not be drawn: {e.Message}");
                Destroy(cached);
                cached = null;
                failed = true;
            }
        }
    }

    /// <summary>The text, or as many of its leading characters as fit the box's width on one line followed
    /// by an ellipsis.</summary>
    internal static string Ellipsised(string text, TextStyle style)
    {
        float room = MathF.Max(1f, style.BoxWidth - 2f * style.OutlineWidth - style.ShadowBlur - MathF.Abs(style.ShadowOffsetX));
        var free = style with { BoxWidth = 0, BoxHeight = 0, WrapWidth = 0 };
        if (text.Length == 0 || TextRasterizer.Shared.Measure(text, free).Width <= room) return text;
        // Whole characters only (a cut through a cluster would draw half a letter).
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        int lo = 0, hi = starts.Length - 1; // the longest fitting prefix has `lo` characters
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextRasterizer.Shared.Measure(text[..starts[mid]].TrimEnd() + "…", free).Width <= room) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? "…" : text[..starts[lo]].TrimEnd() + "…";
    }

    /// <summary>The text, or, when even at its smallest fitted size its wrapped lines are taller than the box,
    /// as much of it as fits followed by an ellipsis: the lines that do not fit are left out at the end rather
    /// than cut off at the top and bottom of the box.</summary>
    internal static string Shortened(string text, TextStyle style)
    {
        float reach = 2f * style.OutlineWidth + style.ShadowBlur + MathF.Abs(style.ShadowOffsetX);
        float roomH = MathF.Max(1f, style.BoxHeight - reach);
        var free = style with { BoxWidth = 0, BoxHeight = 0 };
        if (style.BoxHeight <= 0 || TextRasterizer.Shared.Measure(text, free).Height <= roomH) return text;
        // Cut between words where the text has any, else between whole characters; never inside a markup tag.
        var cuts = new List<int>();
        bool inTag = false;
        for (int i = 1; i < text.Length; i++)
        {
            if (style.RichText && text[i - 1] == '<') inTag = true;
            if (style.RichText && text[i - 1] == '>') inTag = false;
            if (!inTag && char.IsWhiteSpace(text[i]) && !char.IsWhiteSpace(text[i - 1])) cuts.Add(i);
        }
        if (cuts.Count == 0)
            foreach (int i in System.Globalization.StringInfo.ParseCombiningCharacters(text))
                if (i > 0) cuts.Add(i);
        int lo = -1, hi = cuts.Count - 1; // cuts[lo] is the longest cut that fits (-1: none)
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextRasterizer.Shared.Measure(text[..cuts[mid]].TrimEnd() + "…", free).Height <= roomH) lo = mid;
            else hi = mid - 1;
        }
        // An ellipsis wrapped onto a line of its own reads as a stray mark: take a shorter cut. A box too small
        // for even that keeps the whole text (it overflows a little, as a box a line too short always did).
        for (; lo >= 0; lo--)
        {
            string kept = text[..cuts[lo]].TrimEnd();
            if (TextRasterizer.Shared.Measure(kept + "…", free).LineCount <= TextRasterizer.Shared.Measure(kept, free).LineCount)
                return kept + "…";
        }
        return text;
    }

    /// <summary>Two pictures one above the other in a transparent texture of the given size.</summary>
    private static byte[] Stack(byte[] top, int topW, int topH, byte[] bottom, int bottomW, int bottomH, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < topH; y++) Array.Copy(top, y * topW * 4, px, y * width * 4, topW * 4);
        for (int y = 0; y < bottomH; y++) Array.Copy(bottom, y * bottomW * 4, px, (topH + 1 + y) * width * 4, bottomW * 4);
        return px;
    }

    protected internal override void OnDestroy()
    {
        Destroy(cached);
        cached = null;
    }
}
