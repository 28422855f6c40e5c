/*
 * Gets the raw bytes of the parameter document, along with a status and an error text, and leaves
 * parsing to the caller. LoadAsync goes straight to LoadLiveAsync, or, given a journal, wraps that
 * load so its outcome travels as one JSON string through EncodeAnswer and DecodeAnswer.
 * LoadLiveAsync uses TryGetFilePath to choose between a bounded file read and the downloader.
 * Expected failures come back as a status with an empty body rather than as exceptions. The fields
 * are set once in the constructor, and the downloader lives until Dispose.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Hosting;
using Stakko.Platform.Web;

namespace Stakko.Platform.RemoteConfig;

/// <summary>
/// Where the parameter document comes from: a web address, a local file, or (recording or
/// replaying) the run's journal of answers from outside. Gives the bytes as received.
/// </summary>
internal sealed class RemoteConfigSource : IDisposable
{
    private readonly string _url;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;
    private readonly WebDownloader _downloader;
    private readonly OutsideAnswers? _answers;

    public RemoteConfigSource(ILogger logger, string url, TimeSpan timeout, long maxBytes, bool allowPrivateAddresses, OutsideAnswers? answers)
    {
        _url = url;
        _timeout = timeout;
        _maxBytes = maxBytes;
        _answers = answers;
        // The downloader gets the same time-out and size limit that the file path applies itself;
        // the address rule matters only for web loads.
        _downloader = new WebDownloader(logger, new WebDownloaderOptions
        {
            TimeoutSeconds = timeout.TotalSeconds,
            MaxBytes = maxBytes,
            AllowPrivateAddresses = allowPrivateAddresses,
        });
    }

    // the document as received is an answer from outside: a recording keeps it, a replay gives it back
    public async Task<(FetchStatus Status, byte[] Body, string Error)> LoadAsync()
    {
        // Without a journal the bytes are returned directly, with no detour through text.
        if (_answers == null)
        {
            return await LoadLiveAsync().ConfigureAwait(false);
        }
        // The live load is handed over as a delegate, so it runs only if the journal calls it.
        // Failed loads are encoded too, not just documents.
        string text = await _answers.Ask(RemoteConfigClient.AnswerKind, _url, async () => EncodeAnswer(await LoadLiveAsync().ConfigureAwait(false))).ConfigureAwait(false);
        return DecodeAnswer(text);
    }

    /// <summary>
    /// Strict on purpose: a lenient decoder would replace invalid bytes, and the decoded answer
    /// would no longer match the bytes received.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // the document as text when it is text, so a recording shows what came
    internal static string EncodeAnswer((FetchStatus Status, byte[] Body, string Error) answer)
    {
        var fields = new Dictionary<string, string> { ["status"] = answer.Status.ToString(), ["error"] = answer.Error };
        try
        {
            fields["text"] = StrictUtf8.GetString(answer.Body);
        }
        catch (System.Text.DecoderFallbackException)
        {
            // Bytes that are not valid UTF-8 go under "base64" instead, so an answer carries
            // exactly one of the two body fields.
            fields["base64"] = Convert.ToBase64String(answer.Body);
        }
        return JsonSerializer.Serialize(fields, PlatformJson.Relaxed.DictionaryStringString);
    }

    /// <summary>
    /// Inverse of EncodeAnswer. A missing or unknown status, malformed JSON or bad base64 ends in
    /// the Failure at the bottom.
    /// </summary>
    internal static (FetchStatus Status, byte[] Body, string Error) DecodeAnswer(string text)
    {
        try
        {
            Dictionary<string, string>? fields = JsonSerializer.Deserialize(text, PlatformJson.Default.DictionaryStringString);
            if (fields != null && Enum.TryParse(fields.GetValueOrDefault("status"), out FetchStatus status))
            {
                // "text" wins when present; with neither field the body is empty.
                byte[] body = fields.TryGetValue("text", out string? document)
                    ? StrictUtf8.GetBytes(document)
                    : Convert.FromBase64String(fields.GetValueOrDefault("base64") ?? "");
                return (status, body, fields.GetValueOrDefault("error") ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
        }
        return (FetchStatus.Failure, [], "the recorded answer cannot be read");
    }

    private async Task<(FetchStatus Status, byte[] Body, string Error)> LoadLiveAsync()
    {
        // Must come before the path check, because an empty string is no absolute URI and
        // Path.GetFullPath throws on it.
        if (_url.Length == 0)
        {
            return (FetchStatus.Failure, [], "offline, no remote config URL is set");
        }
        if (TryGetFilePath(_url, out string? path, out string sourceError))
        {
            return await ReadFileAsync(path).ConfigureAwait(false);
        }
        // False from TryGetFilePath has two meanings; only an empty error lets the address go on
        // to the downloader.
        if (sourceError.Length > 0)
        {
            return (FetchStatus.Failure, [], sourceError);
        }

        DownloadResult download = await _downloader.DownloadAsync(_url).ConfigureAwait(false);
        if (download.Success)
        {
            return (FetchStatus.Success, download.Bytes, "");
        }
        // Only 429 counts as throttling; a 404 or 503, for example, is a plain failure.
        FetchStatus status = download.StatusCode == 429 ? FetchStatus.Throttled : FetchStatus.Failure;
        return (status, [], download.Error + " (" + _url + ")");
    }

    /// <summary>
    /// Sorts a configured location into a local file (true, with its path) or a web address (false,
    /// no error); anything else is false with an error.
    /// </summary>
    internal static bool TryGetFilePath(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? path, out string error)
    {
        path = null;
        error = "";
        if (Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            path = Path.GetFullPath(url);
            return true;
        }
        // What does not parse as an absolute URI is taken as a relative path, so "config.json"
        // resolves against the current directory.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            path = Path.GetFullPath(url);
            return true;
        }
        if (uri.IsFile)
        {
            if (!uri.IsLoopback && uri.Host.Length > 0)
            {
                error = "file URL on another host is not supported: " + url;
                return false;
            }
            path = uri.LocalPath;
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "unsupported address scheme \"" + uri.Scheme + "\": " + url;
        }
        return false;
    }

    private async Task<(FetchStatus Status, byte[] Body, string Error)> ReadFileAsync(string path)
    {
        // The time-out is applied twice: this token stops the reads, while WaitAsync below stops
        // waiting even when the open never returns.
        using var cts = new CancellationTokenSource(_timeout);
        // opening a pipe or a stuck network mount blocks in the open itself: the time-out covers it
        Task<(FetchStatus, byte[], string)> read = Task.Run(() => ReadFileCoreAsync(path, cts.Token));
        try
        {
            return await read.WaitAsync(_timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The abandoned task is not awaited again; cancelling lets it stop at its next token
            // check.
            cts.Cancel();
            return (FetchStatus.Failure, [], "reading " + path + " timed out after " + _timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
    }

    private async Task<(FetchStatus Status, byte[] Body, string Error)> ReadFileCoreAsync(string path, CancellationToken token)
    {
        try
        {
            if (Directory.Exists(path))
            {
                return (FetchStatus.Failure, [], path + " is a folder, not a configuration document");
            }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
            // An oversized file is refused before reading: with a limit of 1048576, a length of
            // 1048577 fails and 1048576 passes. Pipes have no length, so the capped read below
            // enforces the limit for them.
            if (stream.CanSeek && stream.Length > _maxBytes)
            {
                return (FetchStatus.Failure, [], "document of " + stream.Length + " bytes is over the limit of " + _maxBytes + " (" + path + ")");
            }
            byte[]? bytes = await WebDownloader.ReadCappedAsync(stream, _maxBytes, token).ConfigureAwait(false);
            return bytes is null
                ? (FetchStatus.Failure, [], "document is over the limit of " + _maxBytes + " bytes (" + path + ")")
                : (FetchStatus.Success, bytes, "");
        }
        catch (OperationCanceledException)
        {
            return (FetchStatus.Failure, [], "reading " + path + " timed out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (FetchStatus.Failure, [], "cannot read " + path + ": " + e.Message);
        }
    }

    public void Dispose() => _downloader.Dispose();
}
