namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>A texture cameras draw into. Its pixels live on the GPU; <see cref="ReadPixels()"/> copies them
/// back (right side up). Without a graphics backend it holds a CPU picture that the headless renderer
/// only clears, so reading back still gives a picture of the right size.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0) : base(width, height, null)
    {
        Depth = depth;
        Name = "RenderTexture";
    }

    /// <summary>The depth-buffer bits asked for (kept for callers; 2D drawing needs none).</summary>
    public int Depth { get; }

    /// <summary>The headless picture: the last clear colour.</summary>
    internal Color HeadlessClear { get; set; } = Color.Clear;

    /// <summary>Set by the backend that owns the GPU copy to read it back.</summary>
    internal Func<RenderTexture, byte[]?>? Reader { get; set; }

    /// <summary>The pixels, RGBA8, top row first (already flipped right side up).</summary>
    public byte[] ReadPixels()
    {
        var read = Reader?.Invoke(this);
        if (read is not null) return read;
        var (r, g, b, a) = HeadlessClear.ToBytes();
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return px;
    }

    /// <summary>Reads back into a caller's buffer of width × height × 4 bytes (no allocation on the GPU path).</summary>
    public void ReadPixels(byte[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (into.Length != Width * Height * 4)
            throw new ArgumentException($"The buffer must hold {Width * Height * 4} bytes, not {into.Length}.", nameof(into));
        if (IntoReader is not null && IntoReader(this, into)) return;
        ReadPixels().CopyTo(into, 0);
    }

    internal Func<RenderTexture, byte[], bool>? IntoReader { get; set; }

    /// <summary>Saves what the texture holds now as a PNG file, right side up; returns the full path.</summary>
    public string SavePng(string path) => Screenshot.Save(path, Width, Height, ReadPixels());
}
