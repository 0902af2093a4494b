namespace Kivo.Platform.Archives;

/// <summary>Bounds an archive must keep before anything in it is unpacked. The defaults leave room for
/// a template package with a few large textures; tests tighten them.</summary>
public sealed record ArchiveLimits
{
    public static readonly ArchiveLimits Default = new();

    /// <summary>Largest archive file accepted.</summary>
    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    public int MaxEntries { get; init; } = 2048;

    /// <summary>Largest unpacked size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Largest unpacked size of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Longest entry name, in characters.</summary>
    public int MaxNameLength { get; init; } = 260;

    /// <summary>Largest side of a texture.</summary>
    public int MaxTextureSize { get; init; } = 4096;

    /// <summary>Largest size of all textures together once decoded (4 bytes a pixel): a few kilobytes of
    /// PNG can stand for gigabytes of pixels, and store packages come from outside.</summary>
    public long MaxDecodedBytes { get; init; } = 256L * 1024 * 1024;
}
