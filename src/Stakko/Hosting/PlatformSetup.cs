using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Platform.Apps;
using Stakko.Platform.RemoteConfig;
using Stakko.Platform.Web;

namespace Stakko.Hosting;

/// <summary>Puts the desktop stand-ins of the phone services into the runtime's services.</summary>
public static class PlatformSetup
{
    public static void Register(Runtime runtime, GameConfig config)
    {
        _ = runtime;
        _ = config;

        // remote configuration, installed apps, downloads and links (an empty URL is an offline launch)
        var webLog = runtime.LoggerFactory.CreateLogger("Stakko.Web");
        if (runtime.DataDirectory != null)
            runtime.Services.Set(new RemoteConfigClient(runtime.LoggerFactory.CreateLogger("Stakko.RemoteConfig"), runtime.DataDirectory,
                new RemoteConfigOptions { Url = config.Get("RemoteConfig:Url"), TimeoutSeconds = config.GetDouble("RemoteConfig:TimeoutSeconds", 10) }));
        runtime.Services.Set(new InstalledAppQuery(runtime.LoggerFactory.CreateLogger("Stakko.Apps")));
        runtime.Services.Set(new WebDownloader(webLog, new WebDownloaderOptions
        {
            TimeoutSeconds = config.GetDouble("Web:TimeoutSeconds", 20),
            MaxBytes = config.GetInt("Web:MaxBytes", 4 * 1024 * 1024),
        }));
        var imageSize = config.GetInt("Web:MaxImageSize", 2048);
        runtime.Services.Set(new ImageCodec(new ImageCodecOptions { MaxWidth = imageSize, MaxHeight = imageSize }));
        // a headless run never starts a browser; it keeps the runtime's logging opener
        if (!runtime.Headless)
            runtime.UrlOpener = new DesktopLinkOpener(new DesktopUrlOpener(webLog, new UrlOpenerOptions { StoreWebUrlTemplate = config.Get("Store:WebUrlTemplate") }));
    }
}
