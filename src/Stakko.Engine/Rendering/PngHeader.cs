/*
 * Reads an image's width and height from the first 24 bytes of a PNG, without decoding any pixels.
 */
using System.Buffers.Binary;

namespace Stakko.Engine.Rendering;

internal static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(path);
        if (fs.Read(head) != 24 || !head[..8].SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        // The first chunk's length and type fill bytes 8 to 15, so its big-endian width and height
        // follow at 16 and 20.
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }
}
