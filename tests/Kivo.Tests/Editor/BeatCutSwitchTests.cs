using Kivo.Beat;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests.Editor;

/// <summary>The Slides sheet's "Cut on the beat" switch in the editor: off at first, remembered, and with it on
/// the live slideshow changes on the song's beats and the seek bar shows where.</summary>
public class BeatCutSwitchTests
{
    // Waited for on the test's own thread: a test resumed elsewhere leaves the visual tests after it
    // on a thread without the window's GL context.
    private static T Wait<T>(Task<T> task)
    {
        SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromMinutes(2));
        return task.GetAwaiter().GetResult();
    }

    private static readonly Lazy<AudioClip> CityKick = new(() =>
        AudioClipLoader.Load(RecordedMusic.PathOf("city-kick")).Clip ?? throw new InvalidOperationException("city-kick did not decode"));

    private static BeatCutSwitch Switch() => GameObject.Find("EditorCanvas")!.GetComponentInChildren<BeatCutSwitch>(includeInactive: true)!;
    private static PlaybackBar Bar() => GameObject.Find("EditorCanvas")!.GetComponentInChildren<PlaybackBar>()!;

    private static float[] TickPlaces(GameObject ticks) =>
        ticks.Transform.Children.Select(t => t.RectTransform!.AnchorMin.X).OrderBy(x => x).ToArray();

    private static void StartSlideshow(EditorRig rig)
    {
        rig.Song.Clip = CityKick.Value;
        rig.Song.Play();
        var colours = Enumerable.Range(0, 6).Select(i => new Color32((byte)(40 * i), 100, 200)).ToArray();
        ImageLoader.instance!.GetSelectedMultipleImagePath(string.Join("?", colours.Select((c, i) => rig.Photo("p" + i, c))));
        rig.Seconds(0.5f);
    }

    [Fact]
    public void Turning_it_on_retimes_the_live_slideshow_onto_the_beats_shows_ticks_and_is_remembered()
    {
        var beats = Wait(SongBeats.ForAsync(CityKick.Value));
        var store = new SettingsStore();
        using (var rig = new EditorRig(store: store))
        {
            StartSlideshow(rig);
            var live = rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!;
            Assert.Empty(live.cutTimes);
            Assert.Empty(Bar().ticks!.Transform.Children);

            Switch().GetComponent<Button>()!.Press();
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.Equal(1, store.GetInt(BeatCuts.SettingKey));
            Assert.Equal(5, live.cutTimes.Length);
            Assert.All(live.cutTimes, c => Assert.Contains(c, beats.Times));
            float length = CityKick.Value.Length;
            Assert.Equal(live.cutTimes.Select(c => c / length), TickPlaces(Bar().ticks!), new ToleranceComparer(1e-5f));
            // The slideshow goes on from where the song is, with the photo of that moment.
            Assert.Equal(live.PhotoAtCut(rig.Song.Time), (int)live.imgManager.CurrentImage);
        }
        using (var rig = new EditorRig(store: store))
        {
            StartSlideshow(rig);
            Assert.Equal(5, rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!.cutTimes.Length);
            Assert.Equal(5, Bar().ticks!.Transform.Children.Count());
            Switch().GetComponent<Button>()!.Press();
            rig.Driver.Step(1, EditorRig.Dt);
            Assert.Empty(rig.Editor.selectedTranscation!.GetComponent<ImageSetupManager>()!.cutTimes);
            Assert.Empty(Bar().ticks!.Transform.Children);
        }
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
