/*
 * Times in-process audio work from top to bottom and prints a line per figure: decoding, spectrum
 * reads, mixing, the level of bin 0, opening a device, and loading a long song in two ways. The
 * two MP3 files are made with ffmpeg in a temporary folder. One driver, one source and one 128-bin
 * buffer serve the spectrum and mixing sections, so each section starts from the state the section
 * before it left. The song decoded last in the first loop is the one the source plays.
 */
using System.Diagnostics;
using Kivo.Platform;

// Prints the cost of the sound paths the frame loop and the loader pay for:
// one spectrum read per frame (goal under 0.1 ms) and decoding a 3-minute MP3 (goal under 1 s).
var dir = Path.Combine(Path.GetTempPath(), "kivo-audio-bench");
Directory.CreateDirectory(dir);
var mp3 = Path.Combine(dir, "three-minutes.mp3");
// The file stays in the temporary folder for later runs, so a changed recipe takes effect only
// once the old file is deleted.
if (!File.Exists(mp3))
{
    var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
                 "aevalsrc='0.4*sin(2*PI*55*t)*exp(-8*mod(t,0.5))+0.1*sin(2*PI*880*t)|0.4*sin(2*PI*55*t)*exp(-8*mod(t,0.5))+0.1*sin(2*PI*660*t)':s=44100:d=180",
                 "-c:a", "libmp3lame", "-b:a", "192k", mp3 })
        info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    // Read to the end before waiting: a child blocked on a full error pipe would not exit.
    p.StandardError.ReadToEnd();
    p.WaitForExit();
}

var decodeTimes = new List<double>();
AudioClip? song = null;
for (int i = 0; i < 5; i++)
{
    var sw = Stopwatch.StartNew();
    var result = AudioClipLoader.Load(mp3, 48000);
    sw.Stop();
    if (!result.Succeeded) throw new InvalidOperationException(result.Error);
    song = result.Clip;
    decodeTimes.Add(sw.Elapsed.TotalMilliseconds);
}
// Ascending order makes index 2 the median and index 0 the fastest of the five runs; the index
// must change with the run count.
decodeTimes.Sort();
Console.WriteLine($"decode 3-minute MP3 through ffmpeg: median {decodeTimes[2]:0} ms, best {decodeTimes[0]:0} ms ({song!.Length:0.0} s, {song.Frames} frames)");

using var driver = new FrameDriver();
var source = new GameObject("song").AddComponent<AudioSource>();
source.Clip = song;
source.Play();
var bins = new float[128];
driver.Step(30);
const int reads = 20_000;
var watch = Stopwatch.StartNew();
for (int i = 0; i < reads; i++) AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
watch.Stop();
// One more read is measured after the 20,000 timed ones, so first-use costs are already paid. The
// counter covers the current thread alone.
long before = GC.GetAllocatedBytesForCurrentThread();
AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
Console.WriteLine($"spectrum read (128 bins, Hamming): {watch.Elapsed.TotalMilliseconds * 1000 / reads:0.0} µs per read, {allocated} bytes allocated");

watch.Restart();
const int frames = 1800;
// 1800 frames at 1/60 s play 30 s, well inside the 180 s song, so the source has sound to mix
// throughout.
driver.Step(frames, 1f / 60f);
watch.Stop();
Console.WriteLine($"mixing one source, 60 fps frames: {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame (800 sample frames)");

// Bin 0 of typical material, so that a level multiplier can be chosen against thresholds of 10 to 14.
float max = 0, sum = 0;
int n = 0;
source.Stop();
source.Play();
for (int i = 0; i < 600; i++)
{
    driver.Step(1);
    AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
    max = Math.Max(max, bins[0]);
    sum += bins[0];
    n++;
}
Console.WriteLine($"bin 0 of a 0.4-amplitude 55 Hz kick: mean {sum / n:0.000}, peak {max:0.000}");

var tone = new float[48000 * 2];
// One second holds exactly 60 cycles of 800 samples, so the looped clip has no jump at its seam.
// Both channels of a frame get the same value.
for (int i = 0; i < 48000; i++) tone[2 * i] = tone[2 * i + 1] = (float)Math.Sin(2 * Math.PI * 60 * i / 48000);
source.Clip = AudioClip.Create("full-scale 60 Hz", tone, 2, 48000);
source.Loop = true;
source.Play();
float lo = float.MaxValue, hi = 0;
for (int i = 0; i < 120; i++)
{
    driver.Step(1);
    // The 256-sample window covers only 0.32 of an 800-sample cycle, which is why the reading
    // varies and both extremes are kept.
    AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
    lo = Math.Min(lo, bins[0]);
    hi = Math.Max(hi, bins[0]);
}
Console.WriteLine($"bin 0 of a full-scale 60 Hz sine: {lo:0.00} to {hi:0.00} (it depends on the phase inside the 256-sample window)");

var device = RaylibAudioOutput.TryOpen(out var reason);
Console.WriteLine(device is null ? $"audio device: none ({reason})" : "audio device: open");
device?.Dispose();

// A long song loaded for streaming: the measuring pass decodes it all once (the wait before it plays),
// and what it keeps is only its opening.
string longSong = Path.Combine(dir, "ten-minutes.mp3");
if (!File.Exists(longSong))
{
    // Three extra plays of the 180 s file give 720 s, which -t cuts to 600 s. This needs the first
    // MP3 to exist already.
    var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-stream_loop", "3", "-i", mp3, "-t", "600", "-c:a", "libmp3lame", "-b:a", "192k", longSong })
        info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    p.StandardError.ReadToEnd();
    p.WaitForExit();
}
foreach (var type in new[] { AudioClipLoadType.Streaming, AudioClipLoadType.DecompressOnLoad })
{
    GC.Collect();
    long heldBefore = GC.GetTotalMemory(forceFullCollection: true);
    var sw = Stopwatch.StartNew();
    var loaded = AudioClipLoader.Load(longSong, 48000, type);
    sw.Stop();
    if (!loaded.Succeeded) throw new InvalidOperationException(loaded.Error);
    // Full collections on both sides remove decoding garbage, so the difference is the managed
    // memory still held after loading.
    long held = GC.GetTotalMemory(forceFullCollection: true) - heldBefore;
    Console.WriteLine($"load a 10-minute MP3 ({type}): {sw.Elapsed.TotalMilliseconds:0} ms, {held / 1048576.0:0.0} MB held by the clip ({loaded.Clip!.Frames} frames)");
    // Keeps the clip reachable past the second measurement, so that collection cannot reclaim it
    // and understate the figure.
    GC.KeepAlive(loaded.Clip);
}
