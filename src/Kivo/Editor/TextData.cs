using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The composition's texts: one string per text slot of the template, in slot order.</summary>
[Data]
public sealed class TextData
{
    public List<string> data = new();

    /// <summary>The texts the last export recorded. The export empties <see cref="data"/> when its recording
    /// ends; the editor opened after it puts these back, so the user's words are not lost.</summary>
    public List<string>? exported;
}
