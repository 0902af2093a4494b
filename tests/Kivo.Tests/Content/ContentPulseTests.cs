/*
 * Measures how often each sync effect beats on recorded songs with the beat setting at its reset
 * value. Each document is placed on a new stage for each song and run for 600 frames, with beats
 * counted per effect from falls of its timer. The rates are written to the test output before they
 * are checked, so a failure can be read beside the other effects. The library and decoded clips
 * are static and shared by all cases.
 */
using Kivo.Beat;
using Kivo.Content;
using Kivo.Editor;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Kivo.Tests.Content;

/// <summary>Every built-in template, theme frame and transition pulses at the default settings on recorded
/// music: each of its sync effects beats, and not all the time.</summary>
public sealed class ContentPulseTests(ITestOutputHelper output)
{
    private static readonly Lazy<ContentLibrary> Library = new(() =>
        ContentLibrary.Load(ContentPaths.FindRoot() ?? throw new InvalidOperationException("The content folder was not found above " + AppContext.BaseDirectory)));

    // A kick-driven song, a song whose bass falls between the beats and a loud master.
    private static readonly string[] Songs = ["art-kick", "city-blues-offbeat", "lincity-loud"];
    private static readonly Dictionary<string, AudioClip> Clips = new();

    private static AudioClip Clip(string name)
    {
        // Each song is decoded once and reused by every document; the lock keeps the dictionary
        // sound if cases overlap.
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var clip))
                Clips[name] = clip = AudioClipLoader.Load(RecordedMusic.PathOf(name)).Clip!;
            return clip;
        }
    }

    public static TheoryData<string> Documents()
    {
        var lib = Library.Value;
        var data = new TheoryData<string>();
        foreach (var t in lib.Templates) data.Add(t.Source);
        foreach (var f in lib.Themes) data.Add(lib.DocumentOf(f._Prefab!)!);
        foreach (var t in lib.Transitions) data.Add(lib.DocumentOf(t.Prefab!)!);
        return data;
    }

    /// <summary>
    /// Turns a name from Documents back into its blueprint: templates first, by source, then themes
    /// and transitions. An unknown name throws at First.
    /// </summary>
    private static GameObject Blueprint(ContentLibrary lib, string document) =>
        lib.Templates.FirstOrDefault(t => t.Source == document)?.Prefab
        ?? lib.Themes.Select(f => f._Prefab!).Concat(lib.Transitions.Select(t => t.Prefab!)).First(b => lib.DocumentOf(b) == document);

    [Theory]
    [MemberData(nameof(Documents))]
    public void Every_effect_beats_at_the_default_settings_on_recorded_music(string document)
    {
        var lib = Library.Value;
        foreach (var song in Songs)
        {
            using var driver = new FrameDriver();
            driver.World.MakeCurrent();
            AudioSpectrum.spectrumValue = 0f;
            var stage = new ContentStage(Clip(song));
            var blueprint = Blueprint(lib, document);
            bool template = lib.Templates.Any(t => t.Source == document);
            var live = template ? stage.PlaceTemplate(blueprint) : stage.PlaceFrame(blueprint);
            // The default settings: the beat slider's reset value on every flagged effect, also those the
            // authoring components add.
            void Default(AudioSpecturmBase fx) { if (fx._IsAffectedToUserSetting) fx.bias = SettingController.BeatSliderResetValue; }
            foreach (var fx in live.GetComponentsInChildren<AudioSpecturmBase>(true)) Default(fx);
            // The loop reaches the effects present right after placement; the hook reaches those
            // registered later, which would otherwise run at their authored bias.
            if (live.GetComponent<ParticleData>() is { } data) data.WhenRegistered = Default;

            var beats = new Dictionary<AudioSpecturmBase, int>();
            var timers = new Dictionary<AudioSpecturmBase, float>();
            const int Frames = 600;
            for (int i = 0; i < Frames; i++)
            {
                driver.Step();
                foreach (var fx in live.GetComponentsInChildren<AudioSpecturmBase>(true))
                {
                    // An effect enters with zero on first sight, so one that never beats still
                    // appears in the rates and fails the lower bound.
                    if (timers.TryGetValue(fx, out var before) && fx.m_Timer < before) beats[fx] = beats.GetValueOrDefault(fx) + 1;
                    else beats.TryAdd(fx, 0);
                    timers[fx] = fx.m_Timer;
                }
            }
            double seconds = Frames / 60.0;
            var rates = beats.Select(b => (Effect: $"{b.Key.GameObject.Name}/{b.Key.GetType().Name} at {b.Key.bias}", PerSecond: b.Value / seconds)).ToList();
            output.WriteLine($"{song}: " + string.Join("; ", rates.Select(r => $"{r.Effect} {r.PerSecond:0.0}/s")));
            Assert.NotEmpty(rates);
            // Over 600 frames, or ten seconds, the range allows 5 to 80 beats. The full ten
            // seconds are the divisor even for an effect that appeared later.
            Assert.All(rates, r => Assert.True(r.PerSecond is >= 0.5 and <= 8, $"{document} on {song}: {r.Effect} beats {r.PerSecond:0.0} times a second"));
            // The extra step lets the destruction run its course while the driver still exists.
            stage.Destroy();
            driver.Step();
            AudioSpectrum.spectrumValue = 0f;
        }
    }
}
