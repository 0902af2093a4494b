/*
 * Checks how song and photo names given to render become absolute, first on plain strings and then
 * with a real render. StartDataPaths works against a folder passed in as text, so the string tests
 * need no such folder on disk. The last test makes a song and a photo with ffmpeg, starts the
 * program inside their folder and measures the finished video to see that this song was used.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kivo.Desktop.Render;
using Kivo.Testing;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The render command takes file names as the shell does: relative to the folder it runs in.</summary>
public class RenderRelativePathsTests
{
    /// <summary>
    /// Each row holds the start data, then the sound and image expected, with null for a key that
    /// is absent. Parent steps are resolved too: "../song.mp3" seen from /work/here becomes
    /// /work/song.mp3.
    /// </summary>
    public static TheoryData<string, string?, string?> StartData => new()
    {
        // Relative names become absolute; absolute names, addresses and empty names stay as they are.
        { """{"themeid": 18, "sound": "song.mp3", "image": "pics/photo.jpg"}""", "/work/here/song.mp3", "/work/here/pics/photo.jpg" },
        { """{"sound": "../song.mp3", "image": "/abs/photo.jpg"}""", "/work/song.mp3", "/abs/photo.jpg" },
        { """{"sound": "file:///music/a.mp3", "image": ""}""", "file:///music/a.mp3", "" },
        { """{"themeid": 3}""", null, null },
    };

    [Theory]
    [MemberData(nameof(StartData))]
    public void Song_and_photo_names_in_the_start_data_are_taken_from_the_working_folder(string start, string? sound, string? image)
    {
        var root = JsonNode.Parse(StartDataPaths.Absolute(start, "/work/here"))!.AsObject();
        // Casting a missing node to a string gives null, so this also checks that no "sound" key
        // is invented where the start data had none.
        Assert.Equal(sound, (string?)root["sound"]);
        Assert.Equal(image, (string?)root["image"]);
    }

    [Fact]
    public void Start_data_that_is_not_an_object_and_photo_lists_are_handled_as_the_editor_expects()
    {
        // Text that is not JSON, or whose root is not an object, comes back unchanged instead of
        // throwing.
        Assert.Equal("not json", StartDataPaths.Absolute("not json", "/w"));
        Assert.Equal("[1]", StartDataPaths.Absolute("[1]", "/w"));
        // The list is split at "?" and each name is judged by itself: /b.jpg is already absolute
        // and stays, while the names on either side of it get /w in front.
        Assert.Equal("/w/a.jpg?/b.jpg?/w/c/d.jpg", StartDataPaths.AbsolutePhotos("a.jpg?/b.jpg?c/d.jpg", "/w"));
        Assert.Null(StartDataPaths.AbsolutePhotos(null, "/w"));
    }

    [Fact]
    public void The_readme_command_with_files_in_the_current_folder_makes_the_video_with_that_song()
    {
        Assert.True(KivoProcess.HasDisplay, "the export needs a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        string work = Path.Combine(kivo.Dir, "work");
        Directory.CreateDirectory(work);
        Run(work, "ffmpeg", "-v", "error", "-y", "-i", RecordedMusic.PathOf("city-kick"), "-t", "6", "song.mp3");
        Run(work, "ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=800x1000", "-frames:v", "1", "photo.jpg");

        // As written, without a data folder: the render makes a temporary one, and removes it once done.
        string temp = Path.Combine(kivo.Dir, "tmp");
        Directory.CreateDirectory(temp);
        // TMPDIR puts the program's temporary folders inside this test's own folder, so a
        // kivo-render-* folder found there afterwards can only be one that this run left behind.
        var (code, stdout, stderr) = ToolRun.Exit(new Dictionary<string, string> { ["TMPDIR"] = temp }, work, "dotnet",
            Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll"), "render",
            "--start-data", """{"themeid": 18, "sound": "song.mp3", "image": "photo.jpg", "selectedThemeId": "-1"}""",
            "--quality", "360", "--out", "videos");
        Assert.True(code == 0, stdout + stderr);
        Assert.Empty(Directory.GetDirectories(temp, "kivo-render-*"));

        // The --out value was relative as well, so the video must turn up under the work folder,
        // and there must be exactly one.
        string video = Assert.Single(Directory.GetFiles(Path.Combine(work, "videos"), "*.mp4"));
        // With these options ffprobe prints the bare number of seconds. It uses a decimal point in
        // any locale, so the number is parsed with the invariant culture.
        double seconds = double.Parse(Run(work, "ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video).Trim(), CultureInfo.InvariantCulture);
        // The 6 s song, not the built-in one (33 s).
        Assert.InRange(seconds, 5.8, 6.3);
    }

    private static string Run(string dir, string file, params string[] args) => ToolRun.Run(dir, file, args);
}
