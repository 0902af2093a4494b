using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's text input: the user types the template's text (Enter confirms, Shift+Enter starts
/// a new line, Escape cancels). Typed characters arrive through the world's input.</summary>
public sealed class TextInputPanel : Behaviour
{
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
        foreach (var key in Input.Of(World).Typed)
        {
            switch (key.Kind)
            {
                case TextEntryKind.Character: text += key.Text; break;
                case TextEntryKind.Backspace: if (text.Length > 0) text = text[..^StringInfoLastLength(text)]; break;
                case TextEntryKind.NewLine: text += "\n"; break;
                case TextEntryKind.Enter: Confirm(); return;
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
