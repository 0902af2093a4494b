using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Beat;

/// <summary>Shows the user what the Beat slider does: a glow behind the slider's icon flashes whenever the
/// spectrum level crosses the slider's value under the beat test every sync effect runs (so it flashes
/// exactly when the flagged effects beat), and a hint beside the slider says which way gives more beats
/// while the slider is being moved. Never registered: the sliders do not reshape it.</summary>
public sealed class BeatFlash : AudioSpecturmBase
{
    /// <summary>Seconds the hint stays after the slider last moved.</summary>
    public const float HintSeconds = 2.5f;

    public Slider? slider;
    public Image? glow;
    public RectTransform? handle;
    public GameObject? hint;
    public float glowAlpha = 0.95f;

    /// <summary>How bright the glow is now (0 at rest, 1 on a beat).</summary>
    [NonSerializedState] public float Flash;

    private float hintLeft;
    private bool beatNow;

    // The beat test runs after every per-frame step, so that it sees this frame's level whatever order the
    // screen made the level source and this control in: the flash comes in the frame the effects beat.
    protected override void Update() { }

    protected override void LateUpdate() => OnUpdate();

    public override void OnStart()
    {
        hint?.SetActive(false);
        if (slider) slider!.OnValueChanged.AddListener(OnSliderMoved);
        Show();
    }

    private void OnSliderMoved(float _)
    {
        hintLeft = HintSeconds;
        hint?.SetActive(true);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        Flash = 1f;
        // No easing task: the flash is at full brightness in the beat's own frame and fades from the next.
        m_IsBeat = false;
        beatNow = true;
    }

    public override void OnUpdate()
    {
        if (slider) bias = MathF.Abs(slider!.Value);
        base.OnUpdate();
        // The fade runs on real time, so that a paused song leaves the control at rest rather than lit.
        float dt = Time.UnscaledDeltaTime;
        if (!beatNow) Flash = Lerp(Flash, 0f, 6f * dt);
        // The fade never reaches 0 on its own: below what a pixel shows, end it, so that a resting control
        // stops changing (and the screen around it stops being drawn again).
        if (Flash < 1f / 512f) Flash = 0f;
        beatNow = false;
        if (hintLeft > 0f)
        {
            hintLeft -= dt;
            if (hintLeft <= 0f) hint?.SetActive(false);
        }
        Show();
    }

    private void Show()
    {
        if (glow) glow!.Color = glow.Color with { a = glowAlpha * Flash };
        if (handle) handle!.LocalScale = Vector3.One * (1f + 0.25f * Flash);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void OnDestroy()
    {
        if (slider) slider!.OnValueChanged.RemoveListener(OnSliderMoved);
    }

    /// <summary>Puts the beat feedback on a vertical slider of the editor: a glow behind its icon (the child
    /// "Icon") and the hint to its right, over the preview.</summary>
    public static BeatFlash Attach(Slider slider, Color colour)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var go = slider.GameObject;
        var glowGo = Ui.At(go, "BeatGlow", new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(150, 150));
        glowGo.Transform.SetSiblingIndex(0); // behind the icon and the track
        var glow = Ui.Image(glowGo, colour with { a = 0f }, Shapes.Glow(128, 1.6f));
        glow.RaycastTarget = false;

        var hint = Ui.At(go, "BeatHint", new Vector2(0.5f, 0.5f), new Vector2(178, 40), new Vector2(270, 96));
        var card = Ui.Image(hint, Palette.Surface with { a = 0.92f }, Shapes.RoundedRect(270, 96, 18));
        card.RaycastTarget = false;
        var more = Ui.At(hint, "More", new Vector2(0.5f, 1f), new Vector2(0, -27), new Vector2(250, 34));
        Ui.Label(more, "Text", "Lower: more beats", 19, Palette.Text).RaycastTarget = false;
        var fewer = Ui.At(hint, "Fewer", new Vector2(0.5f, 0f), new Vector2(0, 27), new Vector2(250, 34));
        Ui.Label(fewer, "Text", "Higher: only strong beats", 19, Palette.TextMuted).RaycastTarget = false;

        var flash = go.AddComponent<BeatFlash>();
        flash.slider = slider;
        flash.glow = glow;
        flash.handle = slider.HandleRect;
        flash.hint = hint;
        return flash;
    }
}
