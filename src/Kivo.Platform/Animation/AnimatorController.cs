namespace Kivo.Platform.Animation;

using Kivo.Platform.Assets;
using Kivo.Platform.Blueprints;

/// <summary>A named state of a controller and the clip it plays.</summary>
[Data]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;

    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }
}

/// <summary>A bool parameter that must hold a value for a transition.</summary>
[Data]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public bool Value = true;
}

/// <summary>A move from one state (or any state, when <see cref="From"/> is empty) to another when every
/// condition holds and, with an exit time, once the state has played that fraction of its clip.</summary>
[Data]
public sealed class AnimatorTransition
{
    public string From = "";
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
}

/// <summary>States with clips, bool parameters with defaults and transitions, as plain data so blueprints
/// can carry it. The first state (or <see cref="DefaultState"/>) plays when an animator starts.</summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorState> States = new();
    public List<string> BoolParameters = new();
    public List<AnimatorTransition> Transitions = new();
    public string DefaultState = "";

    public AnimatorController() : this("Controller") { }

    public AnimatorController(string name)
    {
        Name = name;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? Default => DefaultState.Length > 0 ? FindState(DefaultState) : States.Count > 0 ? States[0] : null;

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        States.Add(new AnimatorState(name, clip, speed));
        return this;
    }

    public AnimatorController AddTransition(string from, string to, string? boolParameter = null, bool value = true, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { From = from, To = to, HasExitTime = hasExitTime, ExitTime = exitTime };
        if (boolParameter is not null)
        {
            if (!BoolParameters.Contains(boolParameter)) BoolParameters.Add(boolParameter);
            t.Conditions.Add(new AnimatorCondition { Parameter = boolParameter, Value = value });
        }
        Transitions.Add(t);
        return this;
    }
}
