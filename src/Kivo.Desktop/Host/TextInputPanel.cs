/*
 * Lets the user type a text on a card and hands it to the callback given to Open. Open sets the
 * starting text and shows the panel; Update then applies the typed entries to the text field, and
 * Refresh copies it to the label with a caret. Confirm hides the panel and passes the text on,
 * while Cancel only hides it. The label is for display: the value itself never contains the caret.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The host's text input: the user types the template's text (Enter confirms, Shift+Enter starts
/// a new line, Escape cancels). Typed characters arrive through the world's input.</summary>
public sealed class TextInputPanel : Behaviour
{
    private string text = "";
    private Action<string>? onDone;
    /// <summary>
    /// Seconds of unscaled time, so the caret blinks even while the scaled clock stands still. Open
    /// does not reset it.
    /// </summary>
    private float caretClock;

    [NonSerializedState] public Text? Field;

    public string Value => text;

    public static TextInputPanel Build(GameObject canvas)
    {
        var panel = HostUi.Panel(canvas, "TextInput", Palette.Scrim);
        var input = panel.AddComponent<TextInputPanel>();
        var card = Ui.At(panel, "Card", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(660, 440));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, 440, 32));
        var title = Ui.At(card, "Title", new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(600, 50));
        HostUi.Label(title, "Text", "host.yourText", 32, Palette.Text, style: FontStyle.Bold);
        var field = Ui.At(card, "Field", new Vector2(0.5f, 0.5f), new Vector2(0, 25), new Vector2(600, 190));
        Ui.Image(field, Palette.Background, Shapes.RoundedRect(600, 190, 20));
        var text = Ui.Stretch(field, "Value", 24, 16, 24, 16);
        var label = text.AddComponent<Text>();
        label.FontSize = 30;
        label.Color = Palette.Text;
        label.Alignment = TextAnchor.UpperLeft;
        label.SupportRichText = false;
        input.Field = label;
        // The hint sits in the gap between the field and the buttons, clear of both.
        var hint = Ui.At(card, "Hint", new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(600, 40));
        HostUi.Label(hint, "Text", "host.textHint", 19, Palette.TextMuted);
        HostUi.Button(card, "CancelButton", "host.cancel", new Vector2(0.5f, 0), new Vector2(-160, 60), new Vector2(280, 70), Palette.SurfaceRaised, Palette.Text, input.Cancel);
        HostUi.Button(card, "OkButton", "host.useText", new Vector2(0.5f, 0), new Vector2(160, 60), new Vector2(280, 70), Palette.Accent, Palette.Text, input.Confirm);
        return input;
    }

    public void Open(string initial, Action<string> done)
    {
        text = initial;
        onDone = done;
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        // The text the user types runs right to left in Arabic.
        if (Field is not null) Field.Alignment = HostText.Aligned(TextAnchor.UpperLeft);
        Refresh();
    }

    public void Confirm()
    {
        // Hidden before the callback runs, so a callback that opens this panel again leaves it
        // open.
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
                // The length check matters because StringInfoLastLength returns 1 for an empty
                // string, and cutting that off would throw.
                case TextEntryKind.Backspace: if (text.Length > 0) text = text[..^StringInfoLastLength(text)]; break;
                case TextEntryKind.NewLine: text += "\n"; break;
                // Leaves at once, so entries typed after Enter in the same batch are dropped.
                case TextEntryKind.Enter: Confirm(); return;
            }
        }
        caretClock += Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (Field is null) return;
        // Switches every half second: at 0.3 s the product 0.6 truncates to 0 and the caret shows,
        // at 0.7 s it gives 1 and a space takes its place.
        bool caret = (int)(caretClock * 2) % 2 == 0;
        Field.Value = text + (caret ? "|" : " ");
    }

    // Backspace removes a whole user-perceived character (a base letter with its marks).
    private static int StringInfoLastLength(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        // The enumerator only moves forward, so the loop walks the whole string and keeps the last
        // length. An "e" followed by a combining accent is one element of length 2, and both chars
        // go together.
        int last = 1;
        while (e.MoveNext()) last = ((string)e.Current).Length;
        return last;
    }
}
