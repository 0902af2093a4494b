using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Raylib;

/// <summary>Shows rectangles of the window's back buffer without a swap (GLX_MESA_copy_sub_buffer), for software
/// GL on X11. There a swap copies the whole back buffer to the window through the X server, so a frame that changed
/// in a few places draws and copies only those: the window keeps showing the rest. With a GPU driver the window keeps
/// its swaps (flips, vertical sync), so this is not used there. Needs the window's GL context current on the calling
/// thread.</summary>
internal sealed unsafe class WindowSubBuffer
{
    private readonly nint display;
    private readonly nint drawable;

    private WindowSubBuffer(nint display, nint drawable)
    {
        this.display = display;
        this.drawable = drawable;
    }

    /// <summary>The copier for the current GL context's window, or null where it cannot be used (not GLX, not a
    /// software renderer, no such extension, or the libraries are missing).</summary>
    public static WindowSubBuffer? TryOpen()
    {
        try
        {
            nint display = GlXGetCurrentDisplay();
            nint drawable = GlXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return null;
            if (!Software(Text(GlGetString(GlRenderer)))) return null;
            var extensions = Text(GlXQueryExtensionsString(display, XDefaultScreen(display)));
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            return new WindowSubBuffer(display, drawable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Renderers that draw into client memory, where a swap is a copy of the whole window.</summary>
    internal static bool Software(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies a rectangle of the back buffer to the window, in GL window pixels (rows from the bottom).
    /// What was drawn before is flushed first.</summary>
    public void Copy(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        GlXCopySubBufferMESA(display, drawable, x, y, width, height);
    }

    private static string Text(byte* s) => s is null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";

    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern byte* GlGetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static extern nint GlXGetCurrentDisplay();

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static extern nint GlXGetCurrentDrawable();

    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static extern byte* GlXQueryExtensionsString(nint display, int screen);

    [DllImport("libGL.so.1", EntryPoint = "glXCopySubBufferMESA")]
    private static extern void GlXCopySubBufferMESA(nint display, nint drawable, int x, int y, int width, int height);

    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static extern int XDefaultScreen(nint display);
}
