using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Platform.Ads;
using Stakko.Platform.Analytics;
using Stakko.Platform.Apps;
using Stakko.Platform.Notifications;
using Stakko.Platform.RemoteConfig;
using Stakko.Platform.Web;

namespace Stakko.Hosting;

/// <summary>Puts the desktop stand-ins of the phone services into the runtime's services.</summary>
public static class PlatformSetup
{
    public static void Register(Runtime runtime)
    {
        var settings = GameSettings.Of(runtime);
        var options = runtime.Services.Get<AppOptions>();
        var replaying = options?.Replaying == true;
        // a recorded or replayed run reads the wall clock from its recorded start
        TimeProvider? time = options?.StartUtc is { } start ? new Stakko.Replays.RunClock(start, runtime.Clock) : null;

        // remote configuration, installed apps, downloads and links (an empty URL is an offline launch)
        var webLog = runtime.LoggerFactory.CreateLogger("Stakko.Web");
        if (runtime.DataDirectory != null)
            runtime.Services.Set(new RemoteConfigClient(runtime.LoggerFactory.CreateLogger("Stakko.RemoteConfig"), runtime.DataDirectory,
                new RemoteConfigOptions { Url = settings.Get(GameSettings.RemoteConfigUrl), TimeoutSeconds = settings.Get(GameSettings.RemoteConfigTimeout) },
                time, runtime.Answers));
        runtime.Services.Set(new InstalledAppQuery(runtime.LoggerFactory.CreateLogger("Stakko.Apps")));
        runtime.Services.Set(new WebDownloader(webLog, new WebDownloaderOptions
        {
            TimeoutSeconds = settings.Get(GameSettings.WebTimeout),
            MaxBytes = settings.Get(GameSettings.WebMaxBytes),
        })
        { Answers = runtime.Answers });
        var imageSize = settings.Get(GameSettings.WebMaxImageSize);
        runtime.Services.Set(new ImageCodec(new ImageCodecOptions { MaxWidth = imageSize, MaxHeight = imageSize }));
        // a headless run or a replay never starts a browser; it keeps the runtime's logging opener
        if (!runtime.Headless && !replaying)
            runtime.UrlOpener = new DesktopLinkOpener(new DesktopUrlOpener(webLog, new UrlOpenerOptions { StoreWebUrlTemplate = settings.Get(GameSettings.StoreWebUrlTemplate) }));

        RegisterAnalyticsAndReminders(runtime, settings, replaying, time);

        // ad network: settings decide fill and timing; the scene puts the house creatives in
        var config = runtime.Services.Get<GameConfig>();
        var adOptions = AdNetworkOptions.FromSettings(key => config?.Configuration[key], runtime.LoggerFactory.CreateLogger("Stakko.AdNetwork"));
        runtime.Services.Set(new AdsSdk(runtime, new AnsweredAdNetwork(new SimulatedAdNetwork(adOptions, runtime.Random.NextDouble), runtime.Answers), adOptions));
    }

    // Analytics events and pending reminders are files in the data directory. When it cannot be
    // written, one line says so and both are left out, instead of a warning from every write.
    private static void RegisterAnalyticsAndReminders(Runtime runtime, GameSettings settings, bool replaying, TimeProvider? time)
    {
        runtime.Services.Set(new NetworkReachabilityProbe());
        var dir = runtime.DataDirectory;
        if (dir == null) return;
        if (!IsWritable(dir, out var reason))
        {
            runtime.Log.Warn("The data directory " + dir + " cannot be written (" + reason + "): settings, analytics events and reminders are not saved in this run; the game goes on.");
            return;
        }
        runtime.Services.Set(new AnalyticsLogger(runtime.LoggerFactory.CreateLogger("Stakko.Analytics"), dir, time));
        runtime.Services.Set(new NotificationScheduler(runtime.LoggerFactory.CreateLogger("Stakko.Reminders"), dir, new NotificationSchedulerOptions
        {
            // a replay arms no desktop timers: the recorded run did
            UseDesktopTimers = !replaying && UseDesktopTimers(runtime, settings),
            AppName = settings.Get(GameSettings.WindowTitle),
        }, timeProvider: time));
    }

    // "auto": a windowed game arms desktop timers; a headless run (tests, scripts) only records its reminders
    private static bool UseDesktopTimers(Runtime runtime, GameSettings settings) => settings.Get(GameSettings.NotificationsDesktopTimers) switch
    {
        "on" => true,
        "off" => false,
        _ => !runtime.Headless,
    };

    private static bool IsWritable(string dir, out string reason)
    {
        var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }
}
