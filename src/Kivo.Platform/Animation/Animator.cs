using System.Numerics;

namespace Kivo.Platform.Animation;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;
using Kivo.Platform.Time;
using Kivo.Platform.UI;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by the frame time (stops while the time scale is 0).</summary>
    Normal,
    /// <summary>Advances by the real frame time, so UI slides in while the preview is frozen.</summary>
    UnscaledTime,
}

/// <summary>Plays the states of a controller on its object and the objects below it, in the Animation phase
/// of the frame (after frame tasks, before LateUpdate). <see cref="Play(string)"/> starts a state from its start;
/// a clip that does not loop holds its last pose.</summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    public float Speed = 1f;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private AnimatorState? state;
    private float stateTime;
    private bool pendingSample;

    /// <summary>The name of the state playing, or "" before the first.</summary>
    public string CurrentStateName
    {
        get
        {
            EnsureState();
            return state?.Name ?? "";
        }
    }

    // A controller set after the animator was enabled starts in its default state.
    private void EnsureState()
    {
        if (state is null && Controller?.Default is { } d) Enter(d);
    }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => stateTime;

    /// <summary>How far through its clip the state is (past 1 once a non-looping clip has ended).</summary>
    public float NormalizedTime => state?.Clip is { } c && c.Length > 0 ? stateTime / c.Length : 1f;

    public bool IsInState(string name) => state?.Name == name;

    protected internal override void OnEnable()
    {
        AnimationSystem.For(World).Add(this);
        EnsureState();
    }

    protected internal override void OnDisable() => AnimationSystem.For(World).Remove(this);

    /// <summary>Starts a state by name from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var s = Controller?.FindState(stateName);
        if (s is null)
        {
            Debug.Log($"Animator on '{GameObject.Name}' has no state named \"{stateName}\".");
            return;
        }
        Enter(s);
    }

    /// <summary>Starts a state by name at a point of its clip (0 = start, 1 = end), shown this frame even
    /// while the time scale is 0; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var s = Controller?.FindState(stateName);
        if (s is null)
        {
            Debug.Log($"Animator on '{GameObject.Name}' has no state named \"{stateName}\".");
            return;
        }
        Enter(s);
        stateTime = (s.Clip?.Length ?? 0f) * Math.Clamp(normalizedTime, 0f, 1f);
        Sample();
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    private void Enter(AnimatorState s)
    {
        state = s;
        stateTime = 0f;
        pendingSample = true;
    }

    internal void Tick(FrameClock clock)
    {
        EnsureState();
        if (state is null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * Speed * state.Speed;
        // A state entered this frame shows its first pose now and starts moving next frame.
        if (pendingSample) pendingSample = false;
        else stateTime += dt;
        FollowTransitions();
        Sample();
    }

    private void FollowTransitions()
    {
        if (Controller is null || state is null) return;
        foreach (var t in Controller.Transitions)
        {
            if (t.From.Length > 0 && t.From != state.Name) continue;
            if (t.From.Length == 0 && t.To == state.Name) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
                if (GetBool(c.Parameter) != c.Value) { ok = false; break; }
            if (!ok || (t.Conditions.Count == 0 && !t.HasExitTime)) continue;
            var next = Controller.FindState(t.To);
            if (next is null) continue;
            state = next;
            stateTime = 0f;
            return;
        }
    }

    /// <summary>Applies the current state's clip at the current time.</summary>
    public void Sample()
    {
        if (state?.Clip is not { } clip) return;
        float len = clip.Length;
        float t = clip.Loop && len > 0 ? stateTime % len : MathF.Min(stateTime, len);
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null) continue;
            Apply(target, curve.Property, curve.Curve.Evaluate(t));
        }
    }

    private static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.AnchoredPositionX when t is RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { X = v }; break;
            case AnimatedProperty.AnchoredPositionY when t is RectTransform rt: rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.ColorR: SetColor(t.GameObject, c => c with { r = v }); break;
            case AnimatedProperty.ColorG: SetColor(t.GameObject, c => c with { g = v }); break;
            case AnimatedProperty.ColorB: SetColor(t.GameObject, c => c with { b = v }); break;
            case AnimatedProperty.Alpha:
                if (t.GameObject.GetComponent<CanvasGroup>() is { } cg) cg.Alpha = v;
                else SetColor(t.GameObject, c => c with { a = v });
                break;
            case AnimatedProperty.FillAmount when t.GameObject.GetComponent<Image>() is { } img: img.FillAmount = v; break;
            case AnimatedProperty.Active: t.GameObject.SetActive(v > 0.5f); break;
        }
    }

    private static void SetColor(GameObject go, Func<Color, Color> change)
    {
        if (go.GetComponent<Graphic>() is { } g) g.Color = change(g.Color);
        else if (go.GetComponent<SpriteRenderer>() is { } s) s.Color = change(s.Color);
    }
}

/// <summary>Runs the animators of one world in the Animation phase.</summary>
internal sealed class AnimationSystem
{
    private readonly Engine world;
    private readonly List<Animator> animators = new();

    private AnimationSystem(Engine world)
    {
        this.world = world;
        world.AddHook(FramePhase.Animation, Run);
    }

    public static AnimationSystem For(Engine world)
    {
        var s = world.Services.Get<AnimationSystem>();
        if (s is null) world.Services.Set(s = new AnimationSystem(world));
        return s;
    }

    public void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    public void Remove(Animator a) => animators.Remove(a);

    private void Run()
    {
        foreach (var a in animators.ToArray())
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(world.Clock); }
            catch (Exception e) { Debug.Log($"Animator on '{a.GameObject.Name}' failed: {e.Message}"); }
        }
    }
}
