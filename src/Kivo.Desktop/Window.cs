using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Runs the world in the desktop window.</summary>
public static class Window
{
    public static int Run(Engine world, Options options)
    {
        Console.Error.WriteLine("The window is not wired yet; use --headless.");
        return 1;
    }
}
