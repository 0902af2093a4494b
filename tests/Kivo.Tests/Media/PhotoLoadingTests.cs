/*
 * Drives photo picking in the editor frame by frame and checks which picture is shown and which
 * textures are still alive. The tests build an EditorRig first, hand a path to the static
 * ImageLoader.instance, step frames until the load has come through, then read the outcome from
 * the export record, the selected theme (ShownPhoto) or the slideshow. Solid colours tell the
 * photos apart, and held Texture references let a test ask about IsAlive after a replacement.
 * SlowUploads takes the place of the graphics backend where the moment of the GPU upload matters.
 */
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Testing;
using Kivo.Tests.Editor;
using Xunit;

namespace Kivo.Tests.Media;

public sealed class PhotoLoadingTests : IDisposable
{
    private static readonly Color32 Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(40, 60, 230);
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this folder. One test also
    /// passes the folder itself as a photo path.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-photos-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Looked up anew on each call, so it follows the theme selected at that moment. It needs a
    /// selected theme with at least one user image; null means only that the image has no sprite.
    /// </summary>
    private static Sprite? ShownPhoto(EditorRig rig) =>
        rig.Editor.selectedPrefabTheme!.GetComponent<ThemeDetails>()!.lstOfUserImage[0]._Images[0].Sprite;

    [Fact]
    public void Each_new_photo_releases_the_texture_of_the_one_it_replaces()
    {
        using var rig = new EditorRig();
        var shown = new List<Texture>();
        foreach (var colour in new[] { Red, Green, Blue, Red, Green })
        {
            // The name comes from the count, p0 to p4, so the repeated red and green are still new
            // paths and not a second request for an old one.
            ImageLoader.instance!.GetSelectedImgPath(rig.Photo("p" + shown.Count, colour));
            rig.Seconds(0.3f);
            Assert.Equal(colour, EditorRig.ColourOf(ShownPhoto(rig)));
            shown.Add(rig.Record.selectedImageSprite!.Texture);
        }
        // Of the five textures the first four have been replaced and must be released; only the
        // fifth is still in use.
        Assert.All(shown.SkipLast(1), t => Assert.False(t.IsAlive));
        Assert.True(shown[^1].IsAlive);

        // A photo set replaces the previous set in the same way; the single photo stays for the export record.
        var sets = new List<Texture[]>();
        // Three rounds, so that the release is seen twice: sets 0 and 1 must be gone while set 2
        // lives.
        for (int k = 0; k < 3; k++)
        {
            ImageLoader.instance!.GetSelectedMultipleImagePath(string.Join("?", rig.Photo($"a{k}", Red), rig.Photo($"b{k}", Blue)));
            rig.Seconds(0.5f);
            sets.Add(ImageLoader.instance.pathSprites.Select(s => s.Texture).Distinct().ToArray());
        }
        Assert.Equal(2, sets[^1].Length); // a path named in several slots is decoded once
        Assert.All(sets[0].Concat(sets[1]), t => Assert.False(t.IsAlive));
        Assert.All(sets[^1], t => Assert.True(t.IsAlive));
        Assert.True(shown[^1].IsAlive);
    }

    /// <summary>A GPU that needs a few frames to take each new picture (as a big photo's upload in slices).</summary>
    private sealed class SlowUploads(int framesEach) : IGraphicsBackend, ITextureUploader
    {
        /// <summary>
        /// Drawing is passed on unchanged to a recording backend; only the answer to UploadAhead is
        /// this class's own.
        /// </summary>
        private readonly RecordingBackend inner = new();
        /// <summary>
        /// Calls to UploadAhead per texture. The number of keys tells a test how many different
        /// pictures have been offered for upload.
        /// </summary>
        private readonly Dictionary<Texture, int> asked = new();

        public IReadOnlyCollection<Texture> Asked => asked.Keys;

