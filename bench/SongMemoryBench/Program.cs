/*
 * Prepares a short song, a long song and a photo, then runs the built program once per song and
 * compares the memory peaks. RunEditor and RunRender each make a fresh temporary data folder and a
 * command line, and both hand over to Watch, which polls /proc through Status and Children until
 * the process ends. The goal is only printed as ok or OVER and does not alter the exit code; a
 * failed run ends in an exception.
 */
using System.Diagnostics;
using System.Globalization;

// Peak memory of the real program playing a song in the editor: a 12-second song and a 10-minute one,
// both made from the recorded excerpts in tests/fixtures/music. Goal: at most 100 MB apart.
// With "render" it also prints the peaks of `kivo render` (frame-exact export at 360) of both songs.
// Usage: dotnet run -c Release --project bench/SongMemoryBench [-- SECONDS_OF_PLAY] [render]
// The program is the built Kivo.Desktop (build the solution first); without a display, run under xvfb-run.
string root = FindRoot();
string dll = Path.Combine(root, "src", "Kivo.Desktop", "bin", "Release", "net10.0", "Kivo.Desktop.dll");
if (!File.Exists(dll)) throw new FileNotFoundException($"Build the program first: {dll} is missing.");
// The first argument counts as seconds only if it parses as a number, so "render" on its own keeps
// the 20-second default.
double play = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var p0) ? p0 : 20;
bool render = args.Contains("render");

// The folder name is fixed so that later runs skip the slow encoding. Files already there are
// reused as they are, so changed excerpts take effect only after the old songs are deleted.
string work = Path.Combine(Path.GetTempPath(), "kivo-song-memory-bench");
Directory.CreateDirectory(work);
string music = Path.Combine(root, "tests", "fixtures", "music");
// Ordinal order makes the first excerpt, and the sequence in the long song, independent of the
// file system and the culture.
var excerpts = Directory.GetFiles(music, "*.ogg").Order(StringComparer.Ordinal).ToArray();
if (excerpts.Length == 0) throw new FileNotFoundException($"No recorded excerpts in {music}.");

string shortSong = Path.Combine(work, "twelve-seconds.mp3");
string longSong = Path.Combine(work, "ten-minutes.mp3");
string photo = Path.Combine(work, "photo.jpg");
if (!File.Exists(shortSong)) Ffmpeg("-i", excerpts[0], "-t", "12", "-c:a", "libmp3lame", "-b:a", "192k", shortSong);
if (!File.Exists(longSong))
{
    // The excerpts one after another, over and over, for ten minutes: real music all the way.
    string list = Path.Combine(work, "excerpts.txt");
    // The list repeats the excerpts eight times and ffmpeg cuts at 600 seconds, so together they
    // must last at least 75 seconds to fill ten minutes. A quote in a path is closed, escaped and
    // reopened: it's.ogg is written as 'it'\''s.ogg'.
    File.WriteAllLines(list, Enumerable.Range(0, 8).SelectMany(_ => excerpts).Select(e => $"file '{e.Replace("'", "'\\''", StringComparison.Ordinal)}'"));
    // The concat reader refuses absolute paths unless -safe is 0.
    Ffmpeg("-f", "concat", "-safe", "0", "-i", list, "-t", "600", "-ac", "2", "-c:a", "libmp3lame", "-b:a", "192k", longSong);
}
if (!File.Exists(photo)) Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=1080x1440", "-frames:v", "1", photo);

Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()} ({Environment.ProcessorCount} cores)");
var results = new List<(string Name, Sample Peak)>();
// The order matters: the differences below take index 0 as the short song and index 1 as the long
// one.
foreach (var (name, song) in new[] { ("12-second song", shortSong), ("10-minute song", longSong) })
{
    var peak = RunEditor(song, play);
    results.Add((name, peak));
    Console.WriteLine($"{name,-15} peak {peak.ProgramMb,6:0} MB program (VmHWM), {peak.ChildrenMb,4:0} MB in ffmpeg children at most, " +
                      $"{peak.TotalMb,6:0} MB together");
}
double apart = results[1].Peak.ProgramMb - results[0].Peak.ProgramMb;
double apartAll = results[1].Peak.TotalMb - results[0].Peak.TotalMb;
// Only the program's own difference decides between ok and OVER; the figure with children is
// printed for information.
Console.WriteLine($"10-minute minus 12-second: {apart:0} MB program, {apartAll:0} MB with children (goal: at most 100 MB) {(apart <= 100 ? "ok" : "OVER")}");

if (render)
{
    var renders = new List<Sample>();
    foreach (var (name, song) in new[] { ("12-second song", shortSong), ("10-minute song", longSong) })
    {
        var watch = Stopwatch.StartNew();
        var peak = RunRender(song);
        renders.Add(peak);
        Console.WriteLine($"render {name,-15} peak {peak.ProgramMb,6:0} MB program (VmHWM), {peak.ChildrenMb,4:0} MB in ffmpeg children at most ({watch.Elapsed.TotalSeconds:0} s)");
    }
    Console.WriteLine($"render 10-minute minus 12-second: {renders[1].ProgramMb - renders[0].ProgramMb:0} MB program");
}

