namespace Kivo.Platform.Host;

using Kivo.Platform.Core;

/// <summary>The system's way out to the host. With no host attached every call is skipped (answers are
/// empty strings). Calls that open host screens are queued and run between frames, in the input phase of
/// the next frame, as a UI thread would run them; every call is reported to <see cref="CallMade"/>.</summary>
public sealed class HostCalls
{
    private static readonly HashSet<string> UiCalls = new(StringComparer.Ordinal)
    {
        "LuanchApp", "CallTokenApi", "CallGallery", "CallSongs", "editInput", "CallParticleStore",
    };

    private readonly Queue<Action> posted = new();
    private readonly object gate = new();

    public HostCalls(IHostApplication? host) => Host = host;

    /// <summary>The attached host, or null (the system then takes its "no host" branches).</summary>
    public IHostApplication? Host { get; }
    public bool IsAttached => Host is not null;

    /// <summary>Raised for every outgoing call with its name and arguments (the host log listens).</summary>
    public event Action<string, string[]>? CallMade;

    /// <summary>Makes a call by name. UI calls return "" at once and run later.</summary>
    public string Call(string name, params string[] args)
    {
        if (Host is null) return "";
        CallMade?.Invoke(name, args);
        if (UiCalls.Contains(name))
        {
            lock (gate) posted.Enqueue(() => Dispatch(name, args));
            return "";
        }
        return Dispatch(name, args);
    }

    /// <summary>Runs the posted calls; installed in the input phase of the world.</summary>
    public void RunPosted()
    {
        while (true)
        {
            Action next;
            lock (gate)
            {
                if (posted.Count == 0) return;
                next = posted.Dequeue();
            }
            try { next(); }
            catch (Exception e) { Debug.Log($"Host call failed: {e.Message}"); }
        }
    }

    public IDisposable Install(Engine world) => world.AddHook(FramePhase.Input, RunPosted, order: -10);

    private string Dispatch(string name, string[] a)
    {
        var h = Host!;
        string Arg(int i) => i < a.Length ? a[i] : "";
        switch (name)
        {
            case "LuanchApp": h.LuanchApp(); return "";
            case "CallTokenApi": h.CallTokenApi(); return "";
            case "CallHome": h.CallHome(); return "";
            case "CallGallery": h.CallGallery(); return "";
            case "CallSongs": h.CallSongs(); return "";
            case "editInput": h.editInput(); return "";
            case "CallParticleStore": h.CallParticleStore(); return "";
            case "getRfailed": return h.getRfailed();
            case "setRfailedtrue": h.setRfailedtrue(); return "";
            case "setRfailedfalse": h.setRfailedfalse(); return "";
            case "GetBannerType": return h.GetBannerType();
            case "GetRenderingInterAd": return h.GetRenderingInterAd();
            case "getDirectoryDCIM": return h.getDirectoryDCIM();
            case "videoComplete": h.videoComplete(Arg(0)); return "";
            case "playerscreen": h.playerscreen(Arg(0), Arg(1)); return "";
            case "getPrtclPth": h.getPrtclPth(Arg(0)); return "";
            case "removePrtclTag": h.removePrtclTag(Arg(0)); return "";
            case "RefressGellary": h.RefressGellary(Arg(0)); return "";
            default: throw new ArgumentException($"'{name}' is not a host call.", nameof(name));
        }
    }
}
