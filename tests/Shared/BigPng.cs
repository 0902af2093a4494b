using System.Buffers.Binary;
using Kivo.Platform;

namespace Kivo.Testing;

/// <summary>PNG files written row by row, so that a picture of gigabytes fits in a small file.</summary>
internal static class BigPng
{
    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> RGB pixels whose top half is
    /// <paramref name="top"/> and bottom half <paramref name="bottom"/>, written row by row so that a picture of
    /// gigabytes fits in a small file (the shape of a decompression bomb).</summary>
    public static byte[] TwoColours(int width, int height, Color32 top, Color32 bottom)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2;
        PngChunk(file, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var row = new byte[1 + width * 3];
                for (int y = 0; y < height; y++)
                {
                    var c = y >= height / 2 ? bottom : top;
                    for (int x = 0; x < width; x++) { row[1 + x * 3] = c.R; row[2 + x * 3] = c.G; row[3 + x * 3] = c.B; }
                    z.Write(row);
                }
            }
            PngChunk(file, "IDAT", packed.ToArray());
        }
        PngChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void PngChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        s.Write(tail);
    }

}
