/*
 * Plays the source application in an XDND file drop, over an X connection that the caller opens
 * and closes. A test finds its target by title with FindWindow and passes the id to Drop, which
 * sends the messages and then serves the selection request from the target. Source and target
 * share one thread, so Drop must keep calling the pump or the target would never handle an event.
 * Events are laid out by hand as arrays of longs, where index times 8 is the byte offset in the
 * 64-bit Xlib structures.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kivo.Platform.Tests;

/// <summary>The dragging side of the X drag-and-drop protocol (XDND 5), enough to drop a list of files on a
/// window as a file manager would: enter, position and drop messages, then the file list handed over when
/// the window asks for the selection.</summary>
internal sealed unsafe class XdndSource : IDisposable
{
    /// <summary>
    /// Event type numbers from the X protocol, compared with or written to the first field of an
    /// event.
    /// </summary>
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    private readonly IntPtr display;
    private readonly ulong source;
    private readonly ulong uriList, selection;

    public XdndSource(IntPtr display)
    {
        this.display = display;
        // This 1 × 1 window is never mapped. It gives the messages a source id and owns the
        // selection, which brings the target's request to this connection.
        source = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
        uriList = Atom("text/uri-list");
        selection = Atom("XdndSelection");
    }

    /// <summary>
    /// The 0 makes the server create an atom that does not exist yet, so the result is usable even
    /// if no client has named it before.
    /// </summary>
    private ulong Atom(string name) => XInternAtom(display, name, 0);

    /// <summary>The top-level window with this title, or 0.</summary>
    public ulong FindWindow(string title)
    {
        // Only direct children of the root are searched, so a window that a window manager has
        // reparented into a frame would not be found.
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ulong w = children[i];
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                try { if (Marshal.PtrToStringAnsi(name) == title) return w; }
                finally { XFree(name); }
            }
            return 0;
        }
        finally { if (children != null) XFree((IntPtr)children); }
    }

    /// <summary>Sends enter, position (at a root-window point) and drop for the URIs, then answers the
    /// target's request for them; <paramref name="pump"/> lets the target's event loop run in between.</summary>
    public bool Drop(ulong target, int rootX, int rootY, IReadOnlyList<string> uris, Action pump)
    {
        // Ownership comes before any message, because the server sends a request for the selection
        // to its current owner. Time 0 is CurrentTime.
        XSetSelectionOwner(display, selection, source, 0);
        // The top byte of the second value is the protocol version, 5. Its lowest bit stays clear,
        // which says that the types offered fit in this message, here just one.
        Send(target, "XdndEnter", (long)source, 5L << 24, (long)uriList, 0, 0);
        // The point is packed with x in the high 16 bits and y in the low 16: (100, 100) becomes
        // 6553700. Both must lie in 0 to 65535 or the halves overlap.
        Send(target, "XdndPosition", (long)source, 0, ((long)rootX << 16) | (uint)rootY, 0, (long)Atom("XdndActionCopy"));
        XSync(display, 0);
        pump();
        Send(target, "XdndDrop", (long)source, 0, 0, 0, 0);
        XSync(display, 0);
        // A text/uri-list ends each URI with CR LF, the last one included.
        var data = Encoding.UTF8.GetBytes(string.Concat(uris.Select(u => u + "\r\n")));
        for (int round = 0; round < 200; round++)
        {
            pump();
            // XNextEvent blocks on an empty queue, which would also stop the pump, so it is called
            // only while events are pending.
            while (XPending(display) > 0)
            {
                // XEvent is a union padded to 24 longs, and XNextEvent may write all of them.
                var e = new long[24];
                fixed (long* p = e)
                {
                    XNextEvent(display, p);
                    // The type is a 32-bit int, hence the cast. Other events, such as the target's
                    // status replies, are dropped here.
                    if ((int)p[0] != SelectionRequest) continue;
                    // XSelectionRequestEvent: owner @32, requestor @40, selection @48, target @56, property @64, time @72.
                    ulong requestor = (ulong)p[5], targetAtom = (ulong)p[7], property = (ulong)p[8];
                    // The data must be in the requestor's property before the notification goes
                    // out, since that tells the target to read it. Format 8 means bytes, mode 0
                    // replaces.
                    fixed (byte* d = data)
                        XChangeProperty(display, requestor, property, targetAtom, 8, 0, d, data.Length);
                    var reply = new long[24];
                    fixed (long* r = reply)
                    {
                        // XSelectionEvent: requestor @32, selection @40, target @48, property @56, time @64.
                        r[0] = SelectionNotify;
                        r[4] = (long)requestor; r[5] = p[6]; r[6] = (long)targetAtom; r[7] = (long)property; r[8] = p[9];
                        XSendEvent(display, requestor, 0, 0, r);
                    }
                    XSync(display, 0);
                    // Gives the target frames to read the property and report the files before the
                    // caller checks them.
                    for (int i = 0; i < 5; i++) pump();
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Format 32 still takes one full long for each of the five values, as Xlib expects on 64-bit
    /// systems.
    /// </summary>
    private void Send(ulong target, string type, long l0, long l1, long l2, long l3, long l4)
    {
        var e = new long[24];
        fixed (long* p = e)
        {
            // XClientMessageEvent: type @0, window @32, message_type @40, format @48, data.l @56.
            p[0] = ClientMessage;
            p[4] = (long)target;
            p[5] = (long)Atom(type);
            p[6] = 32;
            p[7] = l0; p[8] = l1; p[9] = l2; p[10] = l3; p[11] = l4;
            XSendEvent(display, target, 0, 0, p);
        }
    }

    /// <summary>
    /// Needs the connection still open, so this object must be disposed before its display.
    /// </summary>
    public void Dispose() => XDestroyWindow(display, source);

    /// <summary>
    /// Window ids and atoms are C unsigned longs, which match ulong on 64-bit Unix.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSetSelectionOwner(IntPtr display, ulong selection, ulong owner, ulong time);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, long* e);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, long* e);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int elements);
}
