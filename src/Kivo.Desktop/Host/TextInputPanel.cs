using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's text input: the user types the template's text (Enter confirms, Shift+Enter starts
/// a new line, Escape cancels). Typed characters arrive from the window through <see cref="Typed"/>.</summary>
public sealed class TextInputPanel : Behaviour
{
    /// <summary>Characters and editing keys typed this frame, filled by the window.</summary>
    public static readonly List<TypedKey> Typed = new();

    private string text = "";
    private Action<string>? onDone;
    private float caretClock;

    [NonSerializedState] public Text? Field;

    public string Value => text;

    public void Open(string initial, Action<string> done)
    {
        text = initial;
        onDone = done;
        GameObject.SetActive(true);
        Refresh();
    }

    public void Confirm()
    {
        GameObject.SetActive(false);
        onDone?.Invoke(text);
    }

    public void Cancel() => GameObject.SetActive(false);

    public void Type(string s)
    {
        text += s;
        Refresh();
    }

    protected override void Update()
    {
        foreach (var key in Typed)
        {
            switch (key.Kind)
            {
                case TypedKind.Character: text += key.Text; break;
                case TypedKind.Backspace: if (text.Length > 0) text = text[..^StringInfoLastLength(text)]; break;
                case TypedKind.NewLine: text += "\n"; break;
                case TypedKind.Enter: Confirm(); return;
            }
        }
        caretClock += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (Field is null) return;
        bool caret = (int)(caretClock * 2) % 2 == 0;
        Field.Value = text + (caret ? "|" : " ");
    }

    // Backspace removes a whole user-perceived character (a base letter with its marks).
    private static int StringInfoLastLength(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int last = 1;
        while (e.MoveNext()) last = ((string)e.Current).Length;
        return last;
    }
}

public enum TypedKind { Character, Backspace, NewLine, Enter }

public readonly record struct TypedKey(TypedKind Kind, string Text = "");
