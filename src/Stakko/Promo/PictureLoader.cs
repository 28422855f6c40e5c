using Stakko.Engine.Storage;
using Stakko.Platform.Web;

namespace Stakko.Promo;

/// <summary>
/// Fetches promotion pictures off the main thread: downloads are decoded (so only real images get
/// through) and encoded again as PNG for the cache; cache files are read back and decoded.
/// </summary>
public static class PictureLoader
{
    public static Task<PictureResult> DownloadAsync(WebDownloader? downloader, ImageCodec? codec, string url)
    {
        if (downloader == null || codec == null) return Task.FromResult(PictureResult.Fail("no downloader on this host"));
        return DownloadCoreAsync(downloader, codec, url);
    }

    private static async Task<PictureResult> DownloadCoreAsync(WebDownloader downloader, ImageCodec codec, string url)
    {
        var download = await downloader.DownloadAsync(url).ConfigureAwait(false);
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
