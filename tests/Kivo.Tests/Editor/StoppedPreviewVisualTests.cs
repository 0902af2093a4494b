using System.Diagnostics;
using System.Numerics;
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
        void Frames(int n) => session.Frames(n);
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

    [Fact]
    public void A_still_paused_editor_leaves_the_window_as_it_is_and_a_tap_shows_in_its_own_frame()
    {
        using var rig = new EditorRig();
        var world = rig.Driver.World;
        using var session = VisualWindow.Attach(world);
        void Frames(int n) => session.Frames(n);
        // The pointer a test presses, put over what the window reports (the order runs after the window's input).
        Vector2? pointer = null;
        bool held = false;
        using var tapping = world.AddHook(FramePhase.Input, () => { if (pointer is { } p) Input.Of(world).SetPointer(p, held); }, order: 5);
        PausedEditor.Play(rig, session);
        PausedEditor.Pause(rig, session);

        long shown = session.Presents;
        var clock = Stopwatch.StartNew();
        Frames(60);
        // At most the slow refresh of a window showing a still picture (another window may have covered it).
        long allowed = 1 + (long)(clock.Elapsed.TotalSeconds / HostSession.StillRefreshSeconds);
        Assert.True(session.Presents - shown <= allowed, $"a still editor was shown again in {session.Presents - shown} of 60 frames");
        Assert.False(rig.Song.IsPlaying);

        // The big play button in the middle of the preview: pressed in one frame, lifted in the next.
        var screen = Screen.Of(world);
        var onButton = Enumerable.Range(0, screen.Height / 4).Select(i => new Vector2(screen.Width / 2f, i * 4f))
            .Where(p => EventSystem.For(world).Raycast(p)?.GameObject.Name == "ReplayButton").ToList();
        Assert.NotEmpty(onButton);
        var centre = onButton[onButton.Count / 2];
        var before = session.ReadScreenImage();
        (pointer, held) = (centre, true);
        Frames(1);
        held = false;
        long atLift = session.Presents;
        Frames(1);
        Assert.True(rig.Song.IsPlaying, "the tap did not start the song");
        Assert.True(session.Presents == atLift + 1, "the frame of the tap was not shown");
        var after = session.ReadScreenImage();
        int changed = 0;
        for (int y = 0; y < after.Height; y += 4)
            for (int x = 0; x < after.Width; x += 4)
                if (before.GetPixel(x, y) != after.GetPixel(x, y)) changed++;
        Assert.True(changed > 100, $"the screen hardly changed in the frame of the tap ({changed} samples)");
    }
}
