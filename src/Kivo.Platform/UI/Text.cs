namespace Kivo.Platform;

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
        if (text.Length == 0 || rect.width <= 0 || rect.height <= 0) return;
        // Rasterise at the canvas's pixel scale so that text stays crisp; glyphs are white and the
        // label's colour is applied when drawing, so colour changes never re-rasterise.
        float scale = canvas.ScaleFactor;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        int boxW = Math.Max(1, (int)MathF.Ceiling(rect.width * scale)), boxH = Math.Max(1, (int)MathF.Ceiling(rect.height * scale));
        var style = new TextStyle
        {
            FontFamily = Font.Length > 0 ? Font : null,
            Size = MathF.Max(1f, FontSize * scale),
            Bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Align = (TextAlign)col,
            VerticalAlign = (TextVerticalAlign)row,
            WrapWidth = boxW,
            LineSpacing = LineSpacing,
            BoxWidth = boxW,
            BoxHeight = boxH,
            RichText = RichTextEnabled,
        };
        var key = (text, style);
        if (cachedKey != key || cached is not { IsAlive: true })
        {
            cachedKey = key;
            try
            {
                var img = TextRasterizer.Shared.Render(text, style);
                if (cached is { IsAlive: true }) cached.SetPixels(img.Width, img.Height, (byte[])img.Pixels.Clone());
                else cached = new Texture(img.Width, img.Height, (byte[])img.Pixels.Clone()) { Name = "Text" };
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.Log($"Text '{GameObject.Name}' could not be drawn: {e.Message}");
                Destroy(cached);
                cached = null;
            }
        }
        if (cached is not { IsAlive: true } tex) return;
        // The picture is in pixels; place it in the rectangle by the alignment.
        float w = tex.Width / scale, h = tex.Height / scale;
        float x = rect.x + (rect.width - w) * col * 0.5f;
        float y = rect.yMax - h - (rect.height - h) * row * 0.5f;
        AddQuad(triangles, new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(x + w, y + h), new Rect(0, 0, 1, 1), Color);
    }

    protected internal override void OnDestroy()
    {
        Destroy(cached);
        cached = null;
    }
}
