namespace Kivo.Platform;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text label asks the rasteriser for: the string, its look and the box it must fit in,
/// in pixels (already multiplied by the canvas scale, so that text stays crisp).</summary>
public readonly record struct TextRequest(string Text, string Font, float PixelSize, FontStyle Style, TextAnchor Alignment,
    float LineSpacing, bool RichText, int BoxWidth, int BoxHeight);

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

    private TextRequest? cachedKey;
    private Texture? cached;

    /// <summary>Turns a request into RGBA8 pixels (white glyphs on transparent, top row first); the text
    /// layer sets it. Null when no rasteriser is available: labels then draw nothing.</summary>
    public static Func<TextRequest, (int Width, int Height, byte[] Rgba)?>? Rasterizer { get; set; }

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
        float scale = canvas.ScaleFactor;
        var key = new TextRequest(text, Font, FontSize * scale, FontStyle, Alignment, LineSpacing, RichTextEnabled,
            Math.Max(1, (int)MathF.Ceiling(rect.width * scale)), Math.Max(1, (int)MathF.Ceiling(rect.height * scale)));
        if (cachedKey != key || cached is not { IsAlive: true })
        {
            cachedKey = key;
            var img = Rasterizer?.Invoke(key);
            if (img is { } i && i.Width > 0 && i.Height > 0)
            {
                if (cached is { IsAlive: true }) cached.SetPixels(i.Width, i.Height, i.Rgba);
                else cached = new Texture(i.Width, i.Height, i.Rgba) { Name = "Text" };
            }
            else
            {
                Destroy(cached);
                cached = null;
            }
        }
        if (cached is not { IsAlive: true } tex) return;
        // The picture is in pixels; place it in the rectangle by the alignment.
        float w = tex.Width / scale, h = tex.Height / scale;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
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