        /// <summary>
        /// Answers false for the first framesEach calls about a texture and true from then on: with
        /// 20, calls 1 to 20 say "not yet" and call 21 says it is up. Each texture has its own
        /// count, so two photos of a set become ready independently.
        /// </summary>
        public bool UploadAhead(Texture texture)
        {
            asked[texture] = asked.GetValueOrDefault(texture) + 1;
            return asked[texture] > framesEach;
        }

        public void BeginTarget(RenderTexture? target, int width, int height) => inner.BeginTarget(target, width, height);
        public void Clear(Color color) => inner.Clear(color);
        public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material) => inner.DrawTriangles(vertices, texture, material);
        public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material) => inner.DrawQuad(corners, texture, material);
        public void PushClip(Rect pixels) => inner.PushClip(pixels);
        public void PopClip() => inner.PopClip();
        public void EndTarget() => inner.EndTarget();
    }

    [Fact]
    public void A_new_photo_shows_once_it_is_on_the_GPU_and_the_one_before_stays_until_then()
    {
        using var rig = new EditorRig();
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("first", Green));
        rig.Seconds(0.3f);
        var gpu = new SlowUploads(framesEach: 20);
        // Swapped in only after the first photo is showing, so that photo never enters Asked and
        // the counts below start from the second.
        RenderSystem.For(rig.Driver.World).Backend = gpu;

        ImageLoader.instance.GetSelectedImgPath(rig.Photo("second", Red));
        // Steps until the decoded photo is first offered to the GPU, which starts its count. The
        // limit of 600 frames turns a load that never arrives into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 600 && gpu.Asked.Count == 0; i++) rig.Driver.Step(1, EditorRig.Dt);
        var texture = Assert.Single(gpu.Asked);
        // With one ask per frame, 15 more frames bring the count to about 16, short of the 21
        // needed, so green must still show. The 10 frames after that take it past 21 and red
        // appears.
        rig.Driver.Step(15, EditorRig.Dt);
        Assert.Equal(Green, EditorRig.ColourOf(ShownPhoto(rig)));
        rig.Driver.Step(10, EditorRig.Dt);
        Assert.Same(texture, ShownPhoto(rig)!.Texture);
        Assert.Equal(Red, EditorRig.ColourOf(ShownPhoto(rig)));

        // A photo set: the slideshow and its miniatures take the photos once all of them are up.
        ImageLoader.instance.GetSelectedMultipleImagePath(string.Join("?", rig.Photo("a", Blue), rig.Photo("b", Green)));
        // Three textures in all: the second single photo, asked for earlier, and the two of this
        // set.
        for (int i = 0; i < 600 && gpu.Asked.Count < 3; i++) rig.Driver.Step(1, EditorRig.Dt);
        Assert.Equal(3, gpu.Asked.Count);
        var slideshow = rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
        var before = slideshow.lstOFImage[0]._Image[0].Sprite;
        // Five frames are too few for either upload, so the slideshow must still hold the very
        // same sprite object.
        rig.Driver.Step(5, EditorRig.Dt);
        Assert.Same(before, slideshow.lstOFImage[0]._Image[0].Sprite);
        rig.Seconds(0.5f);
        Assert.Equal(Blue, EditorRig.ColourOf(slideshow.lstOFImage[0]._Image[0].Sprite));
        Assert.Equal(Green, EditorRig.ColourOf(slideshow.lstOFImage[1]._Image[0].Sprite));
    }

    [Fact]
    public void Paths_that_never_end_fail_at_once_and_leave_the_previous_photo()
    {
        using var rig = new EditorRig(withHost: true);
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("first", Green));
        rig.Seconds(0.3f);
        string fifo = Path.Combine(dir, "pipe.jpg");
        // A named pipe without a writer: opening it to read would block for good. Of the other two
        // paths, /dev/zero delivers bytes without end and dir is no file at all.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk!.WaitForExit();

        foreach (var path in new[] { fifo, "/dev/zero", dir })
        {
            // Cleared for each path, so that Assert.Single counts the lines of this load alone.
            rig.Log.Clear();
            // Real time rather than frame time, taken over both the call and the frames after it,
            // so a read that stalls in either place counts.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            ImageLoader.instance!.GetSelectedImgPath(path);
            rig.Seconds(0.3f);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"{path} took {watch.Elapsed}");
            Assert.Single(rig.Log, l => l.StartsWith("Err 1 : ", StringComparison.Ordinal));
            Assert.Single(rig.Log, l => l.StartsWith("Err 2 : ", StringComparison.Ordinal));
            Assert.Equal(Green, EditorRig.ColourOf(ShownPhoto(rig)));
            Assert.True(rig.Song.IsPlaying);
        }
    }

    [Fact]
    public void A_photo_read_ahead_goes_to_the_first_request_only_and_not_once_the_file_changed()
    {
        using var rig = new EditorRig();
        string path = rig.Photo("ahead", Red);
        ReadAhead(path);
        ImageLoader.instance!.GetSelectedImgPath(path);
        rig.Seconds(0.3f);
        Assert.Equal(Red, EditorRig.ColourOf(ShownPhoto(rig)));
        var first = rig.Record.selectedImageSprite!.Texture;

        // Asked for again, the same file is read afresh: the photo it replaces releases its own texture only.
        ImageLoader.instance.GetSelectedImgPath(path);
        rig.Seconds(0.3f);
        var second = rig.Record.selectedImageSprite!.Texture;
        Assert.NotSame(first, second);
        // Were the texture shared between both requests, releasing the replaced photo would also
        // have destroyed the one now on show.
        Assert.True(second.IsAlive);

        // Read ahead, then saved anew before the editor asks for it: the new picture is shown.
        ReadAhead(path);
        rig.Photo("ahead", Blue);
        // Moves the write time clearly forward: two saves in quick succession could otherwise
        // carry the same time stamp, and the change would not show in it.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        ImageLoader.instance.GetSelectedImgPath(path);
        rig.Seconds(0.3f);
        Assert.Equal(Blue, EditorRig.ColourOf(ShownPhoto(rig)));
    }

    private static void ReadAhead(string path)
    {
        // Waited for without stepping a frame, so the read has to finish independently of the
        // frame loop, and it is complete before the editor asks for the photo.
        var read = ImageLoader.Prefetch(path);
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Photos_are_decoded_no_larger_than_the_preview_and_the_export_can_show()
    {
        using var rig = new EditorRig(withHost: true);
        string big = Path.Combine(dir, "big.png");
        File.WriteAllBytes(big, BigPng.TwoColours(6000, 4000, Red, Blue));
        ImageLoader.instance!.GetSelectedImgPath(big);
        rig.Seconds(0.3f);
        var texture = rig.Record.selectedImageSprite!.Texture;
        // The longer side is brought down to the limit and the other keeps the 3:2 shape: 2560 ×
        // 4000 / 6000 = 1706.67, rounded to 1707.
        Assert.Equal((ImageLoader.MaxPhotoSide, 1707), (texture.Width, texture.Height));
        // The sprite's rectangle must be in pixels of the reduced texture; one left at 6000 × 4000
        // would reach outside it.
        Assert.Equal(new Rect(0, 0, texture.Width, texture.Height), rig.Record.selectedImageSprite.Rect);

        // A small file that claims a 16000 × 16000 picture is refused; the photo before it stays.
        string bomb = Path.Combine(dir, "bomb.png");
        File.WriteAllBytes(bomb, BigPng.TwoColours(16000, 16000, Green, Green));
        ImageLoader.instance.GetSelectedImgPath(bomb);
        rig.Seconds(0.3f);
        // The words "too large" tell a refusal for size from any other decoding error logged under
        // the same prefix.
        Assert.Contains(rig.Log, l => l.StartsWith("Err 2 : ", StringComparison.Ordinal) && l.Contains("too large", StringComparison.Ordinal));
        Assert.Same(texture, rig.Record.selectedImageSprite!.Texture);
    }
}
