using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivo.Platform;

namespace Kivo.Desktop.Render;

/// <summary>One video of a batch: the start data as the editor reads it, with the job's own photos, text,
/// layer and quality, and the file it becomes.</summary>
/// <param name="Line">The job's line in the jobs file (1 for the first).</param>
/// <param name="Output">The finished video's full path.</param>
public sealed record RenderJob(int Line, string StartData, string? Photos, string? Text, int Layer, int Quality, string Output)
{
    /// <summary>The output's file name, as the job is called on screen.</summary>
    public string Name => Path.GetFileName(Output);
}

/// <summary>A line of a jobs file that cannot become a job, and why.</summary>
public sealed record JobLineError(int Line, string Message);

/// <summary>The jobs file of `kivo render --jobs`: one start-data object a line. Besides the start data's own
/// keys a line may carry "photos" (a list of paths, or one string of paths joined by '?'), "text", "layer",
/// "quality" and "output" (the video's file name in the output folder). Empty lines and lines starting
/// with '#' or '//' are skipped. Relative paths are read from the jobs file's folder. Every line is checked
/// before anything is rendered, so that a typo is reported at once rather than after an hour of videos.</summary>
public static class JobsFile
{
    /// <summary>The keys of a line that are the job's, not the start data's.</summary>
    private static readonly string[] JobKeys = ["photos", "text", "layer", "quality", "output"];

    // The caps the program itself puts on photos and songs (its photo and song loaders refuse bigger ones).
    private const long MaxPhotoBytes = 256L * 1024 * 1024;
    private const long MaxSongBytes = 1024L * 1024 * 1024;

