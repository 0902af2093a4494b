using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A big picture goes to the GPU ahead of being shown, a slice of rows a frame, and then draws
/// exactly as a whole upload would, without one.</summary>
[Trait("Category", "Visual")]
public class TextureUploadVisualTests
{
    private static readonly Color[] Bands = { Color.Red, Color.Green, Color.Blue, Color.White };

    /// <summary>Four horizontal bands, top to bottom: each lands in a different slice.</summary>
    private static void Paint(Texture t, int shift)
    {
        var px = t.Pixels!;
        for (int y = 0; y < t.Height; y++)
        {
            var (r, g, b, _) = Bands[(y * Bands.Length / t.Height + shift) % Bands.Length].ToBytes();
            for (int x = 0; x < t.Width; x++)
            {
                int i = (y * t.Width + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        }
        t.Apply();
    }

    [Fact]
    public void A_big_texture_goes_up_over_several_frames_and_then_shows_every_row_without_another_upload()
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        var photo = new Texture(2000, 1500); // 12 MB: three frames of rows after the one that makes it
        Paint(photo, 0);
        var image = v.Add("Photo", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(720, 1280)).AddComponent<RawImage>();
        image.Enabled = false;

        for (int shift = 0; shift < 2; shift++)
        {
            if (shift > 0) Paint(photo, shift); // new pixels in the same texture go up again
            int frames = 0;
            while (!TextureUploads.Ahead(v.Driver.World, photo))
            {
                v.Render(frames: 1);
                Assert.True(++frames < 20, "the upload never finished");
            }
            // One frame makes the GPU texture (the first time), then each frame takes a budget's worth of rows.
            int slices = (int)Math.Ceiling(photo.Height / (double)(backend.UploadBytesPerFrame / (photo.Width * 4)));
            int needed = shift == 0 ? slices : slices - 1;
            Assert.True(frames == needed, $"round {shift}: ready after {frames} frames, not {needed}");

            int whole = backend.WholeUploads;
            image.Texture = photo;
            image.Enabled = true;
            v.Render($"texture-upload-{shift}", frames: 1);
            Assert.Equal(whole, backend.WholeUploads);
            for (int band = 0; band < Bands.Length; band++)
            {
                int y = (int)((band + 0.5f) * VisualScreen.Height / Bands.Length);
                var expected = Bands[(band + shift) % Bands.Length];
                Assert.True(VisualScreen.Near(v.At(360, y), expected), $"round {shift}, band {band}: {v.At(360, y)} instead of {expected}");
            }
            image.Enabled = false;
        }
        // Small pictures are left to their first draw.
        Assert.True(TextureUploads.Ahead(v.Driver.World, Texture.Solid(256, 256, Color.Red)));
    }

    [Fact]
    public void Frames_that_draw_nothing_still_finish_the_upload()
    {
        // `kivo render` steps its hidden window without drawing until the photos are in.
        using var v = new VisualScreen();
        var photo = new Texture(2000, 1500);
        Paint(photo, 0);
        int frames = 0;
        while (!TextureUploads.Ahead(v.Driver.World, photo))
        {
            v.Session.FrameOffscreen(1f / 30f);
            Assert.True(++frames < 20, "the upload never finished in frames that draw nothing");
        }
    }
}
