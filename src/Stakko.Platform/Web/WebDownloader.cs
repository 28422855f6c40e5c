using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Hosting;

namespace Stakko.Platform.Web;

/// <summary>
/// Downloads http and https resources over one shared <see cref="HttpClient"/>, within a time limit
/// and a size cap. Every failure comes back as a <see cref="DownloadResult"/>; nothing is thrown.
/// </summary>
public sealed class WebDownloader : IDisposable
{
    private readonly ILogger _logger;
    private readonly ClientSource _client;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;

    /// <summary>Creates a downloader with its own client, made on the first download.</summary>
    public WebDownloader(ILogger logger, WebDownloaderOptions? options = null)
        : this(logger, options ??= new WebDownloaderOptions(), new ClientSource(options))
    {
    }

    /// <summary>Creates a downloader over a client shared with other users.</summary>
    public WebDownloader(ILogger logger, HttpClient client, WebDownloaderOptions? options = null)
        : this(logger, options, ClientSource.Shared(client))
    {
    }

    private WebDownloader(ILogger logger, WebDownloaderOptions? options, ClientSource client)
    {
        ArgumentNullException.ThrowIfNull(logger);
        options ??= new WebDownloaderOptions();
        _logger = logger;
        _client = client;
        _timeout = TimeSpan.FromSeconds(options.TimeoutSeconds > 0 ? options.TimeoutSeconds : 30);
        _maxBytes = options.MaxBytes > 0 ? options.MaxBytes : 8L * 1024 * 1024;
    }

    /// <summary>Kind of the outside answer that is a download's result.</summary>
    public const string AnswerKind = "download";

    /// <summary>When set, every download is an outside answer that a recording keeps and a replay gives back.</summary>
    public OutsideAnswers? Answers { get; set; }

    /// <summary>The limit of one download, redirects included.</summary>
    public TimeSpan Timeout => _timeout;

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
        OutsideAnswers? answers = Answers;
        if (answers != null)
        {
            return AnsweredAsync(answers, uri, cancellationToken);
        }
        return Task.Run(() => DownloadCoreAsync(uri, cancellationToken), CancellationToken.None);
    }

    private async Task<DownloadResult> AnsweredAsync(OutsideAnswers answers, Uri uri, CancellationToken cancellationToken)
    {
        string text = await answers.Ask(AnswerKind, uri.AbsoluteUri, async () =>
            (await Task.Run(() => DownloadCoreAsync(uri, cancellationToken), CancellationToken.None).ConfigureAwait(false)).ToAnswer()).ConfigureAwait(false);
        return DownloadResult.FromAnswer(text);
    }

    /// <summary>
    /// What every request names itself as, so a studio's server logs tell the game's versions and
    /// systems apart: <c>Stakko/1.0.0 (linux; x64)</c>.
    /// </summary>
    public static string UserAgent { get; } = BuildUserAgent(
        typeof(WebDownloader).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        RuntimeInformation.OSArchitecture);

    internal static string BuildUserAgent(string? informationalVersion, Architecture architecture)
    {
        // the build appends "+commit"; the product token carries the version alone
        string version = informationalVersion?.Split('+')[0] is { Length: > 0 } v ? v : "0.0.0";
        string os = OperatingSystem.IsWindows() ? "windows"
            : OperatingSystem.IsMacOS() ? "macos"
            : OperatingSystem.IsLinux() ? "linux"
            : "unknown";
        return "Stakko/" + version + " (" + os + "; " + architecture.ToString().ToLowerInvariant() + ")";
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
            Uri current = uri;
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
                using HttpResponseMessage response = await _client.Get()
                    .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token)
                    .ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (IsRedirect(status))
                {
                    // redirects are followed here, so a hop to another kind of address is a plain failure
                    if (!TryFollow(current, response.Headers.Location, out Uri? next, out string refusal))
                    {
                        return DownloadResult.Fail(refusal, status);
                    }
                    if (hop >= MaxRedirects)
                    {
                        return DownloadResult.Fail("more than " + MaxRedirects + " redirects", status);
                    }
                    current = next;
                    continue;
                }
                return await ReadBodyAsync(response, status, cts.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return DownloadResult.Fail("timed out after " + _timeout.TotalSeconds + " s");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Fail("cancelled");
        }
        catch (HttpRequestException e) when (Refusal(e) is AddressRefusedException refused)
        {
            return DownloadResult.Fail(refused.Message);
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Fail(e.Message, e.StatusCode is HttpStatusCode code ? (int)code : 0);
        }
