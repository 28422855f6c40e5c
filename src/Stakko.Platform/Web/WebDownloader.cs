using System.Net;
using Microsoft.Extensions.Logging;

namespace Stakko.Platform.Web;

/// <summary>
/// Downloads http and https resources over one shared <see cref="HttpClient"/>, within a time limit
/// and a size cap. Every failure comes back as a <see cref="DownloadResult"/>; nothing is thrown.
/// </summary>
public sealed class WebDownloader : IDisposable
{
    private readonly ILogger _logger;
    private readonly HttpClient _client;
    private readonly bool _ownsClient;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;

    /// <summary>Creates a downloader with its own client.</summary>
    public WebDownloader(ILogger logger, WebDownloaderOptions? options = null)
        : this(logger, CreateClient(), options, ownsClient: true)
    {
    }

    /// <summary>Creates a downloader over a client shared with other users.</summary>
    public WebDownloader(ILogger logger, HttpClient client, WebDownloaderOptions? options = null)
        : this(logger, client, options, ownsClient: false)
    {
    }

    private WebDownloader(ILogger logger, HttpClient client, WebDownloaderOptions? options, bool ownsClient)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(client);
        options ??= new WebDownloaderOptions();
        _logger = logger;
        _client = client;
        _ownsClient = ownsClient;
        _timeout = TimeSpan.FromSeconds(options.TimeoutSeconds > 0 ? options.TimeoutSeconds : 30);
        _maxBytes = options.MaxBytes > 0 ? options.MaxBytes : 8L * 1024 * 1024;
    }

    /// <summary>
    /// Downloads <paramref name="url"/>. Runs off the caller's thread; never throws. Only absolute
    /// http and https URLs are fetched.
    /// </summary>
    public Task<DownloadResult> DownloadAsync(string? url, CancellationToken cancellationToken = default)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            string error = "not an http or https URL: " + (url ?? "(null)");
            _logger.LogWarning("Download refused: {Error}", error);
            return Task.FromResult(DownloadResult.Fail(error));
        }
        return Task.Run(() => DownloadCoreAsync(uri, cancellationToken), CancellationToken.None);
    }

    /// <summary>True when <paramref name="url"/> is an absolute http or https URL with a host.</summary>
    public static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            return false;
        }
        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || parsed.Host.Length == 0)
        {
            return false;
        }
        uri = parsed;
        return true;
    }

    private async Task<DownloadResult> DownloadCoreAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await _client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return DownloadResult.Fail("HTTP " + status + " " + response.ReasonPhrase, status);
            }
            long? declared = response.Content.Headers.ContentLength;
            if (declared > _maxBytes)
            {
                return DownloadResult.Fail("body of " + declared + " bytes is over the limit of " + _maxBytes, status);
            }
            using Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            byte[]? bytes = await ReadCappedAsync(body, _maxBytes, cts.Token).ConfigureAwait(false);
            return bytes is null
                ? DownloadResult.Fail("body is over the limit of " + _maxBytes + " bytes", status)
                : DownloadResult.Ok(bytes, status);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return DownloadResult.Fail("timed out after " + _timeout.TotalSeconds + " s");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Fail("cancelled");
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Fail(e.Message, e.StatusCode is HttpStatusCode code ? (int)code : 0);
        }
        catch (IOException e)
        {
            return DownloadResult.Fail(e.Message);
        }
        catch (InvalidOperationException e)
        {
            return DownloadResult.Fail(e.Message);
        }
    }

    /// <summary>Reads a stream to its end, or returns null as soon as it passes <paramref name="maxBytes"/>.</summary>
    internal static async Task<byte[]?> ReadCappedAsync(Stream stream, long maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
        };
        // the per-request limit is ours; the client's own would fire with a less clear message
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_ownsClient)
        {
            _client.Dispose();
        }
    }
}
