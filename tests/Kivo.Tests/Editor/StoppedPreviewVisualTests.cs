using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Tests.Ads;
using Xunit;

namespace Kivo.Tests.Editor;

/// <summary>A stopped preview costs the machine next to nothing: with the song paused only the theme frame's
/// shake moves (it keeps its last radius while the time stands still), so each frame draws the preview and
/// the screen again only around it, never whole.</summary>
[Trait("Category", "Visual")]
public class StoppedPreviewVisualTests
{
    [Fact]
    public void A_paused_preview_is_drawn_again_only_where_something_moves()
    {
        using var rig = new EditorRig();
        using var session = VisualWindow.Attach(rig.Driver.World);
        void Frames(int n) { for (int i = 0; i < n; i++) session.Frame(EditorRig.Dt); }
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("photo", new Color32(90, 140, 200)));
        Frames(20);
        // The Sweetheart frame (a small shaking sparkle) and a template that shakes nothing.
        var themes = ThemeManager.instance!;
        int sweetheart = Array.FindIndex(themes.lstOFThemePrefab, t => t.ThemeName == "Sweetheart");
        Assert.True(sweetheart >= 0, "no Sweetheart frame");
        themes.LoadPrefabTheme(themes.lstOFThemePrefab[sweetheart]._Prefab, themes.totalTheme.Count > sweetheart ? themes.totalTheme[sweetheart] : null);
        CategoryManagement.instance!.FindAndLoadTemplate(6, true, 0);
        Frames(60);
        Assert.True(rig.Song.IsPlaying);

        rig.Driver.World.FindFirst<PlaybackBar>()!.OnPlayPause();
        Frames(90); // what eases on real time (the beat control's glow) comes to rest
        var backend = session.Backend;
        var preview = Projector.instance!.rednTexture!;
        int full = backend.FullDraws, partial = backend.PartialDraws;
        var screen = Screen.Of(rig.Driver.World);
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            // The sparkle is a few per cent of the preview; the screen shows it smaller still.
            foreach (var (target, area) in new[] { (preview, (float)preview.Width * preview.Height), ((RenderTexture?)null, (float)screen.Width * screen.Height) })
                if (backend.LastRegionOf(target) is not { } r || r.width * r.height > 0.03f * area)
                    Assert.Fail($"frame {i}: {(target is null ? "the screen" : "the preview")} was drawn again in {backend.LastRegionOf(target)?.ToString() ?? "whole"}");
        }
        Assert.False(rig.Song.IsPlaying);
        Assert.True(backend.FullDraws == full, $"{backend.FullDraws - full} targets drawn whole in 30 paused frames");
        Assert.True(backend.PartialDraws >= partial + 60, "the shaking sparkle was not drawn in every frame");
    }
}
