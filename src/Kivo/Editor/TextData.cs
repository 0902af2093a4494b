using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The composition's texts: one string per text slot of the template, in slot order.</summary>
[Data]
public sealed class TextData
{
    public List<string> data = new();
}
