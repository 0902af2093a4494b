using Kivo.Beat;
using Kivo.Bridge;
using Kivo.Catalogue.Browser;
using Kivo.Content;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Screens.Export;
using Kivo.Testing;
using Kivo.Tests.Editor;
using Kivo.Tests.Export;
using Xunit;

namespace Kivo.Tests.Beat;

/// <summary>The export pulses as the preview did: the same thresholds reach every effect, and the same song
/// makes the same beats.</summary>
public class PreviewExportBeatTests
{
    [Fact]
    public void The_export_gives_the_records_values_to_the_effects_authoring_components_add_before_their_first_frame()
    {
        using var h = new ExportHarness(songSeconds: 1f);
        h.Record.selectedParticle = BlueprintBuild.Build("Authored", root =>
        {
            root.RectTransform!.Stretch();
            var data = root.AddComponent<ParticleData>();
            var pulse = root.Child("Pulse").AddComponent<AddInSynchronizeScale>();
            (pulse.Beats, pulse._IsAffectedToUserSetting, pulse._ParticleData) = (30f, true, data);
            var fixedPulse = root.Child("Fixed").AddComponent<AddInSynchronizeScale>();
            (fixedPulse.Beats, fixedPulse._IsAffectedToUserSetting, fixedPulse._ParticleData) = (30f, false, data);
            var sparksGo = root.Child("Sparks");
            sparksGo.AddComponent<ParticleSystem>();
            var sparks = sparksGo.AddComponent<AddInSynchronizeParticle>();
            (sparks.Beats, sparks.beatSimulation, sparks._IsAffectedToUserSetting, sparks._ParticleData) = (30f, 2f, true, data);
        }, rect: true);
        h.LoadExport();

        AudioSyncWithGivenAxis? pulse = null;
        for (int i = 0; i < 10 && pulse is null; i++)
        {
            h.Step();
            pulse = ApplyExportSetting.instance?.parentGO?.GetComponentsInChildren<AudioSyncWithGivenAxis>().FirstOrDefault(e => e.GameObject.Name == "Pulse");
        }
        Assert.NotNull(pulse);
        Assert.Equal(0f, pulse!.m_Timer); // it has not run a frame yet
        Assert.Equal(7f, pulse.bias);
        var template = pulse.Transform.Parent!.GameObject;
        var sim = template.GetComponentsInChildren<AudioSyncWithParticleSimulation>().Single();
        Assert.Equal((7f, -3f), (sim.bias, sim.max));
        Assert.Equal(30f, template.GetComponentsInChildren<AudioSyncWithGivenAxis>().Single(e => e.GameObject.Name == "Fixed").bias);
        Assert.Equal(2, template.GetComponent<ParticleData>()!.AllEffects().Count());
    }

    /// <summary>Beats of every sync effect under a root, by the effect's place in the tree, at song times.</summary>
    private sealed class BeatLog
    {
        private readonly Dictionary<AudioSpecturmBase, float> timers = new();
        public Dictionary<string, List<double>> Beats { get; } = new();

        public void After(GameObject root, AudioSource song)
        {
            foreach (var fx in root.GetComponentsInChildren<AudioSpecturmBase>(true))
            {
                if (timers.TryGetValue(fx, out var before) && fx.m_Timer < before)
                {
                    string key = KeyOf(root, fx);
                    if (!Beats.TryGetValue(key, out var list)) Beats[key] = list = new();
                    list.Add(song.Time);
                }
                timers[fx] = fx.m_Timer;
            }
        }

