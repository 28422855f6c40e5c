namespace Stakko.Platform.Web;

/// <summary>Limits of <see cref="WebDownloader"/>.</summary>
public sealed class WebDownloaderOptions
{
    /// <summary>Longest time one download may take, headers and body together.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>Largest body accepted; a longer one fails the download.</summary>
    public long MaxBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>
    /// Whether addresses that are not public (loopback, private networks, link-local) may be reached;
    /// the check is made on the address connected to, after name resolution and after every redirect.
    /// </summary>
    public bool AllowPrivateAddresses { get; set; }

    /// <summary>
    /// The check of each address connected to (null: <see cref="AddressRules.IsPublic"/>); tests
    /// narrow it to tell two local addresses apart.
    /// </summary>
    internal Func<System.Net.IPAddress, bool>? IsAllowed { get; set; }
}
