/*
 * Checks MediaProbe against media made by MediaFixtures, against paths that hold no media, and
 * against JSON handed straight to Parse. Both theories take their rows from static methods, and
 * building a row creates its fixture file, so the files exist before a test body gets its path.
 */
using Xunit;
namespace Kivo.Platform.Tests.Ffmpeg;

public class MediaProbeTests
{
    /// <summary>
    /// The -1 for the picture switches off the duration check, because the test compares durations
    /// only when seconds is above zero.
    /// </summary>
    public static TheoryData<string, MediaKind, double> Files() => new()
    {
        { MediaFixtures.Song, MediaKind.Audio, 2.0 },
        { MediaFixtures.SongWithCover, MediaKind.Audio, 2.0 },
        { MediaFixtures.GreyRampVideo, MediaKind.Video, 1.0 },
        { MediaFixtures.Picture, MediaKind.Image, -1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_told_by_what_it_holds(string path, MediaKind kind, double seconds)
    {
        var probe = MediaProbe.Probe(path);

        Assert.True(probe.Succeeded, probe.Error);
        Assert.Equal(kind, probe.Kind);
        if (seconds > 0) Assert.InRange(probe.Duration ?? 0, seconds - 0.1, seconds + 0.1);
        if (kind == MediaKind.Video)
        {
            // GreyRampVideo is generated at 64 × 36, and its tone names no sample rate, so
            // ffmpeg's sine source uses its default of 44100.
            Assert.Equal((64, 36), (probe.First("video")!.Width, probe.First("video")!.Height));
            Assert.Equal(44100, probe.First("audio")!.SampleRate);
        }
    }

    public static TheoryData<string, string> BadPaths() => new()
    {
        { MediaFixtures.TextPretendingToBeSong, "not a media file" },
        { MediaFixtures.Fifo(), "named pipe" },
        { "/dev/zero", "device" },
        { "/no/such/song.mp3", "does not exist" },
        { Path.GetTempPath(), "folder" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_is_no_media_file_gives_a_reason_at_once(string path, string reason)
    {
        // The pipe and /dev/zero never come to an end, so a quick answer shows that they were
        // refused without being read.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var probe = MediaProbe.Probe(path);

        Assert.False(probe.Succeeded);
        Assert.Equal(MediaKind.Unknown, probe.Kind);
        Assert.Contains(reason, probe.Error);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    public void Odd_answers_of_ffprobe_are_read_without_failing()
    {
        // The duration is N/A in both the stream and the format, so there is no other value to
        // fall back on and it must come out as null.
        var r = MediaProbe.Parse("""{"streams":[{"index":0,"codec_type":"audio","sample_rate":"48000","channels":2,"duration":"N/A"}],"format":{"format_name":"ogg","duration":"N/A"}}""");
        Assert.NotNull(r);
        Assert.Equal(MediaKind.Audio, r!.Kind);
        Assert.Null(r.Duration);
        Assert.Equal(48000, r.Streams[0].SampleRate);

        // Text that is not JSON gives no result at all, while an empty object gives a result of
        // unknown kind.
        Assert.Null(MediaProbe.Parse("not json"));
        Assert.Equal(MediaKind.Unknown, MediaProbe.Parse("{}")!.Kind);
    }
}