        private static string KeyOf(GameObject root, AudioSpecturmBase fx)
        {
            var parts = new List<string> { fx.GetType().Name + "#" + Array.IndexOf(fx.GameObject.Components.ToArray(), fx) };
            for (var t = fx.Transform; t is not null && t.GameObject != root; t = t.Parent)
                parts.Add(t.GameObject.Name + "#" + t.GetSiblingIndex());
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    [Theory]
    [InlineData(30)] // the export's frame rate: the same readings of the same samples
    [InlineData(60)] // the preview as it usually runs: the level read twice as often
    public void Preview_and_export_of_the_same_choices_beat_at_the_same_song_times(int previewFps)
    {
        var content = BuiltInContent.TryLoad(ContentPaths.FindRoot()!) ?? throw new InvalidOperationException("no built-in content");
        const float Dt = 1f / 30f;
        using var temp = new TempFolder("kivo-beats-");
        string dir = temp.Path;
        RecordingHost? host = null;
        using var rig = new EditorRig(host: bus => host = new RecordingHost(bus, dir), pacing: RecordingPacing.FrameExact, content: content);
        var world = rig.Driver.World;
        world.Scenes.Register(SettingController.ExportSceneName, ExportScreen.Build);

        // Seven seconds of a kick-driven recording, a photo, a built-in template with authoring
        // components, a theme frame, and the beat slider moved off its reset value.
        var kick = AudioClipLoader.Load(RecordedMusic.PathOf("art-kick")).Clip!;
        string song = RecordedMusic.WriteWav(kick.Data[..(7 * kick.Frequency * kick.Channels)], kick.Channels, kick.Frequency, Path.Combine(dir, "song.wav"));
        string photo = rig.Photo("photo", new Color32(200, 120, 60));
        int id = content.Categories.SelectMany(c => c.Templates).First(p => p.Prefab!.GetComponentsInChildren<Behaviour>(true)
            .Any(b => b.GetType().Name.StartsWith("AddInSynchronize", StringComparison.Ordinal))).UniqueID;
        CategoryManagement.instance!.OnLoadUserData($"{{\"themeid\":{id},\"sound\":\"{song}\",\"image\":\"{photo}\",\"songname\":\"s\",\"selectedThemeId\":\"1\"}}");
        var level = rig.Song.GameObject.GetComponent<AudioSpectrum>()!;
        // Songs decode and are measured on workers, and the video is encoded by a child process: wait for
        // them on the wall clock, not in frames, with room for a machine busy with other builds.
        bool StepUntilLoaded(Func<bool> done)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && waited.Elapsed < TimeSpan.FromSeconds(180))
            {
                rig.Driver.Step(1, Dt);
                Thread.Sleep(2);
            }
            return done();
        }
        Assert.True(StepUntilLoaded(() => rig.Song.Clip?.Name == "song" && rig.Song.IsPlaying && !level.IsCalibrating));
        rig.Editor.sliderBeat!.Value = 12f;
        rig.Driver.Step(5, Dt);

        // The preview, from the song's start.
        rig.Song.Stop();
        rig.Song.Play();
        var preview = new BeatLog();
        var template = rig.Editor.selectedParticleTemplate!;
        var theme = rig.Editor.selectedPrefabTheme!;
        while (rig.Song.Time < 6.5f)
        {
            rig.Driver.Step(1, 1f / previewFps);
            preview.After(template, rig.Song);
            preview.After(theme, rig.Song);
        }

        // The export of the same choices.
        rig.Editor.OnSelectQuality(360);
        rig.Driver.Step(1, Dt);
        Assert.True(StepUntilLoaded(() => ApplyExportSetting.instance?.audioSource?.IsPlaying == true));
        var composer = ApplyExportSetting.instance!;
        var export = new BeatLog();
        while (composer.audioSource!.IsPlaying && composer.audioSource.Time < 6.5f)
        {
            rig.Driver.Step(1, Dt);
            export.After(composer.parentGO!.Transform.GetChild(0).GameObject, composer.audioSource);
            export.After(composer.Theme!.Transform.GetChild(0).GameObject, composer.audioSource);
        }

        Assert.NotEmpty(preview.Beats);
        Assert.Equal(preview.Beats.Keys.Order(), export.Beats.Keys.Order());
        foreach (var (key, times) in preview.Beats)
        {
            var inPreview = times.Where(t => t is > 0.5 and < 6.4).ToList();
            var inExport = export.Beats[key].Where(t => t is > 0.5 and < 6.4).ToList();
            Assert.True(inPreview.Count > 6, $"{key} beat {inPreview.Count} times in six seconds");
            if (previewFps == 30)
            {
                Assert.Equal(inPreview.Count, inExport.Count);
                Assert.All(inPreview.Zip(inExport), p => Assert.InRange(p.Second - p.First, -Dt - 1e-3, Dt + 1e-3));
            }
            else
            {
                // Readings between the export's frames may add or drop a crossing where the level grazes
                // the threshold; nearly every beat of the video is still a beat of the preview, within a frame.
                double matched = inExport.Count(e => inPreview.Any(t => Math.Abs(t - e) <= Dt + 1e-3)) / (double)inExport.Count;
                Assert.True(matched >= 0.85, $"{key}: {matched:P0} of the video's {inExport.Count} beats are the preview's ({inPreview.Count})");
            }
        }
        // Let the video finish before its folder goes: a recorder cut short would log into later tests.
        Assert.True(StepUntilLoaded(() => host!.LastVideo is not null), string.Join(", ", host!.Calls));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
