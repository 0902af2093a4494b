using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>The desktop host application: home, pickers, text input, store and player, drawn in the
/// program's own window.</summary>
public static class DesktopHost
{
    public static IHostApplication? Create(Engine world, MessageBus bus, UserPaths paths, Options options) => null;
}
