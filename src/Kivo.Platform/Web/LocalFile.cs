namespace Kivo.Platform.Web;

using Kivo.Platform.Imaging;

/// <summary>Bounded reads of files that outside input names (photos, packages, state files). Only regular
/// files are read: a named pipe, a device ("/dev/zero") or a folder is refused before it is opened, since
/// opening a pipe blocks until someone writes to it and a device never ends. No more than the file's
/// size at the check and the caller's cap is read, so a file that grows while it is read stays bounded.</summary>
public static class LocalFile
{
    /// <summary>Why <paramref name="path"/> cannot be read as a regular file of at most
    /// <paramref name="maxBytes"/> bytes, or null with its size when it can. Links are followed to the
    /// file they end at.</summary>
    public static string? CheckRegular(string path, long maxBytes, out long length)
    {
        length = 0;
        if (string.IsNullOrWhiteSpace(path)) return "No file path was given.";
        if (path.Contains('\0', StringComparison.Ordinal)) return "The file path contains a NUL character.";
        try
        {
            if (Directory.Exists(path)) return $"'{path}' is a folder, not a file.";
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists) return $"The file '{path}' does not exist.";
            if (info.LinkTarget is not null)
            {
                info = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? info;
                if (!info.Exists) return $"The file '{path}' is a link to nothing.";
                if (info is DirectoryInfo) return $"'{path}' is a folder, not a file.";
            }
            // A pipe, a socket or a device reports no size: only a regular file has one.
            length = ((FileInfo)info).Length;
            if (length == 0) return $"The file '{path}' is empty or is not a regular file.";
            if (length > maxBytes) return $"The file '{path}' is {length} bytes, more than the {maxBytes} bytes allowed.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return $"The file '{path}' could not be read: {e.Message}";
        }
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static Result<byte[]> ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (CheckRegular(path, maxBytes, out long length) is { } why) return Result<byte[]>.Fail(why);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var bytes = new byte[length];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = stream.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read == 0) return Result<byte[]>.Fail($"The file '{path}' is empty.");
            return Result<byte[]>.Ok(read == bytes.Length ? bytes : bytes[..read]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Result<byte[]>.Fail($"The file '{path}' could not be read: {e.Message}");
        }
    }

    /// <summary>The text of a regular UTF-8 file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static Result<string> ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        if (!bytes.TryGetValue(out var b)) return Result<string>.Fail(bytes.Error!);
        return Result<string>.Ok(new System.Text.UTF8Encoding(false).GetString(b).TrimStart('\uFEFF'));
    }
}
