/*
 * Tests ImageCodec on good pictures, on damaged bytes and on files that claim or contain too much.
 * Small images are encoded in memory and decoded again, while PngBomb supplies PNGs whose data
 * does not match their header. Failures are expected as results with an error text, not as
 * exceptions. The second class also checks the size formula in PngBounds and the cap on
 * simultaneous decodes.
 */
using Stakko.Platform.Tests.Support;
using Stakko.Platform.Web;
using StbImageWriteSharp;

namespace Stakko.Platform.Tests.Web;

public sealed class ImageCodecTests
{
    /// <summary>
    /// Two rows of three pixels, four bytes each. The alpha values vary, and one fully transparent
    /// pixel keeps its blue, so a codec that drops or premultiplies hidden colour would fail the
    /// round trip.
    /// </summary>
    private static readonly RgbaImage Sample = new(3, 2,
    [
        255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0,
        10, 20, 30, 40, 255, 255, 255, 255, 0, 0, 0, 255,
    ]);

    [Fact]
    public void PngRoundTripKeepsEveryPixel()
    {
        byte[] png = ImageCodec.EncodePng(Sample);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
        ImageDecodeResult decoded = new ImageCodec().Decode(png);
        Assert.True(decoded.Success, decoded.Error);
        Assert.Equal((3, 2), (decoded.Image.Width, decoded.Image.Height));
        Assert.Equal(Sample.Pixels, decoded.Image.Pixels);
    }

    [Fact]
    public void JpegDecodesToOpaqueRgba()
    {
        byte[] rgb = new byte[16 * 8 * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)200, (byte)100, (byte)50);
        }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 8, ColorComponents.RedGreenBlue, jpeg, 95);

        ImageDecodeResult decoded = new ImageCodec().Decode(jpeg.ToArray());
        Assert.True(decoded.Success, decoded.Error);
        Assert.Equal((16, 8), (decoded.Image.Width, decoded.Image.Height));
        // JPEG is lossy, so the colours are compared within 10 of the 200 and 100 written. It has
        // no alpha channel, and the decoder must fill in 255.
        Assert.InRange(decoded.Image.Pixels[0], 190, 210);
        Assert.InRange(decoded.Image.Pixels[1], 90, 110);
        Assert.Equal(255, decoded.Image.Pixels[3]);
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        byte[] png = ImageCodec.EncodePng(Sample);
        // The fixed seed gives the same noise in every run, so a failure can be repeated.
        var random = new Random(7);
        byte[] noise = new byte[512];
        random.NextBytes(noise);
        // The first 8 bytes are the PNG signature, so the data passes for a PNG until its first
        // chunk is read.
        byte[] pngHeadNoise = [.. png[..8], .. noise];
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "noise", noise },
            { "PNG signature then noise", pngHeadNoise },
            { "truncated PNG", png[..(png.Length / 2)] },
            { "JPEG marker only", [0xFF, 0xD8, 0xFF] },
            { "GIF", "GIF89a\u0001\u0000\u0001\u0000\u0000\u0000\u0000;"u8.ToArray() },
            { "text", "<html>404</html>"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void BytesThatAreNotAnImageGiveAFailure(string name, byte[] bytes)
    {
        ImageDecodeResult result = new ImageCodec().Decode(bytes);
        Assert.False(result.Success, name);
        Assert.Null(result.Image);
        Assert.NotEmpty(result.Error);
    }

    [Fact]
    public void ImageOverTheSizeCapIsRefusedFromItsHeader()
    {
        // The sample is 3x2, so only its width is over this cap; one side is enough to refuse it.
        Assert.False(new ImageCodec(new ImageCodecOptions { MaxWidth = 2, MaxHeight = 2 }).Decode(ImageCodec.EncodePng(Sample)).Success);

        // a header that claims 5000 x 5000 pixels must be refused before any pixel is allocated
        byte[] png = ImageCodec.EncodePng(Sample);
        // 0x1388 is 5000, big-endian. Width starts at offset 16, after the 8-byte signature and
        // the 4-byte length and type of the first chunk, and height follows at 20.
        byte[] huge = [0x00, 0x00, 0x13, 0x88];
        huge.CopyTo(png, 16);
        huge.CopyTo(png, 20);
        ImageDecodeResult result = new ImageCodec().Decode(png);
        Assert.False(result.Success);
        Assert.Contains("5000x5000 is over the limit of 4096x4096", result.Error, StringComparison.Ordinal);
    }
}

