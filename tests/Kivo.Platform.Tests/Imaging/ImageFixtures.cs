using System.Buffers.Binary;
using Kivo.Platform;

namespace Kivo.Platform.Tests.Imaging;

/// <summary>Small images built byte by byte, so that each test states exactly what the file holds.</summary>
internal static class ImageFixtures
{
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Blue = new(0, 0, 255);
    public static readonly Color32 Yellow = new(255, 255, 0);

    /// <summary>Four solid quadrants: red top-left, green top-right, blue bottom-left, yellow bottom-right.</summary>
    public static PixelImage Quadrants(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, (x < w / 2, y < h / 2) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => Yellow,
                });
        return img;
    }

    /// <summary>A JPEG with an APP1 EXIF segment holding only the orientation tag, inserted right after SOI.</summary>
    public static byte[] JpegWithOrientation(PixelImage img, int orientation, bool littleEndian = false)
    {
        byte[] jpeg = ImageEncoder.EncodeJpeg(img, 95);
        var tiff = new byte[8 + 2 + 12 + 4];
        byte[] t = tiff;
        void U16(int at, int v) { if (littleEndian) BinaryPrimitives.WriteUInt16LittleEndian(t.AsSpan(at), (ushort)v); else BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at), (ushort)v); }
        void U32(int at, int v) { if (littleEndian) BinaryPrimitives.WriteUInt32LittleEndian(t.AsSpan(at), (uint)v); else BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(at), (uint)v); }
        t[0] = t[1] = (byte)(littleEndian ? 'I' : 'M');
        U16(2, 42);
        U32(4, 8);          // first IFD right after the header
        U16(8, 1);          // one entry
        U16(10, 0x0112);    // Orientation
        U16(12, 3);         // SHORT
        U32(14, 1);         // one value
        U16(18, orientation);
        U32(22, 0);         // no next IFD
        byte[] exifId = "Exif\0\0"u8.ToArray();
        int segLen = 2 + exifId.Length + tiff.Length;
        var app1 = new List<byte> { 0xFF, 0xE1, (byte)(segLen >> 8), (byte)segLen };
        app1.AddRange(exifId);
        app1.AddRange(tiff);
        // SOI, then EXIF, then the rest (the encoder's own JFIF segment may follow; readers accept both orders).
        return [.. jpeg[..2], .. app1, .. jpeg[2..]];
    }

    /// <summary>A 24-bit bottom-up BMP (the common kind): the first row in the file is the bottom one.</summary>
    public static byte[] Bmp24(PixelImage img)
    {
        int rowBytes = (img.Width * 3 + 3) & ~3;
        int size = 54 + rowBytes * img.Height;
        var b = new byte[size];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), img.Width);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), img.Height);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        for (int y = 0; y < img.Height; y++)
        {
            int row = 54 + (img.Height - 1 - y) * rowBytes;
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                b[row + x * 3] = c.B; b[row + x * 3 + 1] = c.G; b[row + x * 3 + 2] = c.R;
            }
        }
        return b;
    }

    /// <summary>A 1 × 1 animated GIF: a red frame, then a blue one.</summary>
    public static byte[] TwoFrameGif() =>
    [
        .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0,
        255, 0, 0, 0, 0, 255,                                   // palette: 0 = red, 1 = blue
        0x21, 0xF9, 4, 0, 10, 0, 0, 0,                          // 0.1 s per frame
        0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 0x01, 0,   // frame 1: index 0 (clear, 0, end)
        0x21, 0xF9, 4, 0, 10, 0, 0, 0,
        0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x4C, 0x01, 0,   // frame 2: index 1
        0x3B,
    ];

    public static bool Near(Color32 a, Color32 b, int tolerance = 40) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}
