using Kivo.Desktop.Host;
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The photo picker keeps a bounded number of thumbnails across folders, never drops one on
/// screen, and a photo whose thumbnail was let go is decoded again rather than shown as broken.</summary>
public sealed class PickerThumbnailTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-thumbs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string[] Photos(int count) => Enumerable.Range(0, count).Select(i =>
    {
        string path = Path.Combine(dir, $"p{i}.jpg");
        ToolRun.Run(null, "ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x{i * 40:X2}8040:s=64x48", "-frames:v", "1", path);
        return path;
    }).ToArray();

    // Without a world the image loader reads at once, so the check runs to its end here.
    private static (FileCheck? Check, Texture? Thumb) Check(MediaCheck checks, string path)
    {
        (FileCheck?, Texture?) result = default;
        var run = checks.CheckPhoto(path, (c, t) => result = (c, t));
        while (run.MoveNext()) { }
        return result;
    }

    [Fact]
    public void Only_the_least_recently_shown_thumbnails_off_screen_are_let_go_and_come_back_when_shown_again()
    {
        var photos = Photos(5);
        var checks = new MediaCheck(keptThumbnails: 3);
        var thumbs = photos.Select(p => Check(checks, p).Thumb!).ToArray();
        Assert.All(thumbs, t => Assert.True(t.IsAlive));
        Assert.NotNull(checks.Thumbnail(photos[0])); // p0 seen again: now the most recent

        // A folder showing p3 and p4 opens: of p0, p1, p2 the two least recently seen go.
        checks.KeepThumbnails([photos[3], photos[4]]);
        Assert.Equal(3, checks.ThumbnailCount);
        Assert.False(thumbs[1].IsAlive);
        Assert.False(thumbs[2].IsAlive);
        Assert.All(new[] { thumbs[0], thumbs[3], thumbs[4] }, t => Assert.True(t.IsAlive));

        // Back in the first folder: the let-go photo is still readable and gets a fresh thumbnail.
        var (check, thumb) = Check(checks, photos[1]);
        Assert.True(check!.Readable);
        Assert.True(thumb is { IsAlive: true, Width: > 0 });

        // Everything on screen stays, even past the number kept.
        checks.KeepThumbnails(photos);
        Assert.Equal(4, checks.ThumbnailCount);
    }
}
