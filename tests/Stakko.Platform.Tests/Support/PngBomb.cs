/*
 * Builds a valid PNG whose compressed pixel data can inflate to any chosen size, whatever its
 * header declares. Build compresses the zeros, then has Chunk frame the header, data and end
 * marker, each closed by a checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stakko.Platform.Tests.Support;

/// <summary>A PNG whose header declares a small RGBA picture but whose pixel data inflates to many bytes.</summary>
internal static class PngBomb
{
    public static byte[] Build(int width, int height, long inflatedBytes)
    {
        using var idat = new MemoryStream();
        // Closed before idat is read, because disposing the stream writes the last compressed
        // bytes.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            for (long left = inflatedBytes; left > 0; left -= zeros.Length)
            {
                // The last write is cut to what is left, so the total is exact to the byte.
                z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 8 and 9 are bit depth 8 and colour type 6, RGBA; the remaining zeros include "not
        // interlaced".
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (8, 6);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        png.Write(head);
        png.Write(data);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), data));
        png.Write(crc);
    }

    /// <summary>
    /// Covers type and data but not the length, as PNG requires.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in type) c = Step(c, b);
        foreach (byte b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFF;
    }

    private static uint Step(uint c, byte b)
    {
        c ^= b;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }
}
