using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>The host's clipboard log used by the photo and song loaders: written only while a host is attached.</summary>
internal static class MediaLog
{
    public static void ToHost(string message)
    {
        if (ShowToast.instance is { } toast) toast.ToAndroidClipBoard(message);
        else if (HostBridge.IsAttached) Debug.Log(message);
    }
}