Sample RunRender(string song)
{
    string dir = Directory.CreateTempSubdirectory("kivo-songmem-").FullName;
    // Backslashes are doubled first; the other way round, those added before quotes would be
    // doubled as well and break the JSON.
    string J(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
    // With two dollar signs, double braces mark an inserted value and single braces stay literal
    // JSON.
    string start = $$"""{"themeid": 18, "sound": "{{J(song)}}", "image": "{{J(photo)}}", "selectedThemeId": "-1"}""";
    var (sample, _) = Watch(new[] { dll, "render", "--data-dir", Path.Combine(dir, "data"), "--start-data", start, "--quality", "360", "--out", dir });
    Directory.Delete(dir, true);
    return sample;
}

// Runs the program to its end, sampling its peak memory and its children's every pollMs; gives the samples
// and everything it wrote.
(Sample Peaks, string Said) Watch(string[] arguments, int pollMs = 200)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Both pipes are read from the start, so the child cannot block on a full one while the loop
    // below polls.
    var output = p.StandardOutput.ReadToEndAsync();
    var errors = p.StandardError.ReadToEndAsync();
    double programMb = 0, childrenMb = 0, totalMb = 0;
    // The timed wait is both the pause between samples and the test for the end. A process that
    // exits within the first interval leaves all peaks at 0.
    while (!p.WaitForExit(pollMs))
    {
        // VmHWM is the kernel's own high-water mark, so it keeps program peaks that fall between
        // two polls. The children and the total rest on VmRSS at the moment of polling, so shorter
        // spikes there can go unseen.
        double hwm = Status(p.Id, "VmHWM:"), rss = Status(p.Id, "VmRSS:");
        double kids = Children(p.Id).Sum(c => Status(c, "VmRSS:"));
        programMb = Math.Max(programMb, hwm);
        childrenMb = Math.Max(childrenMb, kids);
        // Adds sizes sampled in the same poll, not separate peaks: 300 MB alone, then 200 MB with
        // 150 MB of children, gives 350 and not 450.
        totalMb = Math.Max(totalMb, rss + kids);
    }
    if (p.ExitCode != 0) throw new InvalidOperationException($"The program failed ({p.ExitCode}): {output.Result}{errors.Result}");
    return (new Sample(programMb, childrenMb, totalMb), output.Result + errors.Result);
}

Sample RunEditor(string song, double seconds)
{
    string dir = Directory.CreateTempSubdirectory("kivo-songmem-").FullName;
    string script = Path.Combine(dir, "script.jsonl");
    string J(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
    // The photo and the song are sent only once the preview scene is up. The seconds are written
    // in the invariant culture, since a decimal comma would make the line invalid JSON.
    File.WriteAllLines(script, new[]
    {
        """{"waitCall": "CallHome", "timeout": 30}""",
        """{"waitScene": "_PreviewScreen"}""",
        $$"""{"send": "ImageLoader.GetSelectedImgPath", "arg": "{{J(photo)}}"}""",
        $$"""{"send": "AudioHelperMain.GetSelectedMusicPath", "arg": "{{J(song)}}"}""",
        $$"""{"wait": {{seconds.ToString(CultureInfo.InvariantCulture)}}}""",
        """{"quit": true}""",
    });
    var (sample, said) = Watch(new[] { dll, "--data-dir", Path.Combine(dir, "data"), "--host-log", Path.Combine(dir, "host.jsonl"), "--script", script }, pollMs: 100);
    // A song that did not load would make the figures meaningless.
    string log = string.Join('\n', Directory.GetFiles(dir, "*.log", SearchOption.AllDirectories).Select(File.ReadAllText)) + said;
    // Any mention of LoadMusic, in a log file under the folder or in the program's output, counts
    // as a failed load, so an ordinary log line with that word would also stop the benchmark.
    if (log.Contains("LoadMusic", StringComparison.Ordinal) || log.Contains("Cannot load the sound", StringComparison.Ordinal))
        throw new InvalidOperationException($"The song did not load: {log}");
    // Reached only after a good run; when an exception is thrown above, the folder and its logs
    // stay on disk.
    Directory.Delete(dir, true);
    return sample;
}

// Converts the kernel's kB to MB, so "VmRSS: 204800 kB" gives 200. A process that has already
// gone, or a missing key, gives 0, which leaves the running maxima unchanged.
static double Status(int pid, string key)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    }
    catch (IOException) { }
    return 0;
}

// Linux lists children per thread, so every task folder is visited. Only direct children are
// found, not the processes they start themselves.
static IEnumerable<int> Children(int pid)
{
    var found = new List<int>();
    try
    {
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            string file = Path.Combine(task, "children");
            if (!File.Exists(file)) continue;
            foreach (var id in File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (int.TryParse(id, out int child)) found.Add(child);
        }
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    // If the process ends during the walk, the ids collected so far are still returned.
    return found;
}

static void Ffmpeg(params string[] args)
{
    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Reading to the end before waiting keeps ffmpeg from blocking on a full error pipe.
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
}

static string FindRoot()
{
    // Climbs from the folder of the built binary, not from the current directory, until one holds
    // Kivo.slnx.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Kivo.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run the benchmark from inside the Kivo repository.");
}

/// <summary>
/// All values are in MB; TotalMb is the highest joint sample, so it can be below the sum of the
/// other two.
/// </summary>
internal readonly record struct Sample(double ProgramMb, double ChildrenMb, double TotalMb);
