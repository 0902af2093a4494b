using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>The host's toasts: short notices at the bottom of the window, one after another, each for about
/// two seconds of real time (the editor stops the clock while its music is paused).</summary>
public sealed class ToastPanel : Behaviour
{
    private readonly Queue<string> queue = new();
    private float left;

    [NonSerializedState] public GameObject? Box;
    [NonSerializedState] public Text? Label;

    public static ToastPanel Build(GameObject canvas)
    {
        var panel = canvas.AddComponent<ToastPanel>();
        var box = Ui.At(canvas, "Toast", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, 96));
        Ui.Image(box, Palette.SurfaceRaised.WithAlpha(0.96f), Shapes.RoundedRect(640, 96, 42)).RaycastTarget = false;
        panel.Label = Ui.Label(box, "Text", "", 26, Palette.Text);
        panel.Label.RectTransform!.Stretch(24, 6, 24, 6);
        box.SetActive(false);
        panel.Box = box;
        return panel;
    }

    /// <summary>Queues a toast (already in the user's language).</summary>
    public void Show(string text) => queue.Enqueue(text);

    protected override void Update()
    {
        if (Box is null) return;
        if (left > 0)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0) Box.SetActive(false);
            return;
        }
        if (queue.Count == 0) return;
        Label!.Value = queue.Dequeue();
        Label.FontSize = 26;
        Kivo.Languages.LanguageLabels.Fit(Label, 26);
        Box.SetActive(true);
        Box.Transform.SetAsLastSibling();
        left = 2f;
    }

    public int Pending => queue.Count + (left > 0 ? 1 : 0);
    public string Shown => Box is { ActiveSelf: true } ? Label?.Value ?? "" : "";
}
