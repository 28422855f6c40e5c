namespace Stakko.Platform.RemoteConfig;

/// <summary>Settings of <see cref="RemoteConfigClient"/>.</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>
    /// Where the document lives: an http or https URL, a file: URL or a local file path. Empty means
    /// offline: every fetch fails at once.
    /// </summary>
    public string Url { get; set; } = "";

    /// <summary>Longest time one fetch may take before it counts as failed.</summary>
    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>Largest document accepted; a longer one fails the fetch.</summary>
    public long MaxBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Whether the document and its redirects may be fetched from addresses that are not public;
    /// unset, only when <see cref="Url"/> itself is local.
    /// </summary>
    public bool? AllowPrivateAddresses { get; set; }
}
