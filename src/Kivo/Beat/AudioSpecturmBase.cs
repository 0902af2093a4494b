using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Base of every sync effect: a beat detector on the shared spectrum level.
/// Order of calls: Start → <see cref="OnStart"/> once, before the first frame; Update →
/// <see cref="OnUpdate"/> every frame, whose beat test calls <see cref="OnBeat"/> on a crossing of
/// <see cref="bias"/>; the beat easing task a beat starts resumes in the task phase of later frames and
/// clears <see cref="m_IsBeat"/> when it ends. Derived effects run their rest easing in
/// <see cref="OnUpdate"/> after the base's beat test, only while no beat is in progress.</summary>
public abstract class AudioSpecturmBase : Behaviour
{
    public float bias = 10f;
    public float timeStep = 0.005f;
    public float timeToBeat = 0.025f;
    public float TotalTimeT = 7f;
    public float m_PreviousAudioValue;
    public float m_AudioValue;
    public float m_Timer;
    public bool m_IsBeat;

    /// <summary>Whether the user's beat and speed settings may rewrite this effect (and whether an
    /// authoring component registers it). The effect itself never reads it.</summary>
    public bool _IsAffectedToUserSetting;

    private bool reportedMissingTarget;
    private (string? Name, FrameTask? Task)[] runningTasks = new (string?, FrameTask?)[1];

    /// <summary>The scaled time of the current frame (0 while the time scale is 0).</summary>
    protected static float FrameTime => Time.DeltaTime;

    protected override void Start() => OnStart();

    protected override void Update() => OnUpdate();

    public virtual void OnStart() { }

    /// <summary>Marks a beat: the timer restarts and the rest easing is suspended until the task ends.</summary>
    public virtual void OnBeat()
    {
        m_Timer = 0f;
        m_IsBeat = true;
    }

    /// <summary>The beat test and timer. Ordered single-precision comparisons, so a NaN level never beats.</summary>
    public virtual void OnUpdate()
    {
        float prev = m_AudioValue;
        m_PreviousAudioValue = prev;
        m_AudioValue = AudioSpectrum.spectrumValue;
        if (prev > bias && m_AudioValue <= bias && m_Timer > timeStep)
            OnBeat();
        if (m_PreviousAudioValue <= bias && m_AudioValue > bias && m_Timer > timeStep)
            OnBeat();
        m_Timer += FrameTime;
    }

    /// <summary>Stops this effect's own task of that name (if any) and starts the new one in its place.</summary>
    protected void RestartTask(string name, IEnumerator routine)
    {
        // The handles of this effect's own named tasks (at most three, for the gradient): stopping by
        // handle keeps a beat free of the engine's name search.
        int slot = 0;
        while (slot < runningTasks.Length && runningTasks[slot].Name is { } n && n != name) slot++;
        if (slot == runningTasks.Length) Array.Resize(ref runningTasks, slot + 1);
        StopTask(runningTasks[slot].Task);
        runningTasks[slot] = (name, StartTask(name, routine));
    }

    /// <summary>The ramp fraction; a zero (or negative) ramp duration jumps to the target rather than
    /// dividing 0 by 0 into a NaN that would be written into the property.</summary>
    protected float RampT(float elapsed) => timeToBeat > 0f ? elapsed / timeToBeat : 1f;

    /// <summary>The beat easing task on one float: start read when the task starts, exact end test.</summary>
    protected IEnumerator EaseFloat(Func<float> read, Action<float> write, float target) =>
        Ease(read, write, target, Mathf.Lerp, static (a, b) => a == b, clearsBeat: true);

    /// <summary>The beat easing task on two floats, approximate end test.</summary>
    protected IEnumerator EaseVector2(Func<Vector2> read, Action<Vector2> write, Vector2 target) =>
        Ease(read, write, target, Mathf.Lerp, Mathf.ApproxEquals, clearsBeat: true);

    /// <summary>The beat easing task on three floats, approximate end test.</summary>
    protected IEnumerator EaseVector3(Func<Vector3> read, Action<Vector3> write, Vector3 target) =>
        Ease(read, write, target, Mathf.Lerp, Mathf.ApproxEquals, clearsBeat: true);

    /// <summary>The beat easing task on a colour, approximate end test. Does not clear the flag when
    /// <paramref name="clearsBeat"/> is false (list mode chains several of these in one task).</summary>
    protected IEnumerator EaseColor(Func<Color> read, Action<Color> write, Color target, bool clearsBeat = true) =>
        Ease(read, write, target, Color.Lerp, Color.ApproxEquals, clearsBeat);

    /// <summary>The one beat easing loop: from the value read when the task starts towards the target,
    /// <see cref="RampT"/> of the scaled time so far each frame, until <paramref name="reached"/> holds.</summary>
    private IEnumerator Ease<T>(Func<T> read, Action<T> write, T target, Func<T, T, float, T> lerp, Func<T, T, bool> reached, bool clearsBeat)
    {
        var start = read();
        var value = start;
        float elapsed = 0f;
        while (!reached(value, target))
        {
            value = lerp(start, target, RampT(elapsed));
            elapsed += FrameTime;
            write(value);
            yield return null;
        }
        if (clearsBeat) m_IsBeat = false;
    }

    /// <summary>The task of a beat whose target is missing: nothing to drive, the beat ends at once.</summary>
    protected IEnumerator NoTarget()
    {
        m_IsBeat = false;
        yield break;
    }

    /// <summary>The rest easing factor of this frame.</summary>
    protected float RestFactor => TotalTimeT * FrameTime;

    /// <summary>Reports, once per effect, that the component it drives is missing on its object.</summary>
    protected void ReportMissing(string what)
    {
        if (reportedMissingTarget) return;
        reportedMissingTarget = true;
        Debug.Log($"{GetType().Name} on '{GameObject.Name}' has no {what} to drive.");
    }
}