/// <summary>
/// Covers the limits on decoding work: inflated size, and how many decodes run at once.
/// </summary>
public sealed class ImageBombTests
{
    [Fact]
    public void PixelDataPastTheDeclaredSizeIsRefusedWithoutInflatingIt()
    {
        // 16x16 RGBA needs 16 * (1 + 64) bytes inflated; this one inflates to 256 MiB
        byte[] bomb = PngBomb.Build(16, 16, 256L << 20);
        // Taken after the file is built, so only the decode is measured. The counter covers the
        // current thread alone, which fits because Decode is called synchronously.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ImageDecodeResult result = new ImageCodec().Decode(bomb);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(result.Success);
        Assert.True(result.OverDeclaredSize);
        // 1040 is 16 rows of 65 bytes: one filter byte and 16 pixels of 4 bytes.
        Assert.Contains("inflates past the 1040 bytes a 16x16 picture needs", result.Error, StringComparison.Ordinal);
        Assert.True(allocated < 8L << 20, "the decode allocated " + allocated + " bytes");
    }

    [Fact]
    public void PixelDataOfExactlyTheDeclaredSizeIsNotRefused()
    {
        byte[] exact = PngBomb.Build(16, 16, 16 * 65);
        ImageDecodeResult result = new ImageCodec().Decode(exact);
        Assert.True(result.Success, result.Error);
        Assert.False(result.OverDeclaredSize);
        // A single byte over the exact size is already refused, so the limit has no slack.
        Assert.False(new ImageCodec().Decode(PngBomb.Build(16, 16, (16 * 65) + 1)).Success);
    }

    /// <summary>
    /// Each row costs one filter byte plus its bits rounded up to whole bytes. 3x2 at 32 bits gives
    /// 2 * (1 + 12) = 26; 5 pixels of 1 bit fit in one byte, giving 2. Interlaced pictures add up
    /// the rows of each pass, 79 here.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 8, false, 2)]
    [InlineData(3, 2, 32, false, 26)]
    [InlineData(5, 1, 1, false, 2)]
    // Adam7 on 8x8 grey: passes of 1x1, 1x1, 2x1, 2x2, 4x2, 4x4, 8x4
    [InlineData(8, 8, 8, true, 2 + 2 + 3 + 6 + 10 + 20 + 36)]
    public void TheBoundIsTheFilteredRowsOfEveryPass(int width, int height, int bits, bool interlaced, long bytes)
        => Assert.Equal(bytes, PngBounds.InflatedSize(width, height, bits, interlaced));

    [Fact]
    public async Task DecodesAtOnceAreLimited()
    {
        var codec = new ImageCodec();
        int running = 0, most = 0;
        var tasks = Enumerable.Range(0, 12).Select(_ => codec.RunLimitedAsync(() =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            // Holds the slot long enough for the other tasks to pile up against the limit.
            Thread.Sleep(20);
            Interlocked.Decrement(ref running);
            return now;
        })).ToArray();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        // Equality checks both directions: the limit is not exceeded, and it is actually reached,
        // so decodes are not simply run one by one.
        Assert.Equal(ImageCodec.MaxConcurrentDecodes, most);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Retries when another thread changed the target between the read and the exchange. If 2
        // is seen while storing 3 but 4 has arrived meanwhile, the exchange fails, 4 is read and
        // the loop ends without lowering it.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
