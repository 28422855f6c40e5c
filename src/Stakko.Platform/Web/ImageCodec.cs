using StbImageSharp;
using StbImageWriteSharp;

namespace Stakko.Platform.Web;

/// <summary>
/// Decodes downloaded PNG and JPEG bytes to RGBA and encodes RGBA as PNG. Bytes come from the
/// network, so anything unexpected is a failed result, never an exception.
/// </summary>
public sealed class ImageCodec
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    private readonly int _maxWidth;
    private readonly int _maxHeight;

    /// <summary>Creates a codec with the given size limits.</summary>
    public ImageCodec(ImageCodecOptions? options = null)
    {
        options ??= new ImageCodecOptions();
        _maxWidth = options.MaxWidth > 0 ? options.MaxWidth : 4096;
        _maxHeight = options.MaxHeight > 0 ? options.MaxHeight : 4096;
    }

    /// <summary>Most decodes at once: each holds a whole picture's pixels, and many icons must not add up.</summary>
    public const int MaxConcurrentDecodes = 2;

    private readonly SemaphoreSlim _slots = new(MaxConcurrentDecodes, MaxConcurrentDecodes);

    /// <summary>Runs <paramref name="work"/> (a decode and what is done with its pixels) on a worker once a decode slot is free.</summary>
    public async Task<T> RunLimitedAsync<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            return await Task.Run(work, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>Decodes a PNG or JPEG image to RGBA.</summary>
    public ImageDecodeResult Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return ImageDecodeResult.Fail("no image data");
        }
        ReadOnlySpan<byte> head = bytes;
        if (!head.StartsWith(PngSignature) && !head.StartsWith(JpegSignature))
        {
            return ImageDecodeResult.Fail("not a PNG or JPEG image");
        }
        try
        {
            // the header is read first so a huge declared size never reaches the pixel allocation
            ImageInfo? info;
            using (var stream = new MemoryStream(bytes, writable: false))
            {
                info = ImageInfo.FromStream(stream);
            }
            if (info is not ImageInfo header || header.Width <= 0 || header.Height <= 0)
            {
                return ImageDecodeResult.Fail("unreadable image header");
            }
            if (header.Width > _maxWidth || header.Height > _maxHeight)
            {
                return ImageDecodeResult.Fail("image of " + header.Width + "x" + header.Height
                    + " is over the limit of " + _maxWidth + "x" + _maxHeight);
            }
            if (head.StartsWith(PngSignature) && !PngBounds.Check(bytes, out string bomb))
            {
                return ImageDecodeResult.OverSize("refused: " + bomb);
            }
            ImageResult result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Data is null || (long)result.Width * result.Height * 4 != result.Data.LongLength)
            {
                return ImageDecodeResult.Fail("image data is incomplete");
            }
            return ImageDecodeResult.Ok(new RgbaImage(result.Width, result.Height, result.Data));
        }
#pragma warning disable CA1031 // the decoder throws plain Exception on malformed data
        catch (Exception e)
#pragma warning restore CA1031
        {
            return ImageDecodeResult.Fail("image data is damaged: " + e.Message);
        }
    }

    /// <summary>Encodes an RGBA image as PNG.</summary>
    public static byte[] EncodePng(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
