using Stakko.Engine;
using Stakko.Platform.Web;

namespace Stakko.Hosting;

/// <summary>The engine's link opener over the desktop's opener (browser, store web page).</summary>
public sealed class DesktopLinkOpener : IUrlOpener
{
    private readonly DesktopUrlOpener _opener;

    public DesktopLinkOpener(DesktopUrlOpener opener) => _opener = opener;

    public bool Open(string url) => _opener.Open(url);
}
