using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Hosting;
using Stakko.Engine.Storage;
using Stakko.Platform.Web;

namespace Stakko.Platform.RemoteConfig;

/// <summary>
/// Fetches the parameter document, keeps it until <see cref="Activate"/> makes it the active set, and
/// answers typed values by key. Activated values are kept in the data directory
/// (<see cref="FileName"/>), so an offline launch still knows the last activated ones.
/// </summary>
/// <remarks>
/// Fetches run on a worker thread and may finish there; the state they touch is guarded here, so
/// readers on the main thread need no locks of their own.
/// </remarks>
public sealed class RemoteConfigClient : IDisposable
{
    /// <summary>Name of the file in the data directory that holds the activated values.</summary>
    public const string FileName = "remote_config.json";

    private readonly ILogger _logger;
    private readonly string _url;
    private readonly TimeSpan _timeout;
    private readonly long _maxBytes;
    private readonly TimeProvider _time;
    private readonly WebDownloader _downloader;
    private readonly string _storePath;
    private readonly Lock _gate = new();
    private readonly OutsideAnswers? _answers;

    private IReadOnlyDictionary<string, string> _active;
    private IReadOnlyDictionary<string, string> _defaults = new Dictionary<string, string>(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTimeOffset _fetchedAt;
    private bool _fetchedIsActive;
    private Task<FetchStatus>? _inFlight;
    private FetchStatus _status = FetchStatus.NoFetchYet;

    /// <summary>
    /// Creates the client and loads the values activated by an earlier run from
    /// <paramref name="dataDirectory"/>. <paramref name="timeProvider"/> decides cache expiry.
    /// </summary>
    public RemoteConfigClient(ILogger logger, string dataDirectory, RemoteConfigOptions? options = null, TimeProvider? timeProvider = null,
        OutsideAnswers? answers = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        options ??= new RemoteConfigOptions();
        _logger = logger;
        _url = options.Url?.Trim() ?? "";
        _timeout = TimeSpan.FromSeconds(options.TimeoutSeconds > 0 ? options.TimeoutSeconds : 10);
        _maxBytes = options.MaxBytes > 0 ? options.MaxBytes : 1024 * 1024;
        _time = timeProvider ?? TimeProvider.System;
        _answers = answers;
        _downloader = new WebDownloader(logger, new WebDownloaderOptions
        {
            TimeoutSeconds = _timeout.TotalSeconds,
            MaxBytes = _maxBytes,
            AllowPrivateAddresses = options.AllowPrivateAddresses ?? AddressRules.IsLocalSource(_url),
        });
        _storePath = Path.Combine(dataDirectory, FileName);
        _active = LoadActivated();
    }

    /// <summary>How the last finished fetch ended.</summary>
    public FetchStatus LastFetchStatus
    {
        get
        {
            lock (_gate)
            {
                return _status;
            }
        }
    }

    /// <summary>Every key with a value: the activated ones and the defaults, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new SortedSet<string>(_active.Keys, StringComparer.Ordinal);
                keys.UnionWith(_defaults.Keys);
                return [.. keys];
            }
        }
    }

    /// <summary>
    /// The value of <paramref name="key"/>: the activated one, else the default, else the empty
    /// <see cref="ValueSource.Static"/> value.
    /// </summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_active.TryGetValue(key, out string? remote))
            {
                return new ConfigValue(remote, ValueSource.Remote);
            }
            if (_defaults.TryGetValue(key, out string? fallback))
            {
                return new ConfigValue(fallback, ValueSource.Default);
            }
            return ConfigValue.Static;
        }
    }

    /// <summary>Sets the in-app defaults, answered for keys the active document lacks.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        lock (_gate)
        {
            _defaults = copy;
        }
    }

    /// <summary>
    /// Starts a fetch and returns at once. When a document fetched successfully less than
    /// <paramref name="cacheExpiration"/> ago is at hand it is reused without going to the network.
    /// The task never fails and ends within the time-out; its result is also
    /// <see cref="LastFetchStatus"/>. A call while a fetch is running joins that fetch.
    /// </summary>
    public Task<FetchStatus> FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_inFlight is { IsCompleted: false })
            {
                return _inFlight;
            }
            _inFlight = Task.Run(() => FetchGuardedAsync(cacheExpiration));
            return _inFlight;
        }
    }

    // a fetch ends with a status and a reason in the log, whatever went wrong on the way
    private async Task<FetchStatus> FetchGuardedAsync(TimeSpan cacheExpiration)
    {
        try
        {
            return await FetchCoreAsync(cacheExpiration).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // any fault of the fetch is a failed fetch, said once
        catch (Exception e)
#pragma warning restore CA1031
        {
            _logger.LogWarning("Remote config fetch failed: {Error} ({Url})", e.GetType().Name + ": " + e.Message, _url);
            lock (_gate)
            {
                _status = FetchStatus.Failure;
            }
            return FetchStatus.Failure;
        }
    }

    /// <summary>
    /// Makes the last fetched document the active set and stores it. Returns false when there is no
    /// fetched document, or it is already the active one.
    /// </summary>
    public bool Activate()
    {
        IReadOnlyDictionary<string, string> activated;
        lock (_gate)
        {
            if (_fetched is null || _fetchedIsActive)
            {
                return false;
            }
            activated = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            _active = activated;
            _fetchedIsActive = true;
        }
        try
        {
            byte[] stored = ConfigDocument.Serialize(activated);
            // what is written must be what the next launch reads back
            if (stored.LongLength > StoreLimit)
            {
                _logger.LogWarning("Remote config: activated values take {Bytes} bytes stored, over the limit of {Limit}; {Path} keeps the values activated before", stored.LongLength, StoreLimit, _storePath);
                return true;
            }
            DataFile.Write(_storePath, stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Remote config: activated values could not be stored in {Path}: {Error}", _storePath, e.Message);
        }
        return true;
    }

    private async Task<FetchStatus> FetchCoreAsync(TimeSpan cacheExpiration)
    {
        DateTimeOffset now = _time.GetUtcNow();
        lock (_gate)
        {
            if (_fetched is not null && cacheExpiration > TimeSpan.Zero && now < _fetchedAt + cacheExpiration)
            {
                _status = FetchStatus.Success;
                _logger.LogInformation("Remote config: the document fetched at {Time:O} is still fresh; no request made", _fetchedAt);
                return _status;
            }
        }

        (FetchStatus status, byte[] body, string error) = await LoadDocumentAsync().ConfigureAwait(false);
        if (status == FetchStatus.Success)
        {
            if (ConfigDocument.TryParse(body, out Dictionary<string, string> values, out List<string> skipped, out string parseError))
            {
                if (skipped.Count > 0)
                {
                    _logger.LogWarning("Remote config: parameters with a null value were left out: {Keys}", string.Join(", ", skipped));
                }
                lock (_gate)
                {
                    _fetched = values;
                    _fetchedAt = now;
                    _fetchedIsActive = false;
                    _status = FetchStatus.Success;
                }
                _logger.LogInformation("Remote config: fetched {Count} parameters from {Url}", values.Count, _url);
                return FetchStatus.Success;
            }
            status = FetchStatus.Failure;
            error = parseError;
        }

        if (status == FetchStatus.Throttled)
        {
            _logger.LogWarning("Remote config fetch throttled by {Url}: {Error}", _url, error);
        }
        else
        {
            _logger.LogWarning("Remote config fetch failed: {Error}", error);
        }
        lock (_gate)
        {
            _status = status;
        }
        return status;
    }

    /// <summary>Kind of the outside answer that is the document as received.</summary>
    public const string AnswerKind = "config";

    // the document as received is an answer from outside: a recording keeps it, a replay gives it back
    private async Task<(FetchStatus Status, byte[] Body, string Error)> LoadDocumentAsync()
    {
        if (_answers == null)
        {
            return await LoadLiveAsync().ConfigureAwait(false);
        }
        string text = await _answers.Ask(AnswerKind, _url, async () => EncodeAnswer(await LoadLiveAsync().ConfigureAwait(false))).ConfigureAwait(false);
        return DecodeAnswer(text);
    }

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
            fields["base64"] = Convert.ToBase64String(answer.Body);
        }
        return JsonSerializer.Serialize(fields, PlatformJson.Relaxed.DictionaryStringString);
    }

    internal static (FetchStatus Status, byte[] Body, string Error) DecodeAnswer(string text)
    {
        try
        {
            Dictionary<string, string>? fields = JsonSerializer.Deserialize(text, PlatformJson.Default.DictionaryStringString);
            if (fields != null && Enum.TryParse(fields.GetValueOrDefault("status"), out FetchStatus status))
            {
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
        if (_url.Length == 0)
        {
            return (FetchStatus.Failure, [], "offline, no remote config URL is set");
        }
        if (TryGetFilePath(_url, out string? path, out string sourceError))
        {
            return await ReadFileAsync(path).ConfigureAwait(false);
        }
        if (sourceError.Length > 0)
        {
            return (FetchStatus.Failure, [], sourceError);
        }

        DownloadResult download = await _downloader.DownloadAsync(_url).ConfigureAwait(false);
        if (download.Success)
        {
            return (FetchStatus.Success, download.Bytes, "");
        }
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
        using var cts = new CancellationTokenSource(_timeout);
        // opening a pipe or a stuck network mount blocks in the open itself: the time-out covers it
        Task<(FetchStatus, byte[], string)> read = Task.Run(() => ReadFileCoreAsync(path, cts.Token));
        try
        {
            return await read.WaitAsync(_timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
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

    // a document of the largest size, stored with its texts quoted within quotes, stays below this
    private long StoreLimit => (2 * _maxBytes) + (64 * 1024);

    private Dictionary<string, string> LoadActivated()
    {
        DataFileRead read = DataFile.Read(_storePath, StoreLimit);
        if (read.Status == DataFileStatus.Missing)
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        byte[] bytes = read.Bytes;
        if (read.Status == DataFileStatus.Unreadable)
        {
            _logger.LogWarning("Remote config: stored values in {Path} cannot be read ({Error}); left as they are, starting without them", _storePath, read.Error);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        if (!read.Ok)
        {
            string? kept = DataFile.KeepAside(_storePath);
            _logger.LogWarning("Remote config: stored values could not be read ({Error}); kept aside as {Aside}, starting without them", read.Error, kept ?? "(could not move)");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        if (ConfigDocument.TryDeserialize(bytes, out Dictionary<string, string> values, out string error))
        {
            return values;
        }
        string? aside = DataFile.KeepAside(_storePath);
        _logger.LogWarning("Remote config: stored values in {Path} are unreadable ({Error}); kept aside as {Aside}, starting without them",
            _storePath, error, aside ?? "(could not move)");
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <inheritdoc/>
    public void Dispose() => _downloader.Dispose();
}
