/*
 * Sends the running program two awkward songs, a named pipe that nobody writes to and a 90 s tone
 * still playing at quit, and then looks for ffmpeg processes that outlived it. The log must show
 * that the pipe was refused with a reason. Leftovers are found by reading command lines under
 * /proc, so the test needs Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The program's songs and its ffmpeg children: whatever the user picked, quitting leaves no
/// ffmpeg behind.</summary>
[Trait("Category", "Visual")]
public class SongFlowTests
{
    [Fact]
    public void A_song_that_never_opens_and_a_long_song_playing_at_quit_leave_no_ffmpeg_behind()
    {
        using var kivo = new KivoProcess();
        string fifo = Path.Combine(kivo.Dir, "never-opens.mp3");
        // The mode 0x180 is octal 600, read and write for the owner. Opening such a pipe for
        // reading normally blocks until a writer comes.
        Assert.Equal(0, mkfifo(fifo, 0x180));
        string song = Path.Combine(kivo.Dir, "long-song.ogg");
        using (var make = Process.Start("ffmpeg", new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "sine=f=60:d=90", "-ac", "2", "-c:a", "libvorbis", song }))
        {
            make.WaitForExit();
            Assert.Equal(0, make.ExitCode);
        }

        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            $$"""{"send": "AudioHelperMain.GetSelectedMusicPath", "arg": "{{fifo}}"}""",
            """{"wait": 1}""",
            $$"""{"send": "AudioHelperMain.GetSelectedMusicPath", "arg": "{{song}}"}""",
            // Long enough to be past the opening kept in memory: the song's decoder is running at quit.
            """{"wait": 8}""",
            """{"quit": true}""",
        });

        Assert.True(code == 0, kivo.Output);
        var log = File.ReadAllLines(Path.Combine(kivo.DataDir, "state", "kivo.log"));
        Assert.Contains(log, l => l.Contains("never-opens.mp3", StringComparison.Ordinal) &&
                                  (l.Contains("named pipe", StringComparison.Ordinal) || l.Contains("not a regular file", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.Contains("plays silence", StringComparison.Ordinal));
        // Only processes whose command line names this test's folder count, so other ffmpeg runs
        // on the machine do not fail the test.
        var left = Process.GetProcessesByName("ffmpeg").Where(p => CommandLine(p.Id).Contains(kivo.Dir, StringComparison.Ordinal)).ToList();
        Assert.True(left.Count == 0, string.Join("\n", left.Select(p => CommandLine(p.Id))));
    }

    private static string CommandLine(int pid)
    {
        // The arguments in cmdline are separated by NUL characters. A process that ends meanwhile
        // gives an empty text, which does not contain the folder, so it counts as gone.
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
