using System.Runtime.CompilerServices;
using Kivo.Content;
using Kivo.Screens.Editor;

namespace Kivo.Tests;

/// <summary>The editor content tests build on: the application's shipped content by default (loaded once,
/// on first use), or the small placeholder set for tests that need its known ids, texts and counts.</summary>
internal static class TestContent
{
    private static readonly Lazy<EditorContent> ShippedContent = new(() =>
        BuiltInContent.TryLoad(ContentPaths.FindRoot()) ?? throw new InvalidOperationException("The shipped content folder was not found above the test run."));

    private static readonly Lazy<EditorContent> PlaceholderSet = new(() => new PlaceholderContent());

    public static EditorContent Shipped => ShippedContent.Value;
    public static EditorContent Placeholder => PlaceholderSet.Value;

    /// <summary>Screens built outside a rig take the shipped content, as in the program.</summary>
    [ModuleInitializer]
    internal static void Install() => EditorContent.Current = new Deferred();

    /// <summary>The shipped content, loaded when a screen first asks for it rather than when the tests start.</summary>
    private sealed class Deferred : EditorContent
    {
        public override IReadOnlyList<Kivo.Screens.Editor.ContentCategory> Categories => Shipped.Categories;
        public override Kivo.Editor.ThemePrefabList[] Themes => Shipped.Themes;
        public override List<Kivo.Editor.Transactions> Transitions => Shipped.Transitions;
        public override Kivo.Platform.Rendering.Sprite[] Layers => Shipped.Layers;
        public override Kivo.Platform.Audio.AudioClip DefaultSong => Shipped.DefaultSong;
        public override Kivo.Platform.Audio.AudioClip SecondSong => Shipped.SecondSong;
    }
}
