namespace Stakko.Platform.Web;

/// <summary>Limits of <see cref="WebDownloader"/>.</summary>
public sealed class WebDownloaderOptions
{
    /// <summary>Longest time one download may take, headers and body together.</summary>
    public double TimeoutSeconds { get; set; } = 30;

    /// <summary>Largest body accepted; a longer one fails the download.</summary>
    public long MaxBytes { get; set; } = 8L * 1024 * 1024;
}
