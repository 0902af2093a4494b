/*
 * Builds a JSON-lines action script in memory, plays it in the desktop program as a child process,
 * and picks the frame-time lines out of that program's standard error. The local functions only
 * append script lines and advance shared counters, so nothing is played until the whole script is
 * written and the process started. Generated media, the script and the child's data sit in one
 * temporary folder that is removed at the end. The first two figures decide the exit code: 0
 * within the goal, 1 above it, 2 when the child failed or gave fewer than two figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

// The load run of a long sitting, replayed on the real program through a script: the first photo load,
// template switch and export, then the frame time and the memory; then 99 more photo loads (two 12
// megapixel phone photos in turn), 499 more template switches and 4 more exports, and the frame time and
// memory again. Memory is the program's resident set (what the system sees), sampled when each frame
// measurement ends. Growth above 10 % fails the run (exit code 1).
//   xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" dotnet run -c Release --project bench/SoakBench [photos templates exports]
int photos = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
// The three targets are totals that include the first photo, switch and export. Zero photos or
// switches still plays one of each, because the first Photo and Switch are unconditional; zero
// exports plays none.
int switches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
int exports = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;

string dir = Directory.CreateTempSubdirectory("kivo-soak-").FullName;
try
{
    // The output path goes last, where ffmpeg expects it, and is returned so the caller can put it
    // into the script.
    string Ffmpeg(string name, params string[] a)
    {
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var x in new[] { "-v", "error", "-y" }.Concat(a).Append(path)) psi.ArgumentList.Add(x);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make {name}: {p.StandardError.ReadToEnd()}");
        return path;
    }
    // Phone photos: 4000 × 3000 JPEGs of a detailed picture.
    string[] photoFiles =
    [
        Ffmpeg("phone-a.jpg", "-f", "lavfi", "-i", "mandelbrot=s=4000x3000", "-frames:v", "1", "-q:v", "3"),
        Ffmpeg("phone-b.jpg", "-f", "lavfi", "-i", "testsrc2=s=4000x3000", "-frames:v", "1", "-q:v", "3"),
    ];
    string song = Ffmpeg("song.ogg", "-f", "lavfi", "-i", "sine=f=55:d=3", "-ac", "2", "-c:a", "libvorbis");

    // Template buttons of the first categories, as the editor lays them out.
    string[] categories = ["Birthday", "Love", "Party", "Nature"];
    // Four buttons in each of four categories give 16 paths; the first button of a category has no
    // suffix, the others end in #2 to #4.
    var templates = categories.SelectMany(c => new[] { "", "#2", "#3", "#4" }.Select(n => $"EditorCanvas/ParticleScrollerMask/{c}_Container/Scroll/Content/TemplateButton/Select{n}")).ToArray();

    var script = new List<string>();
    void Act(object action) => script.Add(JsonSerializer.Serialize(action));
    // The dictionary holds strings only, so themeid is first written as a quoted "18" and the
    // replacement turns it into a JSON number. The replacement covers the whole text: another
    // value that is exactly 18 would lose its quotes too.
    string Start() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["themeid"] = "18", ["sound"] = song, ["image"] = photoFiles[0], ["songname"] = "Soak", ["selectedThemeId"] = "0",
    }).Replace("\"18\"", "18", StringComparison.Ordinal);
    int photoCount = 0, switchCount = 0, exportCount = 0;
    void Photo()
    {
        // The counter's old value picks the file, so calls alternate between the two photos and no
        // call sends the same one as the call before.
        Act(new Dictionary<string, object> { ["send"] = "ImageLoader.GetSelectedImgPath", ["arg"] = photoFiles[photoCount++ % 2] });
        Act(new Dictionary<string, object> { ["wait"] = 0.35 });
    }
    void Switch()
    {
        Act(new Dictionary<string, object> { ["click"] = templates[switchCount++ % templates.Length] });
        Act(new Dictionary<string, object> { ["waitFrames"] = 4 });
    }
    // Goes through the export and preview scenes and ends by clicking EditButton, because the
    // template clicks that follow address EditorCanvas again. Waiting for scenes and host calls
    // ties the steps to the program's progress, not to a guessed duration.
    void Export()
    {
        exportCount++;
        Act(new Dictionary<string, object> { ["click"] = "Export" });
        Act(new Dictionary<string, object> { ["waitFrames"] = 20 });
        Act(new Dictionary<string, object> { ["click"] = "Res360" });
        Act(new Dictionary<string, object> { ["waitScene"] = "_ExportScene", ["timeout"] = 10 });
        Act(new Dictionary<string, object> { ["waitCall"] = "videoComplete", ["timeout"] = 60 });
        Act(new Dictionary<string, object> { ["waitFrames"] = 30 });
        Act(new Dictionary<string, object> { ["click"] = "LaterButton" });
        Act(new Dictionary<string, object> { ["waitCall"] = "playerscreen", ["timeout"] = 20 });
        Act(new Dictionary<string, object> { ["waitScene"] = "_PreviewScreen", ["timeout"] = 10 });
        Act(new Dictionary<string, object> { ["click"] = "EditButton" });
        Act(new Dictionary<string, object> { ["wait"] = 1.5 });
    }
    // Called exactly twice, to match the two figures compared at the end; another call in between
    // would become figures[1] and shift the comparison.
    void Measure()
    {
        Act(new Dictionary<string, object> { ["wait"] = 2 }); // let the collector settle after the last action
        Act(new Dictionary<string, object> { ["measure"] = 180 });
    }

    Act(new Dictionary<string, object> { ["waitCall"] = "CallHome", ["timeout"] = 30 });
    Act(new Dictionary<string, object> { ["click"] = "ContinueButton" });
    Act(new Dictionary<string, object> { ["send"] = "CategoryManagement.OnLoadUserData", ["arg"] = Start() });
    Act(new Dictionary<string, object> { ["wait"] = 2 });
    Act(new Dictionary<string, object> { ["click"] = $"EditorCanvas/ParticleScrollerMask/Category/Scroll/Content/{categories[0]}" });
    Act(new Dictionary<string, object> { ["waitFrames"] = 10 });
    Photo();
    Switch();
    if (exports > 0) Export();
    Measure();
    while (photoCount < photos || switchCount < switches || exportCount < exports)
    {
        // Interleaved as a user would: a few template tries per photo, an export now and then.
        if (photoCount < photos) Photo();
        // With the defaults, one switch is already made and 99 passes add five each, giving 496; a
        // last pass without a photo adds the remaining four.
        for (int k = 0; k < 5 && switchCount < switches; k++) Switch();
        // With the defaults the step is 100 / 5 = 20, so the four remaining exports fall at photos
        // 20, 40, 60 and 80. Once the photos are used up, each pass makes one export until the
        // target is met. The Max calls keep both divisors from being zero.
        if (exportCount < exports && (photoCount >= photos || photoCount % Math.Max(1, photos / Math.Max(1, exports)) == 0)) Export();
    }
    Measure();
    Act(new Dictionary<string, object> { ["quit"] = true });
    string scriptFile = Path.Combine(dir, "soak.jsonl");
    File.WriteAllLines(scriptFile, script);

    Console.WriteLine($"Soak run: {photoCount} photo loads, {switchCount} template switches, {exportCount} exports ({script.Count} script lines).");
    Console.WriteLine($"Load: {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores)");

    string program = Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var x in new[] { program, "--data-dir", Path.Combine(dir, "data"), "--videos-dir", Path.Combine(dir, "videos"), "--seed", "7", "--script", scriptFile })
        start.ArgumentList.Add(x);
    var watch = Stopwatch.StartNew();
    using var kivo = Process.Start(start)!;
    var figures = new List<(string Frames, long RssKb)>();
    var frameLine = new Regex(@"Frame times over \d+ frames: (.*)$");
    // Standard output is drained and thrown away, so the child cannot stall on a full pipe while
    // this thread reads standard error.
    kivo.OutputDataReceived += (_, _) => { };
    kivo.BeginOutputReadLine();
    string? line;
    // Holds the last 20 lines only, to be shown if the run fails.
    var tail = new Queue<string>();
    while ((line = kivo.StandardError.ReadLine()) is not null)
    {
        tail.Enqueue(line);
        if (tail.Count > 20) tail.Dequeue();
        var m = frameLine.Match(line);
        if (!m.Success) continue;
        // Memory is read as soon as the line arrives, because the /proc entry disappears with the
        // process.
        figures.Add((m.Groups[1].Value, Rss(kivo.Id)));
        Console.WriteLine($"  after {(figures.Count == 1 ? "the first of each" : "the whole run"),-18} ({watch.Elapsed.TotalSeconds,5:0} s): memory {figures[^1].RssKb / 1024.0,7:0.0} MB, frames {figures[^1].Frames}");
    }
    kivo.WaitForExit();
    if (kivo.ExitCode != 0 || figures.Count < 2)
    {
        Console.WriteLine($"The run did not finish (exit code {kivo.ExitCode}); the program's last lines:");
        foreach (var t in tail) Console.WriteLine("  " + t);
        return 2;
    }
    // For example, 400000 kB growing to 430000 kB gives 0.075, printed as +7.5 %, and passes;
    // shrinking gives a negative value and passes too.
    double growth = (double)figures[1].RssKb / figures[0].RssKb - 1;
    Console.WriteLine($"Memory growth from the first of each to the end: {growth * 100:+0.0;-0.0} % (goal: at most +10 %).");
    return growth <= 0.10 ? 0 : 1;
}
finally
{
    try { Directory.Delete(dir, recursive: true); }
    catch (IOException) { }
}

// A status line such as "VmRSS:   204800 kB" splits into three parts once empty ones are dropped,
// and the second is the size in kB. Without such a line the result is 0.
static long Rss(int pid)
{
    foreach (var l in File.ReadLines($"/proc/{pid}/status"))
        if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    return 0;
}
