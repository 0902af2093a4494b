using Kivo.Languages;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The editor's own short texts (confirmations, layer names) in the language the host chose last.</summary>
public static class EditorTexts
{
    /// <summary>The row <paramref name="key"/> in the current language (English before the host names one, or
    /// where a row has no text for it); the key itself when the table has no such row.</summary>
    public static string Get(string key)
    {
        var row = LanguageTable.Find(key);
        if (row is null) return key;
        string? text = LanguageLabels.Current is { } language ? row.Get(language) : null;
        return string.IsNullOrEmpty(text) ? row.English : text;
    }

    /// <summary>A short confirmation of what a tap did.</summary>
    public static void Toast(string key) => Platform.Host.Toast.Show(Get(key));

    /// <summary>The name of a layer picture ("None", "Film", …), from the picture's name: "layer-2-bokeh" is the
    /// row "editor.layer.bokeh"; a picture with no row gets its own words, capitalised.</summary>
    public static string LayerName(Sprite? layer)
    {
        if (LayerKey(layer) is { } key) return Get(key);
        string words = LayerStem(layer).Replace('-', ' ');
        return char.ToUpperInvariant(words[0]) + words[1..];
    }

    /// <summary>The table row that names a layer picture, or null when there is none.</summary>
    public static string? LayerKey(Sprite? layer)
    {
        string key = "editor.layer." + LayerStem(layer);
        return LanguageTable.Find(key) is not null ? key : null;
    }

    private static string LayerStem(Sprite? layer)
    {
        string name = layer?.Texture?.Name ?? "";
        if (name.StartsWith("layer-", StringComparison.Ordinal)) name = name["layer-".Length..];
        int dash = name.IndexOf('-');
        if (dash > 0 && name[..dash].All(char.IsAsciiDigit)) name = name[(dash + 1)..];
        return name.Length == 0 ? "none" : name;
    }
}
