namespace Kivo.Platform.UI;

/// <summary>A text label that always reads rich-text tags (colour, size, bold, italic) in its string.</summary>
public sealed class RichTextLabel : Text
{
    protected override bool RichTextEnabled => true;
}
