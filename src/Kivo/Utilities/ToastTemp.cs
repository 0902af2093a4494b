using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Utilities;

/// <summary>The in-app toast: a label that fades in, stays a moment and fades out. The last one created
/// is <see cref="instance"/>.</summary>
public sealed class ToastTemp : Behaviour
{
    public static ToastTemp? instance;

    public Animator? animator;
    public Text? txt;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Show(string str)
    {
        if (txt is { IsAlive: true }) txt.Value = str ?? "";
        if (animator is { IsAlive: true }) animator.Play("Toast");
    }

    /// <summary>Builds a toast near the bottom of a canvas: a rounded dark pill with a label, hidden until
    /// <see cref="Show"/>. Its animator runs on real time, so it plays while the editor's time scale is 0.</summary>
    public static ToastTemp Create(GameObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Ui.At(canvas, "ToastTemp", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(560f, 84f));
        root.AddComponent<CanvasGroup>().Alpha = 0f;
        Ui.Image(root, Color.FromBytes(0x25, 0x21, 0x36, 0xF0), Shapes.RoundedRect(560, 84, 42f)).RaycastTarget = false;
        var label = Ui.Label(root, "Text", "", 28f, Palette.Text);
        label.RectTransform!.Stretch(24f, 0f, 24f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = Controller();
        var toast = root.AddComponent<ToastTemp>();
        toast.animator = animator;
        toast.txt = label;
        return toast;
    }

    private static AnimatorController Controller()
    {
        var hidden = new AnimationClip("Hidden").Add("", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f)));
        var show = new AnimationClip("Toast")
            .Add("", AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(1.8f, 1f), new Keyframe(2.2f, 0f)))
            .Add("", AnimatedProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0f, 230f), new Keyframe(0.2f, 260f)));
        return new AnimatorController("ToastTemp")
            .AddState("Hidden", hidden)
            .AddState("Toast", show);
    }
}
