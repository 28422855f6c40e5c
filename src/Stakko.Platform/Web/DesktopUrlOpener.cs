using System.Globalization;
using Microsoft.Extensions.Logging;
using Stakko.Platform.Apps;
using Stakko.Platform.Processes;

namespace Stakko.Platform.Web;

/// <summary>
/// Opens web pages with the desktop's opener. Only http and https are passed on; the store's
/// "market://details?id=..." address is turned into the store's web page first. The URL travels as
/// one argument of the opener, never through a shell.
/// </summary>
public sealed class DesktopUrlOpener
{
    private const string StoreScheme = "market";

    private readonly ILogger _logger;
    private readonly UrlOpenerOptions _options;
    private readonly IProcessRunner _runner;

    /// <summary>Creates an opener; <paramref name="runner"/> defaults to real processes.</summary>
    public DesktopUrlOpener(ILogger logger, UrlOpenerOptions? options = null, IProcessRunner? runner = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
        _options = options ?? new UrlOpenerOptions();
        _runner = runner ?? new SystemProcessRunner();
    }

    /// <summary>
    /// Opens <paramref name="url"/> in the desktop's browser. Returns false, with a log line, when the
    /// address is refused or the opener is missing or would not start.
    /// </summary>
    public bool Open(string? url)
    {
        string? target = ResolveTarget(url);
        if (target is null)
        {
            return false;
        }
        string? opener = ExecutableSearch.Find(_options.OpenerProgram, _options.SearchPath);
        if (opener is null)
        {
            _logger.LogWarning("Cannot open {Url}: {Opener} was not found on the search path", target, _options.OpenerProgram);
            return false;
        }
        if (!_runner.TryStart(opener, [target]))
        {
            _logger.LogWarning("Cannot open {Url}: {Opener} did not start", target, opener);
            return false;
        }
        _logger.LogInformation("Opened {Url}", target);
        return true;
    }

    /// <summary>The web address that would be handed to the opener, or null (logged) when refused.</summary>
    internal string? ResolveTarget(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            _logger.LogWarning("Refused to open a malformed address: {Url}", url ?? "(null)");
            return null;
        }
        if (string.Equals(uri.Scheme, StoreScheme, StringComparison.OrdinalIgnoreCase))
        {
            return StoreWebPage(url, uri);
        }
        if (!WebDownloader.TryParseWebUrl(url, out Uri? web))
        {
            _logger.LogWarning("Refused to open an address that is not http or https: {Url}", url);
            return null;
        }
        return web.AbsoluteUri;
    }

    private string? StoreWebPage(string url, Uri uri)
    {
        string? id = string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) && uri.AbsolutePath is "" or "/"
            ? QueryValue(uri.Query, "id")
            : null;
        if (!PackageName.IsValid(id))
        {
            _logger.LogWarning("Refused a store address without a valid package id: {Url}", url);
            return null;
        }
        string template = _options.StoreWebUrlTemplate;
        if (!template.Contains("{0}", StringComparison.Ordinal))
        {
            _logger.LogWarning("Refused {Url}: no store web page is configured", url);
            return null;
        }
        string page;
        try
        {
            page = string.Format(CultureInfo.InvariantCulture, template, Uri.EscapeDataString(id!));
        }
        catch (FormatException)
        {
            _logger.LogWarning("Refused {Url}: the store web page template is malformed: {Template}", url, template);
            return null;
        }
        if (!WebDownloader.TryParseWebUrl(page, out Uri? web))
        {
            _logger.LogWarning("Refused {Url}: the store web page is not http or https: {Page}", url, page);
            return null;
        }
        return web.AbsoluteUri;
    }

    private static string? QueryValue(string query, string name)
    {
        foreach (string pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && string.Equals(pair[..eq], name, StringComparison.Ordinal))
            {
                return Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        return null;
    }
}
