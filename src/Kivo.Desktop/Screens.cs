using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>The scenes the program can show, registered by name.</summary>
public static class Screens
{
    public const string Placeholder = "_Placeholder";

    public static void Register(Engine world, Options options)
    {
        world.Scenes.Register(Placeholder, _ => new GameObject("Placeholder"));
    }

    public static string First(Options options) => Placeholder;
}
