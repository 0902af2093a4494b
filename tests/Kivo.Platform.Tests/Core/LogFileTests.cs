/*
 * Checks the log's file output, its line cutting and its sinks. The file tests write through Debug
 * into a temporary folder of their own and read the result back once the AddFile handle is
 * disposed. The sink test collects lines in a list and disposes nested registrations to see which
 * one still delivers.
 */
using Xunit;

namespace Kivo.Platform.Tests.Core;

public class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_log_file_rotates_into_a_fixed_number_of_bounded_files()
    {
        string log = Path.Combine(dir, "kivo.log");
        // The 500 lines hold at least 90 characters each, about 45,000 in total, against room for
        // 3 × 4096 = 12,288 bytes. The oldest lines must therefore be dropped.
        using (Debug.AddFile(log, maxBytes: 4096, keep: 3))
            for (int i = 0; i < 500; i++) Debug.Log($"line {i:D4} " + new string('x', 80));

        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "kivo.log", "kivo.log.1", "kivo.log.2" }, files);
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        Assert.Contains("line 0499", File.ReadLines(log).Last());
        // The rotated files hold the lines just before, in order.
        var older = File.ReadLines(log + ".1").Last();
        // The fourth space-separated word of a line is its counter. If the current file starts at
        // 0480, the newest rotated file must end at 0479, so no line is lost at the switch.
        Assert.Contains($"line {int.Parse(File.ReadLines(log).First().Split(' ')[3]) - 1:D4}", older);
    }

    [Fact]
    public void Long_lines_are_cut_in_the_file_and_say_how_much_was_left_out()
    {
        string log = Path.Combine(dir, "kivo.log");
        string path = "/photos/" + new string('p', 100_000) + ".jpg";
        using (Debug.AddFile(log)) Debug.Log("Err 1 : " + path);
        string line = Assert.Single(File.ReadAllLines(log));
        Assert.True(line.Length < Debug.MaxFileLineChars + 100, $"{line.Length} characters");
        // "Err 1 : " has 8 characters, so the message is 8 + path.Length long, and whatever
        // exceeds the limit is the reported count. The extra 100 allowed above leave room for the
        // line's prefix and this notice.
        Assert.EndsWith($"… ({8 + path.Length - Debug.MaxFileLineChars} more characters)", line);
        Assert.Equal("ab\ud83d\ude00… (1 more characters)", Debug.Cut("ab\ud83d\ude00c", 4));
        // The emoji takes two UTF-16 units. A cut at 4 keeps it whole and leaves 1, while a cut at
        // 3 would split the pair, so the cut moves back to 2 and leaves 3.
        Assert.Equal("ab… (3 more characters)", Debug.Cut("ab\ud83d\ude00c", 3));
    }
    [Fact]
    public void A_sink_gets_only_the_lines_of_its_level_and_above_even_when_one_delegate_is_attached_twice()
    {
        var seen = new List<string>();
        Action<string> sink = seen.Add;
        using (Debug.AddSink(sink, LogLevel.Warning))
        {
            // The inner registration of the same delegate has no level and is disposed first. Only
            // that one may go: the next info line must be missing while warnings still arrive.
            using (Debug.AddSink(sink))
                Debug.Log("info while both");
            Debug.Log("info");
            Debug.LogWarning("warning");
            Debug.LogError("error");
        }
        Debug.LogError("after");
        Assert.Equal(new[] { "info while both", "warning", "error" }, seen);
    }
}
