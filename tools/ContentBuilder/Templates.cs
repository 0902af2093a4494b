/*
 * Registers each built-in effect as data plus a builder, so code that walks the list can create
 * any effect without naming its method. The entries hold delegates to methods of this partial
 * class, and nothing is built until an entry's Build is called with a Kit.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>One built-in effect template: its id, its file name, its display name and its category.</summary>
internal sealed record TemplateSpec(int Id, string Slug, string Name, string Category, Func<Kit, GameObject> Build);

/// <summary>The built-in effect templates, one file per category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Private, so it is shared only among the parts of this partial class; it holds a turn of -90
    /// on the X axis and none on the others.
    /// </summary>
    private static readonly Vector3 Up = new(-90f, 0f, 0f);

    /// <summary>
    /// Filled once, when the class is initialised, and in display groups rather than id order: Love
    /// starts with id 11, then goes on with 5, 6 and 7. The ids 1 to 24 each occur once, so a new
    /// entry needs a number of its own wherever it is placed.
    /// </summary>
    public static IReadOnlyList<TemplateSpec> All { get; } =
    [
        // Birthday
        new(1, "happy-birthday", "Happy Birthday", "Birthday", HappyBirthday),
        new(2, "make-a-wish", "Make a Wish", "Birthday", MakeAWish),
        new(3, "party-poppers", "Party Poppers", "Birthday", PartyPoppers),
        new(4, "golden-stars", "Golden Stars", "Birthday", GoldenStars),
        // Love
        new(11, "rising-hearts", "Rising Hearts", "Love", RisingHearts),
        new(5, "heartbeat", "Heartbeat", "Love", Heartbeat),
        new(6, "rose-petals", "Rose Petals", "Love", RosePetals),
        new(7, "love-letters", "Love Letters", "Love", LoveLetters),
        // Party
        new(8, "neon-rings", "Neon Rings", "Party", NeonRings),
        new(9, "disco-lights", "Disco Lights", "Party", DiscoLights),
        new(10, "equalizer", "Equalizer", "Party", Equalizer),
        new(12, "music-notes", "Music Notes", "Party", MusicNotes),
        // Nature
        new(13, "snowfall", "Snowfall", "Nature", Snowfall),
        new(14, "fireflies", "Fireflies", "Nature", Fireflies),
        new(15, "cherry-blossom", "Cherry Blossom", "Nature", CherryBlossom),
        new(16, "bubbles", "Bubbles", "Nature", Bubbles),
        // Glow
        new(17, "bokeh-drift", "Bokeh Drift", "Glow", BokehDrift),
        new(18, "sparkle-burst", "Sparkle Burst", "Glow", SparkleBurst),
        new(19, "light-streaks", "Light Streaks", "Glow", LightStreaks),
        new(20, "aurora", "Aurora", "Glow", Aurora),
        // Retro
        new(21, "starfield", "Starfield", "Retro", Starfield),
        new(22, "synthwave", "Synthwave", "Retro", Synthwave),
        new(23, "old-film", "Old Film", "Retro", OldFilm),
        new(24, "arcade-hearts", "Arcade Hearts", "Retro", ArcadeHearts),
    ];
}
