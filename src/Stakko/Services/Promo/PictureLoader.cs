using Stakko.Engine.Storage;
using Stakko.Platform.Web;

namespace Stakko.Services.Promo;

/// <summary>
/// Fetches promotion pictures off the main thread: downloads are decoded (so only real images get
/// through) and encoded again as PNG for the cache; cache files are read back and decoded.
/// </summary>
public static class PictureLoader
{
    /// <summary>How long reading a cache file back may take, at most.</summary>
    public static readonly TimeSpan CacheReadTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Slack over the downloader's own limit for decoding and encoding the picture.</summary>
    public static readonly TimeSpan DecodeMargin = TimeSpan.FromSeconds(5);

    /// <summary>How long a download, decoding included, may take at most.</summary>
    public static TimeSpan DownloadTimeout(WebDownloader? downloader) => (downloader?.Timeout ?? TimeSpan.FromSeconds(30)) + DecodeMargin;

    /// <summary>
    /// Downloads and checks a picture. With <paramref name="keepPixels"/> false only its PNG form comes
    /// back: a result waiting for its frame then holds no whole picture of pixels.
    /// </summary>
    public static Task<PictureResult> DownloadAsync(WebDownloader? downloader, ImageCodec? codec, string url, CancellationToken cancellationToken = default, bool keepPixels = true)
    {
        if (downloader == null || codec == null) return Task.FromResult(PictureResult.Fail("no downloader on this host"));
        return DownloadCoreAsync(downloader, codec, url, keepPixels, cancellationToken);
    }

    private static async Task<PictureResult> DownloadCoreAsync(WebDownloader downloader, ImageCodec codec, string url, bool keepPixels, CancellationToken cancellationToken)
    {
        var download = await downloader.DownloadAsync(url, cancellationToken).ConfigureAwait(false);
        if (cancellationToken.IsCancellationRequested) return PictureResult.Cancelled();
        if (!download.Success) return PictureResult.Fail(download.Error);
        try
        {
            return await codec.RunLimitedAsync(() =>
            {
                var decoded = codec.Decode(download.Bytes);
                if (!decoded.Success) return decoded.OverDeclaredSize ? PictureResult.Refused(decoded.Error) : PictureResult.Fail(decoded.Error);
                return PictureResult.Ok(keepPixels ? decoded.Image : null, CacheForm(download.Bytes, decoded.Image));
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return PictureResult.Cancelled();
        }
    }

    // a PNG that decoded whole is cached as it came (encoding it again costs a whole picture's worth of
    // buffers); a JPEG, or a PNG too big to be read back, is encoded afresh
    private static byte[] CacheForm(byte[] downloaded, RgbaImage image)
        => downloaded.AsSpan().StartsWith(PngSignature) && downloaded.Length <= IconCache.MaxFileBytes ? downloaded : ImageCodec.EncodePng(image);

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a picture already checked (a download's PNG form) to show it.</summary>
    public static Task<PictureResult> DecodeAsync(ImageCodec? codec, byte[]? png)
    {
        if (codec == null || png == null) return Task.FromResult(PictureResult.Fail("no image codec on this host"));
        return codec.RunLimitedAsync(() =>
        {
            var decoded = codec.Decode(png);
            return decoded.Success ? PictureResult.Ok(decoded.Image, null) : PictureResult.Fail(decoded.Error);
        });
    }

    public static Task<PictureResult> ReadCacheAsync(ImageCodec? codec, string path)
    {
        if (codec == null) return Task.FromResult(PictureResult.Fail("no image codec on this host"));
        return codec.RunLimitedAsync(() =>
        {
            var read = DataFile.Read(path, IconCache.MaxFileBytes);
            if (!read.Ok) return PictureResult.Fail(read.Status == DataFileStatus.Missing ? "no cache file " + path : read.Error);
            var decoded = codec.Decode(read.Bytes);
            if (decoded.Success) return PictureResult.Ok(decoded.Image, null);
            return decoded.OverDeclaredSize ? PictureResult.Refused(decoded.Error + " (" + path + ")") : PictureResult.Fail(decoded.Error + " (" + path + ")");
        });
    }
}
