using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Linux;

/// <summary>The C library's heap, as the native libraries (Skia, the GL driver) use it.</summary>
public static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Makes blocks of a megabyte and more go straight to the system and back when freed. glibc
    /// otherwise raises its threshold to the largest block freed so far, after which picture-sized
    /// blocks (tens of megabytes for each photo decoded and uploaded) come from heaps it never gives
    /// back: measured, 100 photo loads grew the program by 150 MB that way, and not at all with this.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own policy stays.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
