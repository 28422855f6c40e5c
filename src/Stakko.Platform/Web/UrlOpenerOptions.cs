namespace Stakko.Platform.Web;

/// <summary>Settings of <see cref="DesktopUrlOpener"/>.</summary>
public sealed class UrlOpenerOptions
{
    /// <summary>
    /// The store's web page for a package, with "{0}" where the package id goes, e.g.
    /// "https://store.example/apps/details?id={0}". Empty: store addresses are refused.
    /// </summary>
    public string StoreWebUrlTemplate { get; set; } = "";

    /// <summary>The desktop's opener, looked up on the search path.</summary>
    public string OpenerProgram { get; set; } = "xdg-open";

    /// <summary>Colon-separated folders searched for the opener; null means this process's PATH.</summary>
    public string? SearchPath { get; set; }
}
