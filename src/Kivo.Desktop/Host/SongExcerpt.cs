using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The part of a song the video uses: where it starts and how long it lasts (a length of 0 means
/// the whole song). The host hands the system a trimmed copy of that part, so the system's song handling
/// never needs to know.</summary>
public readonly record struct SongExcerpt(double Start, double Length)
{
    /// <summary>The lengths the user can choose, in seconds; 0 is the whole song.</summary>
    public static readonly double[] Lengths = { 15, 30, 60, 0 };

    /// <summary>How long the copy fades in and out, so that a cut in the middle of a note does not click.</summary>
    public const double FadeSeconds = 0.3;

    public static readonly SongExcerpt WholeSong = new(0, 0);

    public bool Whole => Length <= 0;

    /// <summary>This choice made possible for a song of <paramref name="songSeconds"/>: a part as long as
    /// the song or longer is the whole song, and the start is moved so that the part ends in the song.</summary>
    public SongExcerpt Fit(double songSeconds)
    {
        if (Whole || !(songSeconds > 0) || Length >= songSeconds || double.IsNaN(Start)) return WholeSong;
        return new SongExcerpt(Math.Clamp(Start, 0, songSeconds - Length), Length);
    }

    /// <summary>ffmpeg's arguments for the copy: the part, faded in and out, as 48 kHz stereo WAV (no encoder
    /// delay, so the system's beats line up with the part exactly).</summary>
    public static string[] TrimArguments(string sourceFullPath, string outputFullPath, SongExcerpt part)
    {
        string s(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        double fade = Math.Min(FadeSeconds, part.Length / 4);
        return new[]
        {
            "-v", "error", "-nostdin", "-y",
            "-ss", s(part.Start), "-t", s(part.Length),
            "-i", FfmpegTools.FileArgument(sourceFullPath),
            "-map", "0:a:0", "-vn",
            "-af", $"afade=t=in:st=0:d={s(fade)},afade=t=out:st={s(part.Length - fade)}:d={s(fade)}",
            "-ac", "2", "-ar", "48000", "-c:a", "pcm_s16le", "-f", "wav",
            FfmpegTools.FileArgument(outputFullPath),
        };
    }

    /// <summary>The file name of the copy: the same song (path, size, change time) and part give the same
    /// name, so a copy made before is used again.</summary>
    public static string CopyName(string sourceFullPath, SongExcerpt part)
    {
        var info = new FileInfo(sourceFullPath);
        string key = string.Join('|', sourceFullPath, info.Exists ? info.Length : -1, info.Exists ? info.LastWriteTimeUtc.Ticks : 0,
            part.Start.ToString("R", CultureInfo.InvariantCulture), part.Length.ToString("R", CultureInfo.InvariantCulture));
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16].ToLowerInvariant();
        return $"excerpt-{hash}.wav";
    }

    /// <summary>How many copies the cache keeps; the oldest go first.</summary>
    public const int KeptCopies = 12;

    /// <summary>Makes (or finds) the trimmed copy of <paramref name="part"/> of the song in
    /// <paramref name="cacheDir"/> and returns its path; the whole song needs no copy and comes back as it is.
    /// Null with <paramref name="error"/> when ffmpeg cannot make it. Blocks: call it off the main thread.</summary>
    public static string? MakeCopy(string source, SongExcerpt part, string cacheDir, out string? error, CancellationToken cancel = default)
    {
        error = null;
        string full = Path.GetFullPath(source);
        if (part.Whole) return full;
        try
        {
            Directory.CreateDirectory(cacheDir);
            string output = Path.Combine(cacheDir, CopyName(full, part));
            if (File.Exists(output) && new FileInfo(output).Length > 44) return output;
            // Written beside and moved into place, so that a copy cut short is never taken for a whole one.
            string partial = output + ".part";
            var result = RunFfmpeg(TrimArguments(full, partial, part), TimeSpan.FromMinutes(2), cancel);
            if (!result.Succeeded || !File.Exists(partial))
            {
                TryDelete(partial);
                error = $"The part of {Path.GetFileName(full)} could not be cut: {result.Reason}";
                return null;
            }
            File.Move(partial, output, overwrite: true);
            Prune(cacheDir, output);
            return output;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChildProcessException)
        {
            error = $"The part of {Path.GetFileName(full)} could not be cut: {e.Message}";
            return null;
        }
    }

    private static ChildProcessResult RunFfmpeg(string[] arguments, TimeSpan timeout, CancellationToken cancel) =>
        ChildProcess.Run(FfmpegTools.Ffmpeg ?? throw new ChildProcessException("ffmpeg was not found; install ffmpeg (apt-get install ffmpeg)."),
            arguments, timeout, cancel);

    private static void Prune(string cacheDir, string keep)
    {
        var old = new DirectoryInfo(cacheDir).GetFiles("excerpt-*.wav")
            .Where(f => f.FullName != keep).OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptCopies - 1);
        foreach (var f in old) TryDelete(f.FullName);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