#pragma warning disable CA1031 // nothing leaves the downloader but a result that says why
        catch (Exception e)
#pragma warning restore CA1031
        {
            return DownloadResult.Fail(e.GetType().Name + ": " + e.Message);
        }
    }

    // the answer that is not a redirect: its body, unless it failed or is over the limit (declared or read)
    private async Task<DownloadResult> ReadBodyAsync(HttpResponseMessage response, int status, CancellationToken cancellationToken)
    {
        if (!response.IsSuccessStatusCode)
        {
            return DownloadResult.Fail("HTTP " + status + " " + response.ReasonPhrase, status);
        }
        long? declared = response.Content.Headers.ContentLength;
        if (declared > _maxBytes)
        {
            return DownloadResult.Fail("body of " + declared + " bytes is over the limit of " + _maxBytes, status);
        }
        using Stream body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        byte[]? bytes = await ReadCappedAsync(body, _maxBytes, cancellationToken).ConfigureAwait(false);
        return bytes is null
            ? DownloadResult.Fail("body is over the limit of " + _maxBytes + " bytes", status)
            : DownloadResult.Ok(bytes, status);
    }

    /// <summary>Most redirects followed for one download.</summary>
    public const int MaxRedirects = 5;

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    private static bool TryFollow(Uri from, Uri? location, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? next, out string refusal)
    {
        next = null;
        if (location is null)
        {
            refusal = "redirect without a usable location";
            return false;
        }
        Uri target = location.IsAbsoluteUri ? location : new Uri(from, location);
        if ((target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) || target.Host.Length == 0)
        {
            refusal = "redirected to a non-http location: " + target.OriginalString;
            return false;
        }
        next = target;
        refusal = "";
        return true;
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

    private static AddressRefusedException? Refusal(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is AddressRefusedException refused)
            {
                return refused;
            }
        }
        return null;
    }

    private static HttpClient CreateClient(WebDownloaderOptions options)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            // redirects are followed by the downloader, which checks every location
            AllowAutoRedirect = false,
        };
        if (!options.AllowPrivateAddresses)
        {
            // a proxy would connect on our behalf to an address this check never sees
            handler.UseProxy = false;
            Func<IPAddress, bool> allowed = options.IsAllowed ?? AddressRules.IsPublic;
            handler.ConnectCallback = (context, token) => ConnectCheckedAsync(context, allowed, token);
        }
        // the per-request limit is ours; the client's own would fire with a less clear message
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    // Every connection, the first and those after a redirect, goes to an address resolved here and
    // checked: a name that resolves to this machine or its network is refused before any byte is sent.
    private static async ValueTask<Stream> ConnectCheckedAsync(SocketsHttpConnectionContext context, Func<IPAddress, bool> isAllowed, CancellationToken cancellationToken)
    {
        DnsEndPoint endPoint = context.DnsEndPoint;
        IPAddress[] addresses = IPAddress.TryParse(endPoint.Host.Trim('[', ']'), out IPAddress? literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(endPoint.Host, cancellationToken).ConfigureAwait(false);
        IPAddress[] allowed = Array.FindAll(addresses, a => isAllowed(a));
        if (allowed.Length == 0)
        {
            string what = literal != null ? literal.ToString()
                : endPoint.Host + (addresses.Length == 0 ? " has no address, so" : " resolves to " + string.Join(", ", addresses.Select(a => a.ToString())) + ",");
            throw new AddressRefusedException("refused: " + what + " is not a public address (Web:AllowPrivateAddresses=true allows it)");
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(allowed, endPoint.Port, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _client.Dispose();

    // The client: a shared one, or our own made on the first download, so a launch that downloads
    // nothing never loads the HTTP stack. One asked for after Dispose is refused as a disposed client is.
    private sealed class ClientSource
    {
        private readonly WebDownloaderOptions? _own;
        private readonly Lock _gate = new();
        private HttpClient? _client;
        private bool _disposed;

        public ClientSource(WebDownloaderOptions own) => _own = own;

        private ClientSource(HttpClient shared) => _client = shared;

        public static ClientSource Shared(HttpClient client)
        {
            ArgumentNullException.ThrowIfNull(client);
            return new ClientSource(client);
        }

        public HttpClient Get()
        {
            if (_own == null)
            {
                return _client!;
            }
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, typeof(HttpClient));
                return _client ??= CreateClient(_own);
            }
        }

        public void Dispose()
        {
            if (_own == null)
            {
                return;
            }
            lock (_gate)
            {
                _disposed = true;
                _client?.Dispose();
            }
        }
    }
}
