using Kivo.Beat;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;

namespace Kivo.Tests.Editor;

/// <summary>A still editor in the test window, for the tests of what a paused preview draws: a plain photo under
/// a template that shakes nothing, played for a second, then paused with every shake at rest.</summary>
internal static class PausedEditor
{
    public static void Frames(this HostSession session, int n)
    {
        for (int i = 0; i < n; i++) session.Frame(EditorRig.Dt);
    }

    /// <summary>The photo and the template, playing.</summary>
    public static void Play(EditorRig rig, HostSession session)
    {
        ImageLoader.instance!.GetSelectedImgPath(rig.Photo("photo", new Color32(90, 140, 200)));
        session.Frames(20);
        CategoryManagement.instance!.FindAndLoadTemplate(6, true, 0); // shakes nothing
        session.Frames(60);
    }

    /// <summary>Pauses the song and lets everything come to rest.</summary>
    public static void Pause(EditorRig rig, HostSession session)
    {
        rig.Driver.World.FindFirst<PlaybackBar>()!.OnPlayPause();
        session.Frames(90); // what eases on real time (the beat control's glow) comes to rest
        // The theme frame's shake keeps its radius while the song is paused; one that had come to rest is still.
        foreach (var shake in rig.Driver.World.FindAll<AudioSyncWithRandomLocalPos>()) shake.scaleQty = shake.min;
        session.Frames(10);
    }
}
