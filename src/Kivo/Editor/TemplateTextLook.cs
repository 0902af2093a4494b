using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Makes a template's texts read on any background: the user's photo and the theme frames can be as
/// light as the text itself. Each text gets an outline of the opposite lightness (with a soft shadow under light
/// text) and shrinks to fit its slot instead of losing the lines that do not. The preview and the export apply
/// it alike, so the video shows what the preview showed.</summary>
public static class TemplateTextLook
{
    /// <summary>Applies the look to every label of every text slot of <paramref name="data"/>.</summary>
    public static void Apply(ParticleData? data)
    {
        if (data is null) return;
        // Over a frame with a title area the texts move off the photos.
        TitlePlacement.Attach(data);
        foreach (var slot in data._Texts)
        {
            if (slot is null) continue;
            foreach (var label in slot._Text) Apply(label);
            foreach (var label in slot._TextMeshPro) Apply(label);
        }
    }

    /// <summary>The outline, shadow and fitting of one label, chosen from its colour and size.</summary>
    public static void Apply(Text? label)
    {
        if (!label) return;
        var c = label!.Color;
        // A label drawn faintly on purpose (a glow behind another label) stays as it is.
        if (c.a < 0.75f) return;
        float size = label.FontSize;
        label.ShrinkToFit = true;
        if (IsLight(c))
        {
            label.OutlineColor = new Color(0.05f, 0.03f, 0.08f, 0.85f);
            label.OutlineWidth = MathF.Max(2f, size * 0.045f);
            label.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
            label.ShadowOffset = new Vector2(0f, -MathF.Max(2f, size * 0.05f));
            label.ShadowBlur = MathF.Max(3f, size * 0.12f);
        }
        else
        {
            label.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
            label.OutlineWidth = MathF.Max(2f, size * 0.045f);
            label.ShadowOffset = Vector2.Zero;
            label.ShadowBlur = 0f;
        }
    }

    /// <summary>True for colours nearer white than black by their relative luminance.</summary>
    public static bool IsLight(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b) > 0.18f;

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
