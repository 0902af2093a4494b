/*
 * Runs Kivo from JSON line scripts and checks what the host did through the exit code, the
 * recorded calls, the host log and the console output. One test follows the launch up to home and
 * sends in a photo and a song; the other lets a wait run out to see how a failing script is
 * reported.
 */
using Xunit;

namespace Kivo.EndToEnd;

[Trait("Category", "Visual")]
public class HostFlowTests
{
    private static string Fixture(string dir, string name, string lavfi, string extra)
    {
        string path = Path.Combine(dir, name);
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // The extra options are split at spaces, so no single option may contain one; the path is
        // added whole, which lets file names hold spaces and "#".
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", lavfi }.Concat(extra.Split(' ')).Append(path)) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void Launch_hands_over_to_the_host_which_opens_home_over_the_editor_and_answers_with_messages()
    {
        using var kivo = new KivoProcess();
        string photo = Fixture(kivo.Dir, "my photo #1.jpg", "testsrc2=s=720x960", "-frames:v 1");
        string song = Fixture(kivo.Dir, "song ü.mp3", "sine=f=60:d=6", "-ac 2");
        string home = Path.Combine(kivo.Dir, "home.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "LuanchApp", "timeout": 15}""",
            """{"waitCall": "CallHome", "timeout": 10}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
            """{"waitFrames": 5}""",
            $$"""{"screenshot": "{{home.Replace("\\", "\\\\", StringComparison.Ordinal)}}"}""",
            $$"""{"send": "ImageLoader.GetSelectedImgPath", "arg": "{{photo}}"}""",
            $$"""{"send": "AudioHelperMain.GetSelectedMusicPath", "arg": "{{song}}"}""",
            """{"waitFrames": 30}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var calls = kivo.Calls();
        int launch = calls.IndexOf("LuanchApp"), callHome = calls.IndexOf("CallHome");
        // IndexOf gives -1 for a missing call, so these two comparisons prove both that each call
        // came and that the launch came first.
        Assert.True(launch >= 0 && callHome > launch, string.Join(", ", calls));
        var lines = kivo.HostLogLines();
        Assert.Contains(lines, l => (string?)l["message"] == "LaunchApp.LoadPreviewAndroidScreen");
        Assert.True(File.Exists(home));
    }

    [Fact]
    public void A_script_step_that_times_out_ends_the_run_with_an_error_naming_its_line()
    {
        using var kivo = new KivoProcess();
        // Nothing here starts an export, so the wait on the script's second line must time out;
        // that is the 2 expected after the script's name.
        int code = kivo.RunScript(new[] { """{"waitFrames": 2}""", """{"waitCall": "videoComplete", "timeout": 0.5}""", """{"quit": true}""" }, "--headless");
        Assert.Equal(1, code);
        Assert.Contains("script.jsonl:2", kivo.Output, StringComparison.Ordinal);
        Assert.Contains("did not come within 0.5 s", kivo.Output, StringComparison.Ordinal);
    }
}
