namespace Kivo.Testing;

/// <summary>A new folder in the system's temp folder, removed with all it holds when disposed, so that
/// a test leaves nothing behind (fifos and sparse files included).</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
