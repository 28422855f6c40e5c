namespace Stakko.Promo;

/// <summary>
/// Remembers picture addresses that failed lately, so a rotation does not ask a failing server again
/// every few seconds: an address that failed is asked for again only after <see cref="RetrySeconds"/>
/// of real time. A success forgets the address.
/// </summary>
public sealed class DownloadBackoff
{
    public const double RetrySeconds = 60;

    private readonly Dictionary<string, double> _failedAt = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="url"/> failed less than <see cref="RetrySeconds"/> before <paramref name="now"/>.</summary>
    public bool IsResting(string url, double now) => _failedAt.TryGetValue(url, out var at) && now - at < RetrySeconds;

    /// <summary>The ask ended without a picture; the minute runs from now.</summary>
    public void Failed(string url, double now) => _failedAt[url] = now;

    /// <summary>The ask ended with a picture.</summary>
    public void Ended(string url) => _failedAt.Remove(url);
}
