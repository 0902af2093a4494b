using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kivo.Platform;

// Prints the engine's per-frame overhead and the cost of instantiating a data blueprint, each with what could
// make its slowest frames: bytes allocated a step, collections and the time the collector paused the program,
// and the slowest frames themselves. On a busy machine a slow frame without a collection in it was the thread
// waiting for a core (the load is printed).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
ComponentRegistry.Register(typeof(Spinner).Assembly);

using (var driver = new FrameDriver())
{
    for (int i = 0; i < 10_000; i++) new GameObject($"o{i}").AddComponent<Spinner>();
    driver.Step(60);
    var times = new List<double>();
    var causes = new Causes();
    for (int f = 0; f < 600; f++)
    {
        long t0 = Stopwatch.GetTimestamp();
        driver.Step();
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
    causes.Print(600, "step");
    times.Sort();
    Console.WriteLine($"frame with 10,000 per-frame steps: median {times[300]:0.000} ms, p99 {times[594]:0.000} ms, max {times[^1]:0.000} ms (goal < 1 ms)");
}

using (var driver = new FrameDriver())
{
    var blueprint = BlueprintBuild.Build("Template", root =>
    {
        GameObject parent = root;
        for (int i = 1; i < 200; i++)
        {
            var go = (i % 10 == 0 ? root : parent).Child($"n{i}");
            var s = go.AddComponent<Spinner>();
            s.speed = i;
            s.axis = new Vector3(0, 0, 1);
            s.tint = new Color(1, 0.5f, 0.2f);
            s.partner = parent.Transform;
            s.keys = new List<float> { 0, 0.5f, 1 };
            parent = go;
        }
    });
    string json = BlueprintWriter.Write(blueprint);
    var load = BlueprintReader.Read(json, "bench.json");
    if (!load.Ok) throw new InvalidOperationException(string.Join("\n", load.Errors));

    for (int i = 0; i < 50; i++) EngineObject.DestroyImmediate(EngineObject.Instantiate(load.Root!));
    var times = new List<double>();
    var causes = new Causes();
    for (int i = 0; i < 200; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        var copy = EngineObject.Instantiate(load.Root!);
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        EngineObject.DestroyImmediate(copy);
    }
    causes.Print(200, "copy");
    times.Sort();
    Console.WriteLine($"instantiate a 200-object blueprint: median {times[100]:0.000} ms, p99 {times[198]:0.000} ms, max {times[^1]:0.000} ms (goal < 2 ms)");

    long r0 = Stopwatch.GetTimestamp();
    for (int i = 0; i < 20; i++) BlueprintReader.Read(json, "bench.json");
    Console.WriteLine($"read the 200-object document ({json.Length / 1024} KiB): {Stopwatch.GetElapsedTime(r0).TotalMilliseconds / 20:0.000} ms");
}

/// <summary>Allocation and collections from when it is made to <see cref="Print"/>.</summary>
internal sealed class Causes
{
    private readonly long bytes = GC.GetAllocatedBytesForCurrentThread();
    private readonly int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
    private readonly TimeSpan paused = GC.GetTotalPauseDuration();

    public void Print(int count, string what) =>
        Console.WriteLine($"  {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)count / 1024:0.0} KB allocated a {what}; " +
            $"collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}, " +
            $"paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.00} ms in all; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
}

internal sealed class Spinner : Behaviour
{
    public float speed = 1f;
    public Vector3 axis;
    public Color tint;
    public Transform? partner;
    public List<float> keys = new();

    protected override void Update() => Transform.Rotate(0, 0, speed * Time.DeltaTime);
}
