namespace Stakko.Platform.RemoteConfig;

/// <summary>How the last fetch ended.</summary>
public enum FetchStatus
{
    /// <summary>No fetch has finished since the client was created.</summary>
    NoFetchYet,

    /// <summary>A document was fetched (or reused from the cache) and can be activated.</summary>
    Success,

    /// <summary>The fetch failed: offline, no answer, an error status, or a body that is not a config document.</summary>
    Failure,

    /// <summary>The server asked the client to come back later (HTTP 429).</summary>
    Throttled,
}
