using Microsoft.Extensions.Logging;
using Stakko.Engine.Hosting;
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
    private readonly TimeProvider _time;
    private readonly RemoteConfigSource _source;
    private readonly ActivatedValues _store;
    private readonly Lock _gate = new();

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
        var timeout = TimeSpan.FromSeconds(options.TimeoutSeconds > 0 ? options.TimeoutSeconds : 10);
        var maxBytes = options.MaxBytes > 0 ? options.MaxBytes : 1024 * 1024;
        _time = timeProvider ?? TimeProvider.System;
        _source = new RemoteConfigSource(logger, _url, timeout, maxBytes, options.AllowPrivateAddresses ?? AddressRules.IsLocalSource(_url), answers);
        _store = new ActivatedValues(logger, Path.Combine(dataDirectory, FileName), maxBytes);
        _active = _store.Load();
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
        _store.Save(activated);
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

        (FetchStatus status, byte[] body, string error) = await _source.LoadAsync().ConfigureAwait(false);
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
    /// <inheritdoc/>
    public void Dispose() => _source.Dispose();
}
