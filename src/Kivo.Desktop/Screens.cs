using Kivo.Desktop.Cli;
using Kivo.Platform;
using Kivo.Screens.Launch;

namespace Kivo.Desktop;

/// <summary>The scenes the program can show, registered by name, and the one it starts with.</summary>
public static class Screens
{
    public const string Editor = "_PreviewScreen";
    public const string Export = "_ExportScene";
    public const string Demo = "_Demo";

    public static void Register(Engine world, Options options)
    {
        world.Scenes.Register(LaunchScreen.SceneName, LaunchScreen.Build);
        Kivo.Screens.Editor.EditorContent.Current = Kivo.Content.BuiltInContent.TryLoad(ContentFiles.Root) ?? Kivo.Screens.Editor.EditorContent.Current;
        world.Scenes.Register(Editor, Kivo.Screens.Editor.EditorScreen.Build);
        Kivo.Screens.Export.ExportContent.Current = Kivo.Screens.Export.ExportContent.FromFolder(ContentFiles.Root);
        world.Scenes.Register(Export, Kivo.Screens.Export.ExportScreen.Build);
        if (options.Demo is not null) world.Scenes.Register(Demo, _ => Demos.DemoScenes.Build(options.Demo, options.DemoArgs));
    }

    public static string First(Options options) => options.Demo is not null ? Demo : LaunchScreen.SceneName;
}
