/*
 * Checks in-process how a command line is split, how render settles its output folder and how
 * progress is written. Options.Parse takes the global options from either side of the command and
 * leaves the rest, without the command's name, in CommandArgs; RenderCommand.Parse is then tested
 * on arguments of that shape. The progress tests compare exact text for given frame counts and
 * times, so a change in wording or spacing shows up here.
 */
using Kivo.Desktop.Cli;
using Kivo.Desktop.Render;
using Xunit;

namespace Kivo.EndToEnd;

public class RenderOptionsTests
{
    /// <summary>
    /// The columns are the arguments, the expected data folder, videos folder, seed and verbose
    /// flag, and what is left for the command. When --seed stands on both sides of the command, as
    /// in the third row, the later value wins: 2, not 1.
    /// </summary>
    public static TheoryData<string[], string?, string?, int?, bool, string[]> Lines => new()
    {
        // Global options before the command, after it, or both; the command's own options pass through.
        { ["--data-dir", "D", "render", "--quality", "360"], "D", null, null, false, ["--quality", "360"] },
        { ["render", "--quality", "360", "--data-dir", "D", "--videos-dir", "V", "--seed", "4"], "D", "V", 4, false, ["--quality", "360"] },
        { ["--seed", "1", "render", "--out", "O", "--seed", "2"], null, null, 2, false, ["--out", "O"] },
        { ["--verbose", "render", "--out", "O"], null, null, null, true, ["--out", "O"] },
        { ["render", "--out", "O", "--verbose"], null, null, null, true, ["--out", "O"] },
        // A value that looks like an option stays the command's ("--text --seed" writes "--seed").
        { ["render", "--text", "--seed", "--quality", "480"], null, null, null, false, ["--text", "--seed", "--quality", "480"] },
        { ["render", "--text", "--verbose"], null, null, null, false, ["--text", "--verbose"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Global_options_are_taken_before_or_after_the_command(string[] args, string? dataDir, string? videosDir, int? seed, bool verbose, string[] commandArgs)
    {
        var o = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal("render", o.Command);
        Assert.Equal((dataDir, videosDir, seed, verbose), (o.DataDir, o.VideosDir, o.Seed, o.Verbose));
        Assert.Equal(commandArgs, o.CommandArgs);
    }

    [Fact]
    public void A_bad_global_option_after_the_command_is_refused_with_a_sentence()
    {
        // The seed is checked even after the command, so the bad value is refused here and not
        // passed on to render.
        Options.Parse(["render", "--seed", "many"], out var error);
        Assert.Equal("--seed takes a whole number (got 'many').", error);
    }

    [Fact]
    public void The_videos_folder_stands_in_for_out_and_out_wins_over_it()
    {
        string dir = Directory.CreateTempSubdirectory("kivo-render-args-").FullName;
        try
        {
            string v = Path.Combine(dir, "videos"), o = Path.Combine(dir, "out");
            var r = RenderCommand.Parse(["--start-data", "{}", "--quality", "360"], out var error, videosDir: v);
            Assert.Null(error);
            Assert.Equal(v, r!.OutDir);
            // Nothing in the test made this folder, so Parse itself must create the output folder
            // it settles on.
            Assert.True(Directory.Exists(v));
            Assert.Equal(o, RenderCommand.Parse(["--start-data", "{}", "--quality", "360", "--out", o], out _, videosDir: v)!.OutDir);
            // With neither --out nor a videos folder there is nowhere to write, so the result is
            // null. The sentence names all three needed options, though only --out is missing.
            Assert.Null(RenderCommand.Parse(["--start-data", "{}", "--quality", "360"], out error));
            Assert.Equal("kivo render needs --start-data, --quality and --out.", error);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The frames are counted at 30 a second. In the second row 450 frames are 15 s of video made
    /// in 10 s, hence 1.50×, and the other 450 at 45 a second need 10 s more. In the last row 5 %
    /// of the 28 cells is 1.4, drawn as one, and 102600 frames at 90 a second take 1140 s, or
    /// 19:00. With no frame done there is no speed to work from, so speed and time left are
    /// omitted.
    /// </summary>
    public static TheoryData<long, long, double, string> Progress => new()
    {
        { 0, 900, 0.0, "[----------------------------]   0 %  0/900 frames" },
        { 450, 900, 10.0, "[##############--------------]  50 %  450/900 frames  1.50× real time  0:10 left" },
        { 900, 900, 20.0, "[############################] 100 %  900/900 frames  1.50× real time  0:00 left" },
        { 5400, 108000, 60.0, "[#---------------------------]   5 %  5400/108000 frames  3.00× real time  19:00 left" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_progress_line_says_how_far_how_fast_and_how_long_is_left(long done, long total, double elapsed, string expected) =>
        Assert.Equal(expected, RenderProgress.Line(done, total, 30, elapsed));

    [Fact]
    public void The_first_progress_update_draws_the_line_at_once()
    {
        // Nothing has been drawn yet: the redraw interval must not be counted from the start of time.
        var terminal = new StringWriter();
        new RenderProgress(terminal).Update(45, 90, 30);
        Assert.Contains("45/90 frames", terminal.ToString(), StringComparison.Ordinal);
        var batch = new StringWriter();
        RenderProgress.ForBatch(batch).Update(45, 90, 30);
        // The batch form is meant to be read back by a program: what one side writes,
        // TryParseBatchLine must understand, so the two have to change together. The line end is
        // trimmed off before parsing.
        Assert.True(RenderProgress.TryParseBatchLine(batch.ToString().TrimEnd(), out long done, out long total));
        Assert.Equal((45, 90), (done, total));
    }
}
