/*
 * Averages the rates of single frames over a countdown of scaled time and writes the result to a
 * label, which repeats the last average until the next window closes.
 */
using System.Globalization;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>The frame-rate label: the average frames per real second over windows of <see cref="num"/> seconds.</summary>
public class NumberFormaterToF2 : Behaviour
{
    public static NumberFormaterToF2? instance;

    public Text? txtToUpdate;
    public float num = 0.5f;
    public float globalVal;
    public int numCounter;
    public float numLocal;
    public string str = "";

    protected override void Awake() => instance = this;

    protected override void Start() => numLocal = num;

    protected override void Update()
    {
        var clock = World.Clock;
        numLocal -= clock.DeltaTime;
        // TimeScale cancels the scaling in DeltaTime, so half speed with a 0.01 s step counts as
        // 0.5 / 0.01 = 50; the guard avoids dividing by zero while time stands still.
        if (clock.DeltaTime > 0f) globalVal += clock.TimeScale / clock.DeltaTime;
        numCounter++;
        if (numLocal <= 0f)
        {
            str = (globalVal / numCounter).ToString("f2", CultureInfo.CurrentCulture);
            globalVal = 0f;
            numCounter = 0;
            numLocal = num;
        }
        if (txtToUpdate) txtToUpdate!.Value = str;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
