/*
 * Runs the built-in content in a headless world and checks what comes alive. One library, loaded
 * on first use, serves all the tests; each run then builds its own LiveRun, which owns a frame
 * driver, a stage with the default song, a log sink and a beat count. A test places a blueprint on
 * the stage, steps 300 frames and then looks at the beats, the log and the final state. The
 * spectrum value is static and outlives a run, so LiveRun clears it at both ends.
 */
using Kivo.Beat;
using Kivo.Content;
using Kivo.Media;
using Kivo.Platform;
using Xunit;
using Kivo.Testing;

namespace Kivo.Tests.Content;

/// <summary>Every built-in document, live: instantiated headless over the default song for five seconds,
/// with no authoring error, no missing asset, no log line, and the music reaching it.</summary>
public sealed class ContentDocumentsTests
{
    /// <summary>
    /// Shared by every test here, so a test must not change a blueprint it takes from it; tests
    /// place a live object through the stage instead.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Library = new(() =>
        ContentLibrary.Load(ContentPaths.FindRoot() ?? throw new InvalidOperationException("The content folder was not found above " + AppContext.BaseDirectory)));

    public static TheoryData<string> TemplateDocuments()
    {
        var data = new TheoryData<string>();
        // The source path is the test's only argument and is looked up again with Single, so two
        // templates with the same source would fail there.
        foreach (var t in Library.Value.Templates) data.Add(t.Source);
        return data;
    }

    [Fact]
    public void The_catalogue_loads_without_errors_and_has_what_the_editor_needs()
    {
        var lib = Library.Value;
        Assert.Empty(lib.Errors);
        Assert.True(lib.Templates.Count >= 24);
        Assert.Equal(lib.Templates.Count, lib.Templates.Select(t => t.UniqueID).Distinct().Count());
        Assert.NotNull(lib.FindTemplate(11));
        Assert.NotNull(lib.FindTemplate(18));
        Assert.All(lib.Templates, t => Assert.True(t._Thumbnail is not null, $"{t._Name} has no thumbnail"));
        Assert.Contains(lib.Categories, c => c.Name == "Birthday");
        Assert.True(lib.Categories.Count >= 5);
        Assert.All(lib.Categories, c => Assert.NotEmpty(c.Templates));
        Assert.True(lib.Themes.Count >= 5, "the default theme rule draws position 4");
        Assert.True(lib.Transitions.Count >= 4);
        Assert.True(lib.Layers.Count >= 4);
        Assert.Equal(3, lib.Watermark.TopSide.Count);
        Assert.Equal(3, lib.Watermark.BottomSide.Count);
        Assert.All(new[] { lib.Watermark.TopLeft, lib.Watermark.TopRight, lib.Watermark.BottomLeft, lib.Watermark.BottomRight }, Assert.NotNull);
    }

    [Fact]
    public void Across_the_templates_every_authoring_kind_watermark_and_setting_choice_occurs()
    {
        var roots = Library.Value.Templates.Select(t => t.Prefab!).ToList();
        // Inactive objects count too. The authoring components are picked by the prefix of their
        // type name, so a renamed type drops out of the count of 14 below.
        var authoring = roots.SelectMany(r => r.GetComponentsInChildren<Behaviour>(true))
            .Where(c => c.GetType().Name.StartsWith("AddInSynchronize", StringComparison.Ordinal)).ToList();
        Assert.Equal(14, authoring.Select(c => c.GetType()).Distinct().Count());
        // Read by reflection because the components are held here only as Behaviour. Each type
        // needs a public field of exactly this name; two distinct values mean that both true and
        // false occur.
        var flags = authoring.Select(c => (bool)c.GetType().GetField("_IsAffectedToUserSetting")!.GetValue(c)!).Distinct().ToList();
        Assert.Equal(2, flags.Count);
        Assert.Contains(roots, r => r.GetComponentsInChildren<AudioSpecturmBase>(true).Length > 0);
        var data = roots.Select(r => r.GetComponent<ParticleData>()!).ToList();
        // Both sides are distinct and sorted, so equality means that each watermark position is
        // used by at least one template and no undefined value occurs.
        Assert.Equal(Enum.GetValues<WaterMarkPosition>().Order(), data.Select(d => d._WaterMarkPosition).Distinct().Order());
        Assert.Contains(data, d => d._Camera.Length > 0);
        var slots = data.SelectMany(d => d._Texts).ToList();
        Assert.Contains(slots, s => s._Text.Length > 0 && s._PlaceHolder.Length > 0);
        Assert.Contains(slots, s => s._TextMeshPro.Length > 0);
    }

    [Theory]
    [MemberData(nameof(TemplateDocuments))]
    public void A_template_runs_with_the_song_and_beats(string document)
    {
        var lib = Library.Value;
        var prefab = lib.Templates.Single(t => t.Source == document);
        using var run = new LiveRun(lib);
        var live = run.Stage.PlaceTemplate(prefab.Prefab!);
        // 300 frames at 60 a second make the five seconds. The returned list is that of the last
        // frame, so it includes effects added while running.
        var effects = run.Step(300, live);
        Assert.True(effects.Count > 0, $"{document} has no sync effect");
        Assert.True(run.Beats > 0, $"{document} saw no beat in five seconds of the default song");
        Assert.Empty(run.Log);
        // Judged at the last frame only, and either half is enough: a template between two
        // particle bursts passes if it has a renderer.
        Assert.True(live.GetComponentsInChildren<ParticleSystem>().Any(p => p.ParticleCount > 0) || live.GetComponentsInChildren<Renderer>().Length > 0);
    }

    [Fact]
    public void Every_theme_frame_starts_in_state_0_beats_and_settles_into_its_idle_loop()
    {
        var lib = Library.Value;
        foreach (var theme in lib.Themes)
        {
            // A new run for each theme keeps the beat count and log of one from hiding or spoiling
            // the result of the next.
            using var run = new LiveRun(lib);
            var live = run.Stage.PlaceFrame(theme._Prefab!);
            var details = live.GetComponent<Kivo.Editor.ThemeDetails>();
            Assert.NotNull(details);
            // Read before the first step, so this is the state the frame is placed in; the 300
            // frames below must carry it on to Idle.
            Assert.Equal("0", details!.animator!.CurrentStateName);
            Assert.NotEmpty(details.lstOfUserImage);
            Assert.All(details.lstOfUserImage, s => Assert.NotEmpty(s._Images));
            run.Step(300, live);
            Assert.True(run.Beats > 0, $"{theme.ThemeName} saw no beat");
            Assert.Equal("Idle", details.animator.CurrentStateName);
            Assert.Empty(run.Log);
        }
        Assert.Contains(lib.Themes, t => t._Prefab!.GetComponent<Kivo.Editor.ThemeDetails>()!.isTextUnlocked);
    }

    [Fact]
    public void Every_transition_steps_through_its_six_photos_with_the_slideshow_timing()
    {
        var lib = Library.Value;
        foreach (var transition in lib.Transitions)
        {
            using var run = new LiveRun(lib);
            var live = run.Stage.PlaceFrame(transition.Prefab!);
            var manager = live.GetComponent<ImageSetupManager>()!;
            Assert.Equal(6, manager.lstOFImage.Count);
            Assert.Equal("Image0", manager.animator!.CurrentStateName);
            // Six photos over a 3.6 s song: a switch every 0.6 s, the last photo reached after 3 s.
            manager.SetUpAnimationData([6f, 3.6f, 0.6f]);
            // The sixth photo is due after 5 x 0.6 = 3.0 s and the song ends at 3.6 s. Running to
            // 5 s passes both, which shows that the slideshow stays on the last photo and does not
            // start over.
            run.Step(300, live);
            Assert.Equal("Image5", manager.animator.CurrentStateName);
            Assert.True(manager.isItLastImage);
            var shown = manager.lstOFImage.Select(s => s._Image[0].GameObject.ActiveSelf).ToArray();
            Assert.Equal(new[] { false, false, false, false, false, true }, shown);
            Assert.True(run.Beats > 0, $"{transition.TransactionName} saw no beat");
            Assert.Empty(run.Log);
        }
    }

    /// <summary>A headless world with the stage and the default song; counts the beats of a subtree.</summary>
    private sealed class LiveRun : IDisposable
    {
        private readonly FrameDriver driver = new();
        private readonly IDisposable sink;

        public LiveRun(ContentLibrary lib)
        {
            // The world is made current before the stage is built, so that the stage's objects
            // belong to this driver's world.
            driver.World.MakeCurrent();
            AudioSpectrum.spectrumValue = 0f;
            // Locked because a log line may come from a thread other than the test's.
            sink = new LogScope(line => { lock (Log) Log.Add(line); });
            Stage = new ContentStage(lib.DefaultSong ?? throw new InvalidOperationException("no default song"));
        }

        public ContentStage Stage { get; }
        public List<string> Log { get; } = new();
        public int Beats { get; private set; }

        /// <summary>
        /// Steps the world and counts beats from the effects' timers: a timer that is lower than
        /// one frame ago has been reset by a beat. Going 0.48, 0.50, 0.00 counts one. An effect
        /// seen for the first time has no earlier value and counts nothing. The remembered timers
        /// last for one call, while Beats adds up over calls.
        /// </summary>
        public List<AudioSpecturmBase> Step(int frames, GameObject root)
        {
            var timers = new Dictionary<AudioSpecturmBase, float>();
            List<AudioSpecturmBase> effects = new();
            for (int i = 0; i < frames; i++)
            {
                driver.Step();
                // Asked for anew each frame, since effects can be added after the object is
                // placed.
                effects = root.GetComponentsInChildren<AudioSpecturmBase>(true).ToList();
                foreach (var fx in effects)
                {
                    if (timers.TryGetValue(fx, out var before) && fx.m_Timer < before) Beats++;
                    timers[fx] = fx.m_Timer;
                }
            }
            return effects;
        }

        public void Dispose()
        {
            // The sink goes before the driver, so lines logged during teardown are not collected.
            sink.Dispose();
            driver.Dispose();
            AudioSpectrum.spectrumValue = 0f;
        }
    }
}
