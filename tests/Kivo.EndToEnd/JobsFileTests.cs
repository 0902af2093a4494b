/*
 * Feeds lines straight to the jobs-file parser and checks the two lists it returns, jobs and
 * errors, without starting a render. The constructor builds the folder that relative names start
 * from and an output folder with one name already taken; xUnit makes a new instance for each case,
 * so no case sees another's files. The last two tests leave the file format and cover the batch's
 * command-line options and the sentence drawn from a failed render's output.
 */
using System.Text.Json.Nodes;
using Kivo.Desktop.Render;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>Reading a jobs file: every line checked before anything renders, bad lines named by number.</summary>
public sealed class JobsFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-jobs-file-").FullName;
    private readonly string outDir;

    public JobsFileTests()
    {
        outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(outDir);
        // Three bytes are no real photo or song, yet lines naming these files are accepted: the
        // parser checks that a file is there, not that it can be decoded.
        File.WriteAllBytes(Path.Combine(dir, "a.jpg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(dir, "b.jpg"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(dir, "song.ogg"), [1, 2, 3]);
        // Occupies one output name, so that a line asking for "taken" is refused once ".mp4" has
        // been added to it.
        File.WriteAllBytes(Path.Combine(outDir, "taken.mp4"), [1]);
        // A folder with a photo's name: the path exists, so a check for existence alone would let
        // it through.
        Directory.CreateDirectory(Path.Combine(dir, "folder.jpg"));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (List<RenderJob> Jobs, List<JobLineError> Errors) Parse(params string[] lines) =>
        JobsFile.Parse(lines, dir, outDir, "jobs", 720);

    [Fact]
    public void A_line_becomes_start_data_with_its_own_photos_text_layer_quality_and_name()
    {
        var (jobs, errors) = Parse(
            "# a comment, then an empty line",
            "",
            """{"themeid": 18, "sound": "song.ogg", "selectedThemeId": "-1", "photos": ["a.jpg", "b.jpg"], "text": "Hi", "layer": 2, "quality": 1080, "output": "party"}""",
            """{"themeid": 5, "image": "a.jpg", "selectedThemeId": "0"}""",
            """{"themeid": 5, "image": "a.jpg", "photos": "a.jpg?b.jpg", "output": "two.MP4"}""");
        Assert.Empty(errors);
        // The comment and the empty line make no job but still count, so the numbers match what an
        // editor shows for the file.
        Assert.Equal([3, 4, 5], jobs.Select(j => j.Line));

        var party = jobs[0];
        Assert.Equal((1080, 2, "Hi"), (party.Quality, party.Layer, party.Text));
        Assert.Equal(Path.Combine(outDir, "party.mp4"), party.Output);
        // The JSON array ends up as one string with "?" between the whole paths, the same form the
        // third job gives directly in its "photos" value.
        Assert.Equal(Path.Combine(dir, "a.jpg") + "?" + Path.Combine(dir, "b.jpg"), party.Photos);
        // The editor gets the start data alone, its paths made whole (it does not know the jobs file's folder).
        var start = JsonNode.Parse(party.StartData)!.AsObject();
        Assert.Equal(["themeid", "sound", "selectedThemeId"], start.Select(kv => kv.Key));
        Assert.Equal(Path.Combine(dir, "song.ogg"), (string)start["sound"]!);

        // The batch's quality for a line without one, a name from the jobs file and the line without a name.
        Assert.Equal((720, 0, null, null), (jobs[1].Quality, jobs[1].Layer, jobs[1].Text, jobs[1].Photos));
        Assert.Equal("jobs-4.mp4", jobs[1].Name);
        Assert.Equal(Path.Combine(dir, "a.jpg"), (string)JsonNode.Parse(jobs[1].StartData)!["image"]!);
        // The extension is recognised in capitals and kept as written; otherwise this would become
        // two.MP4.mp4.
        Assert.Equal("two.MP4", jobs[2].Name);
    }

    /// <summary>
    /// Each entry pairs a bad line with a piece of its message. Only a piece is compared, so the
    /// temporary folder's path, which differs on each run, can stay out of the table.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "not json", "not JSON (" },
        { """{"themeid": 18, "image": "a.jpg" """, "not JSON (" },
        { "[1, 2]", "not a JSON object" },
        { """{"themeid": 18, "image": "missing.jpg"}""", "photo: The file '" },
        { """{"themeid": 18, "photos": ["a.jpg", "missing.jpg"]}""", "missing.jpg' does not exist" },
        { """{"themeid": 18, "image": "folder.jpg"}""", "is a folder, not a file" },
        { """{"themeid": 18, "image": "a.jpg", "sound": "missing.ogg"}""", "song: The file '" },
        { """{"themeid": 18}""", "no photo" },
        { """{"themeid": 18, "photos": []}""", "\"photos\" lists no photo" },
        { """{"themeid": 18, "image": "a.jpg", "quality": 540}""", "\"quality\" takes 360, 480, 720 or 1080 (got 540)" },
        { """{"themeid": 18, "image": "a.jpg", "layer": -1}""", "\"layer\" takes a whole number from 0 to 100" },
        { """{"themeid": 18, "image": "a.jpg", "text": 5}""", "\"text\" must be a string" },
        // A job writes into the output folder only, and over nothing.
        { """{"themeid": 18, "image": "a.jpg", "output": "../outside.mp4"}""", "must be a file name, not a path" },
        { """{"themeid": 18, "image": "a.jpg", "output": "/tmp/x.mp4"}""", "must be a file name, not a path" },
        { """{"themeid": 18, "image": "a.jpg", "output": ".hidden"}""", "must not start with a dot" },
        { """{"themeid": 18, "image": "a.jpg", "output": "taken"}""", "taken.mp4' already exists" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_reported_with_its_number_and_the_others_still_run(string bad, string expected)
    {
        var (jobs, errors) = Parse(
            """{"themeid": 5, "image": "a.jpg", "output": "first"}""",
            bad,
            """{"themeid": 5, "image": "b.jpg", "output": "third"}""");
        // The bad line sits between two good ones, so this shows both that its number is 2 and
        // that parsing goes on after it.
        var error = Assert.Single(errors);
        Assert.Equal(2, error.Line);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal(["first.mp4", "third.mp4"], jobs.Select(j => j.Name));
    }

    [Fact]
    public void A_name_used_twice_is_refused_on_the_second_line_naming_the_first()
    {
        var (jobs, errors) = Parse(
            """{"themeid": 5, "image": "a.jpg", "output": "same"}""",
            """{"themeid": 5, "image": "b.jpg", "output": "other"}""",
            """{"themeid": 5, "image": "b.jpg", "output": "same.mp4"}""");
        Assert.Equal(["same.mp4", "other.mp4"], jobs.Select(j => j.Name));
        var error = Assert.Single(errors);
        Assert.Equal((3, "the output name 'same.mp4' is already used by line 1"), (error.Line, error.Message));
    }

    [Theory]
    [InlineData(new[] { "--jobs", "j.jsonl", "--out", "o", "--parallel", "0" }, "--parallel takes a whole number from 1 to 64 (got '0').")]
    [InlineData(new[] { "--jobs", "j.jsonl", "--out", "o", "--text", "hi" }, "'--text' is not an option of a batch")]
    [InlineData(new[] { "--jobs", "j.jsonl" }, "kivo render --jobs needs the jobs file and --out.")]
    public void Wrong_batch_options_are_refused_with_a_sentence(string[] args, string expected)
    {
        // A refused command line gives null together with the sentence; only its beginning is
        // compared, so more text may follow it.
        Assert.Null(RenderJobs.Parse(args, out string? error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_reason_of_a_failed_job_is_the_renders_own_sentence_or_its_crash()
    {
        // A render that explains itself has its sentence after "The video was not made: ", taken
        // without the earlier log line or the line end. Without such a sentence, the text after
        // "Unhandled exception. " is used, and the stack trace below it is dropped.
        Assert.Equal("the song 'x' could not be read", RenderJobs.ReasonOf("a log line\nThe video was not made: the song 'x' could not be read.\n"));
        Assert.Equal("the render crashed: System.IO.IOException: disk full",
            RenderJobs.ReasonOf("Unhandled exception. System.IO.IOException: disk full\n   at Kivo.Something()\n   at Program.Main()"));
    }
}
