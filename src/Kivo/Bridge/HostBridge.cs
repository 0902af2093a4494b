using Kivo.Platform;

namespace Kivo.Bridge;

/// <summary>The system's link to the host application. "A host is attached" is the desktop's reading of
/// running inside the phone host; with none attached every call is skipped and the no-host branches run.</summary>
public static class HostBridge
{
    private static HostCalls calls = new(null);

    /// <summary>The current world's host calls when it has them (the composition root gives each world its
    /// own), else the process's, which is what code on other threads sees.</summary>
    public static HostCalls Calls
    {
        get => Engine.Current?.Services.Get<HostCalls>() ?? calls;
        set => calls = value ?? new HostCalls(null);
    }

    public static bool IsAttached => Calls.IsAttached;

    /// <summary>Makes a host call; the answer is "" with no host.</summary>
    public static string Call(string name, params string[] args) => Calls.Call(name, args);
}
