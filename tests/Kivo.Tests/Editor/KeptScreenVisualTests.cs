using Kivo.Editor;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Tests.Ads;
using Xunit;

namespace Kivo.Tests.Editor;

/// <summary>Over a paused preview the screen is kept, drawn from its cache or drawn again only where it changed.
/// Whatever the user does there must show at once, and the picture must be the one drawing the whole screen
/// gives.</summary>
[Trait("Category", "Visual")]
public class KeptScreenVisualTests
{
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(360, 640)]
    public void Each_change_over_a_paused_preview_shows_at_once_as_a_full_redraw_shows_it(int width, int height)
    {
        using var rig = new EditorRig(screenWidth: width, screenHeight: height);
        var world = rig.Driver.World;
        using var session = VisualWindow.Attach(world);
        Screen.Of(world).SetSize(width, height); // the window's host starts every world at its own size
        void Frames(int n) => session.Frames(n);
        void Pause() => PausedEditor.Pause(rig, session);
        PausedEditor.Play(rig, session);
        Pause();
        var backend = session.Backend;
        var editor = rig.Editor;
        var steps = new (string What, Action Change)[]
        {
            ("a layer chosen", editor.OnLayerButtonClicked),
            ("the frames sheet opened", editor.ShowThemePanel),
            ("the frames sheet closed", editor.HidThemePanel),
            ("a text typed", () => EditTextHelper.instance!.EditText("Happy birthday Sam")),
            ("another layer chosen", editor.OnLayerButtonClicked),
        };
        foreach (var (what, change) in steps)
        {
            var before = session.ReadScreenImage();
            change();
            Frames(1);
            Assert.True(Differing(before, session.ReadScreenImage()) > 50, $"{what}: the frame after it hardly changed");
            // A new text plays the preview again from its start, as the editor does after an edit.
            if (rig.Song.IsPlaying) Pause();
            Frames(40); // sheets and chips come to rest
            // The same moment drawn twice (a frame of no time: the sheet's live thumbnails move on real time), as
            // retained and in full.
            session.Frame(0f);
            var kept = session.ReadScreenImage();
            backend.RetainUnchanged = false;
            session.Frame(0f);
            var full = session.ReadScreenImage();
            backend.RetainUnchanged = true;
            int differing = Differing(kept, full);
            if (differing > 0)
            {
                string name = $"kept-screen-{width}-{what.Replace(' ', '-')}";
                VisualWindow.Save(kept, name + "-kept.png");
                VisualWindow.Save(full, name + "-full.png");
            }
            Assert.True(differing == 0, $"{what} at {width}x{height}: {differing} pixels differ from the full drawing (visual-out/kept-screen-*.png)");
        }
        // The way it was drawn matters less than the picture, but a paused editor did keep or cache its screen.
        Assert.True(backend.KeptTargets + backend.CachedDraws + backend.PartialDraws > 0, "nothing was kept");
    }

    private static int Differing(PixelImage a, PixelImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }
}
