using System.Globalization;
using System.Text;

namespace Kivo.Platform.Text;

using Kivo.Platform.Core;

/// <summary>The style of one stretch of text: the label's style changed by the tags around it.</summary>
public readonly record struct SpanStyle(bool Bold, bool Italic, Color Color, float Size);

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextSpan(string Text, SpanStyle Style);

/// <summary>Parses the rich-text tags of labels: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;,
/// &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; and &lt;size=N&gt; (pixels, or N% of the size around it),
/// each closed by its &lt;/tag&gt;, nested freely. Tag names are case-insensitive. An unknown tag, a bad
/// value, a closing tag with nothing of its kind open and a '&lt;' with no '&gt;' stay literal text; a tag
/// left open runs to the end; a closing tag closes the innermost open tag of its kind even when others
/// were opened after it.</summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Hex(0x000000), ["white"] = Hex(0xFFFFFF), ["red"] = Hex(0xFF0000), ["green"] = Hex(0x00FF00),
        ["blue"] = Hex(0x0000FF), ["yellow"] = Hex(0xFFFF00), ["cyan"] = Hex(0x00FFFF), ["aqua"] = Hex(0x00FFFF),
        ["magenta"] = Hex(0xFF00FF), ["fuchsia"] = Hex(0xFF00FF), ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0xA020F0),
        ["pink"] = Hex(0xFFC0CB), ["brown"] = Hex(0xA52A2A), ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080),
        ["lightblue"] = Hex(0xADD8E6), ["darkblue"] = Hex(0x0000A0), ["lime"] = Hex(0x00FF00), ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000), ["silver"] = Hex(0xC0C0C0), ["teal"] = Hex(0x008080),
        ["gold"] = Hex(0xFFD700),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Colour names that &lt;color=name&gt; accepts.</summary>
    public static IReadOnlyCollection<string> ColorNames => Named.Keys;

    private readonly record struct OpenTag(string Name, Color Color, float Size, bool SizeIsPercent);

    /// <summary>Splits marked-up text into styled spans (adjacent spans of equal style are merged; empty ones dropped).</summary>
    public static List<TextSpan> Parse(string text, SpanStyle baseStyle)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spans = new List<TextSpan>();
        var open = new List<OpenTag>();
        var current = baseStyle;
        var pending = new StringBuilder();

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            // Another '<' before the '>' means this one was a literal ("a < b <b>c</b>").
            if (close > 0 && text.IndexOf('<', i + 1, close - i - 1) < 0 && TryTag(text.AsSpan(i + 1, close - i - 1), open, current))
            {
                Flush(spans, pending, current);
                current = Apply(baseStyle, open);
                i = close + 1;
                continue;
            }
            pending.Append(text[i]);
            i++;
        }
        Flush(spans, pending, current);
        return spans;
    }

    /// <summary>The text with every tag that <see cref="Parse"/> honours removed.</summary>
    public static string Strip(string text) =>
        string.Concat(Parse(text, new SpanStyle(false, false, Color.White, 32)).Select(s => s.Text));

    public static bool TryColor(string value, out Color color)
    {
        color = Color.White;
        if (value.StartsWith('#')) return value.Length is 7 or 9 && Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    private static void Flush(List<TextSpan> spans, StringBuilder pending, SpanStyle style)
    {
        if (pending.Length == 0) return;
        string s = pending.ToString();
        pending.Clear();
        if (spans.Count > 0 && spans[^1].Style == style) spans[^1] = spans[^1] with { Text = spans[^1].Text + s };
        else spans.Add(new TextSpan(s, style));
    }

    /// <summary>Changes the open-tag list for one tag body; false when it is not a tag we honour.</summary>
    private static bool TryTag(ReadOnlySpan<char> body, List<OpenTag> open, SpanStyle current)
    {
        if (body.IsEmpty) return false;
        if (body[0] == '/')
        {
            string closing = body[1..].Trim().ToString().ToLowerInvariant();
            for (int k = open.Count - 1; k >= 0; k--)
            {
                if (open[k].Name != closing) continue;
                open.RemoveAt(k);
                return true;
            }
            return false;
        }

        int eq = body.IndexOf('=');
        string name = (eq < 0 ? body : body[..eq]).Trim().ToString().ToLowerInvariant();
        string? value = eq < 0 ? null : body[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        switch (name)
        {
            case "b" or "i" when value is null:
                open.Add(new OpenTag(name, default, 0, false));
                return true;
            case "color" when value is not null && TryColor(value, out var color):
                open.Add(new OpenTag(name, color, 0, false));
                return true;
            case "size" when value is not null && TrySize(value, out float size, out bool percent) && (percent ? current.Size * size / 100f : size) <= MaxSize:
                open.Add(new OpenTag(name, default, size, percent));
                return true;
            default:
                return false;
        }
    }

    private const float MaxSize = 2048f;

    // Re-applied from the base after every change so that closing a tag out of order undoes exactly it.
    private static SpanStyle Apply(SpanStyle style, List<OpenTag> open)
    {
        foreach (var tag in open)
        {
            style = tag.Name switch
            {
                "b" => style with { Bold = true },
                "i" => style with { Italic = true },
                "color" => style with { Color = tag.Color },
                _ => style with { Size = Math.Min(MaxSize, tag.SizeIsPercent ? style.Size * tag.Size / 100f : tag.Size) },
            };
        }
        return style;
    }

    private static bool TrySize(string value, out float size, out bool percent)
    {
        size = 0;
        percent = value.EndsWith('%');
        string number = percent ? value[..^1] : value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && float.IsFinite(size) && size > 0;
    }
}
