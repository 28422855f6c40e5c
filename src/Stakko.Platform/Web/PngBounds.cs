using System.Buffers.Binary;
using System.IO.Compression;

namespace Stakko.Platform.Web;

/// <summary>
/// Checks that a PNG's compressed pixel data inflates to no more than its header's width, height
/// and pixel format need, before a decoder grows a buffer for all of it. The data is inflated into
/// a small scratch buffer and thrown away, so a file that inflates to gigabytes costs only the
/// bytes up to the bound.
/// </summary>
internal static class PngBounds
{
    private const int SignatureLength = 8;

    /// <summary>
    /// False with a reason when the pixel data inflates past what the header declares; true for
    /// anything else (a damaged file is left to the decoder to refuse).
    /// </summary>
    public static bool Check(byte[] png, out string error)
    {
        error = "";
        if (!TryReadHeader(png, out int width, out int height, out int bitDepth, out int colourType, out bool interlaced))
        {
            return true;
        }
        long needed = InflatedSize(width, height, BitsPerPixel(bitDepth, colourType), interlaced);
        if (needed <= 0)
        {
            return true;
        }
        long inflated = InflateUpTo(png, needed + 1);
        if (inflated > needed)
        {
            error = "its pixel data inflates past the " + needed + " bytes a " + width + "x" + height + " picture needs";
            return false;
        }
        return true;
    }

    private static bool TryReadHeader(byte[] png, out int width, out int height, out int bitDepth, out int colourType, out bool interlaced)
    {
        width = height = bitDepth = colourType = 0;
        interlaced = false;
        // signature, then the IHDR chunk: length (13), type, width, height, depth, colour, compression, filter, interlace
        if (png.Length < SignatureLength + 8 + 13 || !png.AsSpan(SignatureLength + 4, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }
        ReadOnlySpan<byte> header = png.AsSpan(SignatureLength + 8, 13);
        uint w = BinaryPrimitives.ReadUInt32BigEndian(header);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue)
        {
            return false;
        }
        (width, height, bitDepth, colourType, interlaced) = ((int)w, (int)h, header[8], header[9], header[12] == 1);
        return true;
    }

    private static int BitsPerPixel(int bitDepth, int colourType) => colourType switch
    {
        0 or 3 => bitDepth,
        2 => 3 * bitDepth,
        4 => 2 * bitDepth,
        6 => 4 * bitDepth,
        _ => 0,
    };

    // each row is one filter byte and its packed pixels; an interlaced picture is seven smaller ones
    internal static long InflatedSize(long width, long height, int bitsPerPixel, bool interlaced)
    {
        if (bitsPerPixel <= 0)
        {
            return 0;
        }
        if (!interlaced)
        {
            return height * (1 + ((width * bitsPerPixel) + 7) / 8);
        }
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < passes.Length; p += 4)
        {
            long w = (width - passes[p] + passes[p + 2] - 1) / passes[p + 2];
            long h = (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
            if (w > 0 && h > 0)
            {
                total += h * (1 + ((w * bitsPerPixel) + 7) / 8);
            }
        }
        return total;
    }

    // how many bytes the IDAT stream inflates to, counting no further than limit
    private static long InflateUpTo(byte[] png, long limit)
    {
        using var compressed = new MemoryStream();
        int at = SignatureLength;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > png.Length - at - 12)
            {
                break;
            }
            ReadOnlySpan<byte> type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(png, at + 8, (int)length);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            at += 12 + (int)length;
        }
        compressed.Position = 0;
        long total = 0;
        byte[] scratch = new byte[64 * 1024];
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            int read;
            while (total < limit && (read = inflater.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += read;
            }
        }
        catch (InvalidDataException)
        {
            // damaged data: what was inflated so far counts, the decoder says the rest
        }
        return total;
    }
}
