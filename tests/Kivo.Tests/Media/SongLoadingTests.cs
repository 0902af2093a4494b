/*
 * Sends picked paths through AudioHelperMain.GetSelectedMusicPath and steps the editor's frames
 * until the new clip or the error line turns up, for at most 600 frames. One test feeds it the
 * paths that Hostile builds, after a good song has been loaded to fall back on; the other follows
 * a long song from picking to audible output. Toast.Presenter is static and is replaced during the
 * first test. The libc call and /dev/zero tie these tests to Unix-like systems.
 */
using Kivo.Bridge;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Testing;
using Kivo.Tests.Editor;
using Xunit;

namespace Kivo.Tests.Media;

/// <summary>Songs picked in the editor that are no songs: each load ends at once with the reason logged after
/// "LoadMusic EX" and a notice to the user, the previous song playing on and still the one the export will
/// record, and no ffmpeg left behind.</summary>
public class SongLoadingTests
{
    public static TheoryData<string> HostileSongs() => new() { "fifo", "device", "huge", "text" };

    [Theory]
    [MemberData(nameof(HostileSongs))]
    public void A_song_path_that_is_no_song_fails_at_once_and_keeps_the_previous_song(string kind)
    {
        using var temp = new TempFolder("kivo-songs-");
        using var rig = new EditorRig(withHost: true);
        string good = rig.Song16("tune", 2f);
        AudioHelperMain.instance!.GetSelectedMusicPath(good);
        Assert.True(rig.Driver.StepUntil(() => AudioHelperMain.instance.audioClip?.Name == "tune", 600));
        Assert.True(rig.Song.IsPlaying);
        // Taken after the good song has loaded, so that only processes started for the bad path
        // can count as left behind.
        var children = ChildProcess.LiveIds();
        string bad = Hostile(kind, temp.Path);
        var toasts = new List<string>();
        // Put back in the finally block, so a failed assertion does not leave later tests writing
        // to this list.
        var presenter = Toast.Presenter;
        Toast.Presenter = toasts.Add;
        try
        {
            var watch = Stopwatch.StartNew();
            AudioHelperMain.instance.GetSelectedMusicPath(bad);
            Assert.True(rig.Driver.StepUntil(() => rig.Log.Any(l => l.StartsWith("LoadMusic EX", StringComparison.Ordinal)), 600));
            rig.Driver.Step(1);

            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the load took {watch.Elapsed}");
            // The length check demands some reason after the prefix; the bare prefix would not do.
            Assert.Contains(rig.Log, l => l.StartsWith("LoadMusic EX", StringComparison.Ordinal) && l.Length > "LoadMusic EX".Length);
            // In the language of the moment (other tests switch it): the table's row, not its key.
            string notice = Kivo.Editor.EditorTexts.Get(AudioHelperMain.SongUnplayableToast);
            Assert.NotEqual(AudioHelperMain.SongUnplayableToast, notice);
            Assert.Equal([notice], toasts);
            Assert.Equal("tune", AudioHelperMain.instance.audioClip!.Name);
            // The song is held in several places, the helper's clip, the export record and the
            // path in ShowToast, and a failed load must leave all of them on the old one.
            Assert.Same(AudioHelperMain.instance.audioClip, rig.Record.selectionAudioClip);
            Assert.Equal(good, rig.Record.audioPath);
            Assert.Equal(good, ShowToast.instance!.musicPathA);
            Assert.True(rig.Song.IsPlaying, "the previous song stopped");
            Assert.Empty(ChildProcess.LiveIds().Except(children));
        }
        finally
        {
            Toast.Presenter = presenter;
        }
    }

    [Fact]
    public void A_long_picked_song_is_streamed_with_its_exact_length_and_plays_in_the_preview()
    {
        using var rig = new EditorRig();
        string path = rig.Song16("long-tune", 30f);
        AudioHelperMain.instance!.GetSelectedMusicPath(path);
        Assert.True(rig.Driver.StepUntil(() => AudioHelperMain.instance.audioClip?.Name == "long-tune", 600));

        var clip = AudioHelperMain.instance.audioClip!;
        Assert.True(clip.IsStreamed);
        // 30 s at 48,000 frames a second is 1,440,000, and it must match exactly, not roughly as
        // an estimate from the bit rate would.
        Assert.Equal(30 * 48_000, clip.Frames);
        rig.Seconds(6f); // past the opening kept in memory
        Assert.True(rig.Song.IsPlaying);
        Assert.InRange(rig.Song.Time, 5.9f, 6.1f);
        var heard = new float[1024];
        AudioListener.GetOutputData(heard, 0);
        // One sample above 0.01 is enough, as a wave also passes through zero. This shows that
        // sound really comes out and not just that the play time advances.
        Assert.Contains(heard, v => Math.Abs(v) > 0.01f);
    }

    private static string Hostile(string kind, string dir)
    {
        switch (kind)
        {
            case "fifo":
                string fifo = Path.Combine(dir, "never.mp3");
                // C# has no octal literals: 0x180 is mode 0600, read and write for the owner.
                // Nobody opens the pipe for writing, so a plain read of it would wait for ever.
                if (mkfifo(fifo, 0x180) != 0) throw new InvalidOperationException("mkfifo failed");
                return fifo;
            case "device":
                return "/dev/zero";
            case "huge":
                // A sparse file: 4 GB that take no room.
                string huge = Path.Combine(dir, "huge.wav");
                // The L matters: as an int, 4 << 30 overflows to 0. The file's 4,294,967,296 bytes
                // all read as zero, so it has no WAV header either.
                using (var f = File.Create(huge)) f.SetLength(4L << 30);
                return huge;
            default:
                // Plain text under an .mp3 name, so the failure has to come from the content and
                // not from the extension.
                string text = Path.Combine(dir, "notes.mp3");
                File.WriteAllText(text, "not a song");
                return text;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
