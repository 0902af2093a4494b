/*
 * Checks WebLoader's requests from start to finish: files are read away from the main thread, and
 * results arrive while the test steps frames. StepUntil drives the FrameDriver's world until a
 * request is done, and SongLoader waits for one inside a frame task as game code would. Failures
 * must come back as text in Error, not as exceptions, whether the file is missing, broken, refused
 * or too slow. The driver is made before each test and disposed after it, and one test disposes it
 * early to load without a world.
 */
using System.Collections;
using Kivo.Platform.Tests.Audio;
using Xunit;

namespace Kivo.Platform.Tests.Web;

public class WebLoaderTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    /// <summary>Steps frames until the condition holds; the work runs off the main thread, so frames
    /// are spaced in real time (up to 10 s).</summary>
    private bool StepUntil(Func<bool> condition)
    {
        // The limit is real time, not frames, because the reading goes on in the background
        // however fast the frames are stepped. The condition is checked once more at the end,
        // since the last step may have met it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(2);
            driver.Step();
        }
        return condition();
    }

    /// <summary>The editor's song loading as the song controller does it: pause, request, wait frame by
    /// frame until done, then play the new clip or keep the old one on an error.</summary>
    private sealed class SongLoader : Behaviour
    {
        public AudioSource player = null!;
        public string? lastError;

        public IEnumerator Load(string path)
        {
            // The path is joined on without escaping, so spaces, # and % reach the loader as they
            // are.
            var request = WebLoader.LoadAudioClip("file://" + path);
            while (!request.IsDone) yield return null;
            if (request.Error is not null)
            {
                lastError = request.Error;
                // Stops before the clip is touched, which is what keeps the previous song playing.
                yield break;
            }
            player.Clip = request.Result;
            player.Play();
        }
    }

    [Fact]
    public void A_song_arrives_as_a_playing_clip_through_a_frame_task_from_a_path_with_spaces_unicode_and_hash()
    {
        var dir = Path.Combine(AudioFixtures.Dir, "my songs #1", "für Élise ♪");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "track 50% ?.mp3");
        File.Copy(AudioFixtures.ClickMp3, path, overwrite: true);
        var go = new GameObject("song");
        var player = go.AddComponent<AudioSource>();
        var loader = go.AddComponent<SongLoader>();
        loader.player = player;

        loader.StartTask(loader.Load(path));
        // Also shows that StartTask does not wait for the file: the clip can only be set on a
        // later frame, after the request is done.
        Assert.Null(player.Clip); // the first step only made the request

        Assert.True(StepUntil(() => player.IsPlaying), loader.lastError);
        // The clip is named after the file without its extension, and the % and ? come through
        // unchanged.
        Assert.Equal("track 50% ?", player.Clip!.Name);
        Assert.InRange(player.Clip.Length, 2.99f, 3.01f);
    }

    [Fact]
    public void A_corrupt_or_missing_song_is_an_error_and_the_previous_song_keeps_playing()
    {
        var corrupt = Path.Combine(AudioFixtures.Dir, "noise.mp3");
        var bytes = new byte[8000];
        // A fixed seed gives the same noise in every run, so the decoder meets the same bytes each
        // time.
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(corrupt, bytes);
        var go = new GameObject("song");
        var player = go.AddComponent<AudioSource>();
        var loader = go.AddComponent<SongLoader>();
        loader.player = player;
        var before = AudioFixtures.Tone(60, seconds: 30);
        player.Clip = before;
        player.Play();

        foreach (var path in new[] { corrupt, Path.Combine(AudioFixtures.Dir, "gone.mp3") })
        {
            // Cleared for each path; otherwise the wait for the second would end at once on the
            // first one's error.
            loader.lastError = null;
            loader.StartTask(loader.Load(path));
            Assert.True(StepUntil(() => loader.lastError is not null));
            Assert.Contains(Path.GetFileName(path), loader.lastError);
            Assert.Same(before, player.Clip);
            Assert.True(player.IsPlaying);
        }
    }

    [Fact]
    public void Requests_complete_on_the_main_thread_between_frames_and_without_a_world_at_once()
    {
        var path = Path.Combine(AudioFixtures.Dir, "bytes.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        var op = WebLoader.LoadBytes(FileUrl.FromPath(path));
        int mainThread = Environment.CurrentManagedThreadId;
        int completedOn = -1;
        // Starts at -1, which is no thread's id, so a callback that never ran fails the comparison
        // as well.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.True(StepUntil(() => op.IsDone));
        Assert.Equal(mainThread, completedOn);
        Assert.Equal([1, 2, 3], op.Result);

        // An address that is not a local file is refused within the call, so no frame has to be
        // stepped.
        var refused = WebLoader.LoadBytes("https://example.com/x");
        Assert.True(refused.IsDone);
        Assert.Contains("https:", refused.Error);

        // With the world gone no frame could deliver a result, so the next load must finish before
        // it returns. The class's Dispose calls this a second time after the test.
        driver.Dispose();
        var direct = WebLoader.LoadBytes("file://" + path);
        Assert.True(direct.IsDone);
        Assert.Equal([1, 2, 3], direct.Result);
    }

    [Fact]
    public void A_reader_that_throws_gives_an_error_value()
    {
        var path = Path.Combine(AudioFixtures.Dir, "bytes.bin");
        File.WriteAllBytes(path, [1]);
        // The reader's exception is thrown off the main thread; its message must end up in Error
        // instead of being lost or stopping the game.
        var op = WebLoader.Load<string>("file://" + path, _ => throw new InvalidDataException("not an image"));

        Assert.True(StepUntil(() => op.IsDone));
        Assert.Contains("not an image", op.Error);
        Assert.Null(op.Result);
    }

    [Fact]
    public void A_read_that_does_not_finish_in_time_fails_and_its_late_result_is_dropped()
    {
        var path = Path.Combine(AudioFixtures.Dir, "slow.bin");
        File.WriteAllBytes(path, [1]);
        // Holds the reader back until the test lets it go. The reader's own 10 s limit frees its
        // thread even if an assertion fails before Set.
        using var release = new ManualResetEventSlim();
        var op = WebLoader.Load<string>("file://" + path, _ =>
        {
            release.Wait(TimeSpan.FromSeconds(10)); // a read stuck on a slow or hung file system
            return ("late", null);
        }, TimeSpan.FromMilliseconds(200));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(StepUntil(() => op.IsDone));
        // The request's limit is 200 ms and the reader would hold for 10 s, so ending within 5 s
        // shows that the limit ended it.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        Assert.Contains("did not finish within", op.Error);
        release.Set();
        // Gives the reader time to return "late", and the three frames after it give the loader
        // the chance to deliver it. Result must stay null, and nothing may be left pending.
        Thread.Sleep(100);
        driver.Step(3);
        Assert.Null(op.Result);
        Assert.Equal(0, BackgroundLoads.Of(driver.World).Pending);
    }

    [Fact]
    public void A_png_arrives_as_an_image_and_as_a_texture_and_a_broken_one_as_an_error()
    {
        var dir = Path.Combine(AudioFixtures.Dir, "photos #2");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "café 1.png");
        var image = new PixelImage(6, 4);
        image.Fill(new Color32(255, 0, 0));
        image.SavePng(png);
        var broken = Path.Combine(dir, "broken.png");
        // Begins like a PNG and then breaks off, so it is the decoding that fails and not the
        // finding of the file.
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        var good = WebLoader.LoadImage("file:///" + png);
        var texture = WebLoader.LoadTexture("file:///" + png);
        var bad = WebLoader.LoadTexture("file:///" + broken);

        Assert.True(StepUntil(() => good.IsDone && texture.IsDone && bad.IsDone));
        Assert.True(good.Succeeded, good.Error);
        Assert.Equal((6, 4), (good.Result!.Width, good.Result.Height));
        Assert.Equal(new Color32(255, 0, 0), good.Result.GetPixel(2, 2));
        Assert.True(texture.Succeeded, texture.Error);
        Assert.Equal((6, 4, "café 1"), (texture.Result!.Width, texture.Result.Height, texture.Result.Name));
        // Pixel (2, 2) of a picture six wide starts at byte 4 * (2 * 6 + 2) = 56. The whole
        // picture is red, so this checks the channel order but not the row order.
        Assert.Equal([255, 0, 0, 255], texture.Result.Pixels!.AsSpan(4 * (2 * 6 + 2), 4).ToArray());
        Assert.Contains("broken.png", bad.Error);
    }
}
