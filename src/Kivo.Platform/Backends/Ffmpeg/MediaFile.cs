using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Checks a media file before anything opens it: it must be a regular file (a named pipe blocks
/// whoever opens it until a writer comes, a device such as /dev/zero never ends) and no bigger than a
/// cap. Symbolic links are followed.</summary>
public static unsafe class MediaFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeTypeMask = 0xF000, ModeRegular = 0x8000, ModeDirectory = 0x4000, ModeFifo = 0x1000,
        ModeCharDevice = 0x2000, ModeBlockDevice = 0x6000, ModeSocket = 0xC000;

    private static int statxMissing;

    /// <summary>Null when <paramref name="path"/> names a regular file of at most <paramref name="maxBytes"/>
    /// bytes; otherwise the reason, as the end of a sentence ("it is a named pipe, not a file.").</summary>
    public static string? Check(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return "no file was named.";
        if (path.Contains('\0')) return "the path holds a NUL character.";
        long size;
        if (TryStat(path, out int mode, out size, out int errno))
        {
            switch (mode & ModeTypeMask)
            {
                case ModeRegular: break;
                case ModeDirectory: return "it is a folder, not a file.";
                case ModeFifo: return "it is a named pipe, not a file.";
                case ModeCharDevice or ModeBlockDevice: return "it is a device, not a file.";
                case ModeSocket: return "it is a socket, not a file.";
                default: return "it is not a regular file.";
            }
        }
        else if (errno != 0)
        {
            return errno switch
            {
                2 or 20 => "the file does not exist.", // ENOENT, ENOTDIR
                13 => "the file may not be read (permission denied).",
                _ => $"the file cannot be examined (error {errno}).",
            };
        }
        else
        {
            // No statx (not Linux, or a very old kernel): the portable checks.
            try
            {
                if (Directory.Exists(path)) return "it is a folder, not a file.";
                var info = new FileInfo(path);
                if (!info.Exists) return "the file does not exist.";
                size = info.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return e.Message;
            }
        }
        if (size > maxBytes)
            return $"the file is {size / 1048576.0:0} MB, more than the {maxBytes / 1048576.0:0} MB a media file may have.";
        return null;
    }

    private static bool TryStat(string path, out int mode, out long size, out int errno)
    {
        mode = 0;
        size = 0;
        errno = 0;
        if (!OperatingSystem.IsLinux() || Volatile.Read(ref statxMissing) != 0) return false;
        // struct statx has one layout on every architecture: stx_mode (u16) at 28, stx_size (u64) at 40.
        byte* buffer = stackalloc byte[256];
        int r;
        try
        {
            r = statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref statxMissing, 1);
            return false;
        }
        if (r != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            if (errno == 38) // ENOSYS
            {
                Volatile.Write(ref statxMissing, 1);
                errno = 0;
            }
            return false;
        }
        mode = *(ushort*)(buffer + 28);
        size = *(long*)(buffer + 40);
        return true;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);
}
