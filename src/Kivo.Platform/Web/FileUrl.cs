using System.Text;

namespace Kivo.Platform.Web;

/// <summary>Builds and reads "file://" addresses of local files.</summary>
public static class FileUrl
{
    /// <summary>The properly escaped address of a local file: "file:///" + the absolute path with every
    /// byte outside A–Z a–z 0–9 - . _ ~ / percent-encoded (UTF-8), so that spaces, '#', '?', '%' and any
    /// script survive a round trip.</summary>
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var sb = new StringBuilder("file://", full.Length + 16);
        foreach (byte b in Encoding.UTF8.GetBytes(full))
        {
            char c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~' or '/')
                sb.Append(c);
            else
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads the local path out of a "file:" address. Both kinds of address work: a properly
    /// escaped one (<see cref="FromPath"/>) and the plain "file://" + path that callers build by joining
    /// strings, whose path may hold spaces, '#', '?' or '%' literally. The literal reading wins when that
    /// file exists; otherwise the escaped reading is used when its file exists; otherwise the literal one
    /// (whose absence the reader then reports). Extra slashes ("file:////home/…") are accepted.</summary>
    public static bool TryGetPath(string url, out string path, out string? error)
    {
        path = "";
        if (string.IsNullOrEmpty(url))
        {
            error = "The address is empty.";
            return false;
        }
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            int colon = url.IndexOf(':', StringComparison.Ordinal);
            error = colon > 0
                ? $"Only local files can be loaded; '{url[..colon]}:' addresses are not supported."
                : $"'{url}' is not an address (it has no scheme such as file://).";
            return false;
        }
        string rest = url[5..];
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            int slash = rest.IndexOf('/', StringComparison.Ordinal);
            string host = slash < 0 ? rest : rest[..slash];
            if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                error = $"'{url}' names the host '{host}'; only files on this machine can be loaded.";
                return false;
            }
            rest = slash < 0 ? "" : rest[slash..];
        }
        if (!rest.StartsWith('/'))
        {
            error = $"'{url}' does not hold an absolute path.";
            return false;
        }
        string literal = "/" + rest.TrimStart('/');
        if (literal.Contains('\0'))
        {
            error = $"'{url}' holds a NUL character.";
            return false;
        }
        error = null;
        path = literal;
        if (File.Exists(literal) || Directory.Exists(literal)) return true;

        // An escaped address ends its path at '?' or '#'; what follows is a query or a fragment.
        int end = literal.IndexOfAny(['?', '#']);
        string escaped = end < 0 ? literal : literal[..end];
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(escaped);
        }
        catch (UriFormatException)
        {
            return true;
        }
        if (decoded != literal && !decoded.Contains('\0') && File.Exists(decoded)) path = decoded;
        return true;
    }
}