    /// <summary>Reads the lines of a jobs file. <paramref name="baseDir"/> is where relative paths start,
    /// <paramref name="outDir"/> where the videos go, <paramref name="defaultName"/> the stem of the names
    /// of jobs that give none ("jobs" → "jobs-3.mp4"), <paramref name="defaultQuality"/> the quality of jobs
    /// that give none.</summary>
    public static (List<RenderJob> Jobs, List<JobLineError> Errors) Parse(IReadOnlyList<string> lines, string baseDir, string outDir, string defaultName, int defaultQuality)
    {
        var jobs = new List<RenderJob>();
        var errors = new List<JobLineError>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#') || text.StartsWith("//", StringComparison.Ordinal)) continue;
            int line = i + 1;
            var job = ParseLine(text, line, baseDir, outDir, defaultName, defaultQuality, out string? error);
            if (job is not null && names.TryGetValue(job.Name, out int first))
            {
                error = $"the output name '{job.Name}' is already used by line {first}";
                job = null;
            }
            if (job is null)
            {
                errors.Add(new JobLineError(line, error!));
                continue;
            }
            names[job.Name] = line;
            jobs.Add(job);
        }
        return (jobs, errors);
    }

    private static RenderJob? ParseLine(string text, int line, string baseDir, string outDir, string defaultName, int defaultQuality, out string? error)
    {
        error = null;
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            // The parser's message names its own position fields; say it the way a person counts.
            string what = e.Message.Split([" Path:", " LineNumber:"], StringSplitOptions.None)[0].TrimEnd('.', ' ');
            error = $"not JSON ({what}, at character {(e.BytePositionInLine ?? 0) + 1})";
            return null;
        }
        if (o is null)
        {
            error = "not a JSON object ({ \"themeid\": …, \"image\": … })";
            return null;
        }
        try
        {
            int quality = defaultQuality;
            if (o["quality"] is { } q && (!TryInt(q, out quality) || quality is not (360 or 480 or 720 or Kivo.Export.FullHd.Quality)))
                return Fail(out error, $"\"quality\" takes 360, 480, 720 or 1080 (got {q.ToJsonString()})");
            int layer = 0;
            if (o["layer"] is { } l && (!TryInt(l, out layer) || layer is < 0 or > 100))
                return Fail(out error, $"\"layer\" takes a whole number from 0 to 100 (got {l.ToJsonString()})");
            string? words = null;
            if (o["text"] is { } t && !TryString(t, out words))
                return Fail(out error, "\"text\" must be a string");

            string? photos = null;
            if (o["photos"] is { } p)
            {
                var list = new List<string>();
                if (p is JsonArray array)
                {
                    foreach (var item in array)
                    {
                        if (!TryString(item, out string? one) || one.Length == 0) return Fail(out error, "\"photos\" must list paths (strings)");
                        list.Add(one);
                    }
                }
                else if (TryString(p, out string? joined)) list.AddRange(joined.Split('?', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                else return Fail(out error, "\"photos\" must be a list of paths or one string of paths joined by '?'");
                if (list.Count == 0) return Fail(out error, "\"photos\" lists no photo");
                for (int k = 0; k < list.Count; k++)
                {
                    if (list[k].Contains('?', StringComparison.Ordinal)) return Fail(out error, $"the photo path '{list[k]}' contains '?', which separates photos");
                    list[k] = Resolve(baseDir, list[k]);
                    if (LocalFile.CheckRegular(list[k], MaxPhotoBytes, out _) is { } why) return Fail(out error, "photo: " + why);
                }
                photos = string.Join('?', list);
            }
            if (o["image"] is { } image)
            {
                if (!TryString(image, out string? path) || path.Length == 0) return Fail(out error, "\"image\" must be a photo's path");
                path = Resolve(baseDir, path);
                if (LocalFile.CheckRegular(path, MaxPhotoBytes, out _) is { } why) return Fail(out error, "photo: " + why);
                o["image"] = path;
            }
            else if (photos is null) return Fail(out error, "no photo: give \"image\" (one photo) or \"photos\" (a slideshow)");
            if (o["sound"] is { } sound && TryString(sound, out string? song) && song.Length > 0)
            {
                song = Resolve(baseDir, song);
                if (LocalFile.CheckRegular(song, MaxSongBytes, out _) is { } why) return Fail(out error, "song: " + why);
                o["sound"] = song;
            }

            string name = defaultName + "-" + line.ToString(CultureInfo.InvariantCulture) + ".mp4";
            if (o["output"] is { } n)
            {
                if (!TryString(n, out string? given)) return Fail(out error, "\"output\" must be a file name (a string)");
                if (OutputNameProblem(given) is { } problem) return Fail(out error, problem);
                name = given.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? given : given + ".mp4";
            }
            string output = Path.Combine(outDir, name);
            if (File.Exists(output) || Directory.Exists(output))
                return Fail(out error, $"'{output}' already exists (remove it, or give this job another \"output\")");

            foreach (var key in JobKeys) o.Remove(key);
            return new RenderJob(line, o.ToJsonString(), photos, words, layer, quality, output);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A value of an unexpected kind deep inside the object.
            return Fail(out error, e.Message);
        }
    }

    /// <summary>Why a job's "output" cannot be a file name in the output folder, or null when it can. Only
    /// plain names: a job line must not write outside the folder the user chose.</summary>
    public static string? OutputNameProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "\"output\" is empty";
        if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
            return $"\"output\" must be a file name, not a path (got '{name}'); the videos go to the output folder";
        if (name is "." or ".." || name.StartsWith('.')) return $"\"output\" must not start with a dot (got '{name}')";
        if (name.Any(char.IsControl)) return "\"output\" contains a control character";
        if (name.Length > 200) return "\"output\" is longer than 200 characters";
        return null;
    }

    private static string Resolve(string baseDir, string path)
    {
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        return Path.GetFullPath(path, baseDir);
    }

    private static bool TryInt(JsonNode node, out int value)
    {
        value = 0;
        return node is JsonValue v && (v.TryGetValue(out value) || (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value)));
    }

    private static bool TryString(JsonNode? node, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        value = null;
        return node is JsonValue v && v.TryGetValue(out value);
    }

    private static RenderJob? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
