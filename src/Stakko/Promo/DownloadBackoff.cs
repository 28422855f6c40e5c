namespace Stakko.Promo;

/// <summary>
/// Remembers picture addresses asked for lately, so a rotation does not ask a failing server again
/// every few seconds: an address that failed, or is being fetched, is asked for again only after
/// <see cref="RetrySeconds"/> of real time. A success forgets the address.
/// </summary>
public sealed class DownloadBackoff
{
    public const double RetrySeconds = 60;

    private readonly Dictionary<string, double> _askedAt = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether <paramref name="url"/> may be asked for at real time <paramref name="now"/>; when it
    /// may, the ask is noted.
    /// </summary>
    public bool TryBegin(string url, double now)
    {
        if (_askedAt.TryGetValue(url, out var at) && now - at < RetrySeconds) return false;
        _askedAt[url] = now;
        return true;
    }

    /// <summary>The ask ended without a picture; the minute runs from now.</summary>
    public void Failed(string url, double now) => _askedAt[url] = now;

    /// <summary>The ask ended with a picture, or was given up by its owner.</summary>
    public void Ended(string url) => _askedAt.Remove(url);
}
