using System.Net.Sockets;

namespace Kivo.Platform.Backends.Raylib;

/// <summary>Whether an X display can be there before raylib is asked for a window: when none answers, raylib's
/// window layer (GLFW) fails, raylib goes on into GL regardless and the process dies of a segmentation fault,
/// with no word of why. Only a local display's socket is tried (a connect, no X protocol, nothing kept open);
/// a remote display or a Wayland session is left to raylib.</summary>
internal static class XDisplay
{
    public static bool MayAnswer(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(wayland)) return true;
        if (string.IsNullOrEmpty(display)) return false;
        if (SocketOf(display) is not { } path) return true;
        // The X server listens on the socket's file and, on Linux, also on the same name in the abstract space.
        return Connects(path) || Connects("\0" + path);
    }

    /// <summary>The socket of a local display (":N", ":N.S", "unix:N"), or null for any other name.</summary>
    internal static string? SocketOf(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") return null;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? "/tmp/.X11-unix/X" + number : null;
    }

    private static bool Connects(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
