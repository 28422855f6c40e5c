using Stakko.Engine.Storage;
using Stakko.Platform.Web;

namespace Stakko.Promo;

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

    public static Task<PictureResult> DownloadAsync(WebDownloader? downloader, ImageCodec? codec, string url, CancellationToken cancellationToken = default)
    {
        if (downloader == null || codec == null) return Task.FromResult(PictureResult.Fail("no downloader on this host"));
        return DownloadCoreAsync(downloader, codec, url, cancellationToken);
    }

    private static async Task<PictureResult> DownloadCoreAsync(WebDownloader downloader, ImageCodec codec, string url, CancellationToken cancellationToken)
    {
        var download = await downloader.DownloadAsync(url, cancellationToken).ConfigureAwait(false);
        if (cancellationToken.IsCancellationRequested) return PictureResult.Cancelled();
        if (!download.Success) return PictureResult.Fail(download.Error);
        var decoded = codec.Decode(download.Bytes);
        if (!decoded.Success) return PictureResult.Fail(decoded.Error);
        return PictureResult.Ok(decoded.Image, ImageCodec.EncodePng(decoded.Image));
    }

    public static Task<PictureResult> ReadCacheAsync(ImageCodec? codec, string path)
    {
        if (codec == null) return Task.FromResult(PictureResult.Fail("no image codec on this host"));
        return Task.Run(() =>
        {
            var read = DataFile.Read(path, IconCache.MaxFileBytes);
            if (!read.Ok) return PictureResult.Fail(read.Status == DataFileStatus.Missing ? "no cache file " + path : read.Error);
            var decoded = codec.Decode(read.Bytes);
            return decoded.Success ? PictureResult.Ok(decoded.Image, null) : PictureResult.Fail(decoded.Error + " (" + path + ")");
        });
    }
}
