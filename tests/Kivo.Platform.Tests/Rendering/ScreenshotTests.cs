/*
 * Checks which paths a screenshot may be written to, and that saved pictures keep their size,
 * orientation and colours. The path tests call the checker directly and need no window, while the
 * visual test draws a real frame through VisualScreen. Both write PNGs into a temporary folder,
 * decode them again to compare pixels, and delete the folder even when an assertion fails.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class ScreenshotPathTests
{
    /// <summary>
    /// The last case does end in .png, so only its null character can get it refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("shot.jpg")]
    [InlineData("shot")]
    [InlineData("bad\0name.png")]
    public void Paths_that_are_not_png_files_are_refused(string path) =>
        Assert.Throws<ArgumentException>(() => Screenshot.CheckPath(path));

    [Fact]
    public void A_folder_is_refused_and_a_missing_folder_is_fine()
    {
        var dir = Directory.CreateTempSubdirectory("kivo-shot");
        try
        {
            // The folder's name ends in .png, so the extension cannot be the reason it is refused.
            var folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "taken.png"));
            Assert.Throws<ArgumentException>(() => Screenshot.CheckPath(folder.FullName));
            // Neither parent folder exists yet and the extension is in capitals: the check must
            // return the path unchanged, and saving must create the folders.
            var nested = Path.Combine(dir.FullName, "a", "b", "Shot.PNG");
            Assert.Equal(nested, Screenshot.CheckPath(nested));
            Screenshot.Save(nested, 2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
            var back = ImageDecoder.DecodeFile(nested).Value;
            Assert.Equal((2, 1), (back.Width, back.Height));
            Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, back.Pixels);
        }
        finally { dir.Delete(true); }
    }
}

[Trait("Category", "Visual")]
public class ScreenshotVisualTests
{
    [Fact]
    public void Screen_and_render_texture_screenshots_are_right_side_up_at_their_own_size()
    {
        using var v = new VisualScreen();
        v.Add("Top", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(720, 640)).AddComponent<Image>().Color = Color.Red;
        v.Add("Bottom", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(720, 640)).AddComponent<Image>().Color = Color.Blue;
        var rt = new RenderTexture(200, 300);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        // Half the height in units: 3 units over 300 rows is 100 pixels a unit, so the marker
        // covers rows 25 to 75.
        cam.OrthographicSize = 1.5f;
        cam.BackgroundColor = Color.Black;
        var marker = new GameObject("Marker").AddComponent<SpriteRenderer>();
        marker.Sprite = Sprite.Whole(Texture.Solid(100, 50, Color.Green)); // 1 × 0.5 units
        marker.Transform.Position = new Vector3(0, 1f, 0); // near the top of the camera's picture
        v.Render();

        var dir = Directory.CreateTempSubdirectory("kivo-shot");
        try
        {
            var screen = ImageDecoder.DecodeFile(v.Session.SaveScreenshot(Path.Combine(dir.FullName, "screen.png"))).Value;
            Assert.Equal((720, 1280), (screen.Width, screen.Height));
            Assert.Equal(255, screen.Pixels[(100 * 720 + 360) * 4]);          // red at the top
            Assert.Equal(255, screen.Pixels[(1180 * 720 + 360) * 4 + 2]);     // blue at the bottom

            var picture = ImageDecoder.DecodeFile(rt.SavePng(Path.Combine(dir.FullName, "camera.png"))).Value;
            Assert.Equal((200, 300), (picture.Width, picture.Height));
            // y = 1 of 1.5 units up: a third of the way down from the top, i.e. row 50.
            Assert.Equal(255, picture.Pixels[(50 * 200 + 100) * 4 + 1]);
            // Row 250 mirrors row 50, so an upside-down picture would be green here.
            Assert.Equal(0, picture.Pixels[(250 * 200 + 100) * 4 + 1]);

            var image = v.Session.Backend.ReadScreenImage();
            Assert.Equal(screen.Pixels, image.Pixels);
        }
        finally { dir.Delete(true); }
    }
}
