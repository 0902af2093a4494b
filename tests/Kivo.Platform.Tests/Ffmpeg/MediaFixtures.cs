using System.Runtime.InteropServices;
using Kivo.Platform.Tests.Audio;

namespace Kivo.Platform.Tests.Ffmpeg;

/// <summary>Small media files made with ffmpeg (once per run) and hostile paths: a named pipe, a device,
/// a text file that claims to be a song.</summary>
public static class MediaFixtures
{
    /// <summary>One second of 64 × 36 video at 30 fps whose frame n is filled with grey level 8n, with a tone.</summary>
    public static string GreyRampVideo => AudioFixtures.Make("ramp.mp4",
        "color=c=black:s=64x36:r=30:d=1,geq=lum='8*N':cb=128:cr=128",
        "-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv444p", "-c:a", "aac", "-shortest");

    /// <summary>Two seconds of 1280 × 720 test pattern at 30 fps.</summary>
    public static string BigVideo => AudioFixtures.Make("big.mp4", "testsrc=s=1280x720:r=30:d=2", "-c:v", "libx264", "-preset", "ultrafast");

    public static string Song => AudioFixtures.Make("song.mp3", "sine=frequency=440:sample_rate=48000:duration=2", "-c:a", "libmp3lame");

    /// <summary>An MP3 with a cover picture: still a song.</summary>
    public static string SongWithCover
    {
        get
        {
            string cover = Picture;
            var path = Path.Combine(AudioFixtures.Dir, "covered.mp3");
            if (!File.Exists(path))
                AudioFixtures.Run("ffmpeg", new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", Song, "-i", cover, "-map", "0:a", "-map", "1:v",
                    "-c:a", "copy", "-c:v", "png", "-disposition:v", "attached_pic", path });
            return path;
        }
    }

    public static string Picture => AudioFixtures.Make("picture.png", "testsrc=s=32x32:d=1", "-frames:v", "1");

    /// <summary>A text file named like a song.</summary>
    public static string TextPretendingToBeSong
    {
        get
        {
            var path = Path.Combine(AudioFixtures.Dir, "notes.mp3");
            File.WriteAllText(path, "These are my notes, not a song.\n");
            return path;
        }
    }

    /// <summary>A song cut off after its first few kilobytes.</summary>
    public static string TruncatedSong
    {
        get
        {
            var path = Path.Combine(AudioFixtures.Dir, "truncated.mp3");
            var bytes = File.ReadAllBytes(AudioFixtures.Make("long.mp3", "sine=frequency=440:sample_rate=48000:duration=20", "-c:a", "libmp3lame", "-b:a", "128k"));
            File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 4).ToArray());
            return path;
        }
    }

    /// <summary>A named pipe nobody writes to (opening it blocks for good).</summary>
    public static string Fifo(string name = "never.mp3")
    {
        var path = Path.Combine(AudioFixtures.Dir, name);
        if (!File.Exists(path) && mkfifo(path, 0x180) != 0)
            throw new InvalidOperationException($"mkfifo failed with error {Marshal.GetLastPInvokeError()}.");
        return path;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
