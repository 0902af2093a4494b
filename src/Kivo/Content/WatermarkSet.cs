using Kivo.Platform;

namespace Kivo.Content;

/// <summary>One watermark logo variant: its picture and its rectangle in the 720 × 1280 composition
/// (pixels from the top left).</summary>
public sealed record WatermarkVariant(string Name, Sprite Sprite, float X, float Y, float Width, float Height);

/// <summary>The watermark logo variants and the groups the export's placement draws from: along the top,
/// along the bottom, all of them, and the four corners.</summary>
public sealed class WatermarkSet
{
    public static readonly WatermarkSet Empty = new();

    public float CompositionWidth { get; init; } = 720f;
    public float CompositionHeight { get; init; } = 1280f;
    public IReadOnlyList<WatermarkVariant> Variants { get; init; } = Array.Empty<WatermarkVariant>();
    public IReadOnlyList<WatermarkVariant> TopSide { get; init; } = Array.Empty<WatermarkVariant>();
    public IReadOnlyList<WatermarkVariant> BottomSide { get; init; } = Array.Empty<WatermarkVariant>();
    public IReadOnlyList<WatermarkVariant> AllWatermark { get; init; } = Array.Empty<WatermarkVariant>();
    public WatermarkVariant? TopLeft { get; init; }
    public WatermarkVariant? TopRight { get; init; }
    public WatermarkVariant? BottomLeft { get; init; }
    public WatermarkVariant? BottomRight { get; init; }
}
