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
        var configUrl = settings.Get(GameSettings.RemoteConfigUrl);
        // a document may send the game only to public addresses, unless the game is set up against a local one
        var allowPrivate = settings.Get(GameSettings.WebAllowPrivateAddresses) switch
        {
            "true" => true,
            "false" => false,
            _ => AddressRules.IsLocalSource(configUrl),
        };
        if (runtime.DataDirectory != null)
            runtime.Services.Set(new RemoteConfigClient(runtime.LoggerFactory.CreateLogger("Stakko.RemoteConfig"), runtime.DataDirectory,
                new RemoteConfigOptions { Url = configUrl, TimeoutSeconds = settings.Get(GameSettings.RemoteConfigTimeout), AllowPrivateAddresses = allowPrivate },
                time, runtime.Answers));
        runtime.Services.Set(new InstalledAppQuery(runtime.LoggerFactory.CreateLogger("Stakko.Apps")));
        runtime.Services.Set(new WebDownloader(webLog, new WebDownloaderOptions
        {
            TimeoutSeconds = settings.Get(GameSettings.WebTimeout),
            MaxBytes = settings.Get(GameSettings.WebMaxBytes),
            AllowPrivateAddresses = allowPrivate,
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
        if (!IsReadable(dir, out var unreadable))
            runtime.Log.Warn("The data directory " + dir + " cannot be read (" + unreadable + "): the preferences, scores and settings in it are not loaded and nothing in it is replaced; the game goes on from defaults.");
        if (!IsWritable(dir, out var reason))
        {
            runtime.Log.Warn("The data directory " + dir + " cannot be written (" + reason + "): settings, analytics events and reminders are not saved in this run; the game goes on.");
            return;
        }
        runtime.Services.Set(new AnalyticsLogger(runtime.LoggerFactory.CreateLogger("Stakko.Analytics"), dir, time));
        var (arm, clear) = DesktopTimerUse(settings.Get(GameSettings.NotificationsDesktopTimers), runtime.Headless, replaying);
        // without a usable home there is no user instance folder of ours to arm or clear
        if (runtime.Services.Get<AppOptions>()?.NoUsableHome == true) (arm, clear) = (false, false);
        runtime.Services.Set(new NotificationScheduler(runtime.LoggerFactory.CreateLogger("Stakko.Reminders"), dir, new NotificationSchedulerOptions
        {
            UseDesktopTimers = arm,
            ClearDesktopTimers = clear,
            AppName = settings.Get(GameSettings.WindowTitle),
        }, timeProvider: time));
    }

    /// <summary>
    /// Whether this start arms its reminders as desktop timers, and whether it removes the game's own
    /// timers first. "auto": a windowed game arms, a headless run (scripts) only records; "off" arms
    /// nothing. Both still remove what an earlier start armed, since every start replaces the
    /// reminders. "none" touches the desktop's timers not at all (tests), nor does a replay: the
    /// recorded run armed its own, and the player's pending ones are not a replay's to remove.
    /// </summary>
    public static (bool Arm, bool Clear) DesktopTimerUse(string setting, bool headless, bool replaying)
    {
        if (replaying) return (false, false);
        return setting switch
        {
            "on" => (true, true),
            "off" => (false, true),
            "none" => (false, false),
            _ => (!headless, true),
        };
    }

    private static bool IsReadable(string dir, out string reason)
    {
        reason = "";
        try
        {
            if (Directory.Exists(dir)) using (var entries = Directory.EnumerateFileSystemEntries(dir).GetEnumerator()) entries.MoveNext();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            reason = Stakko.Engine.Storage.DataFile.PermissionDenied;
            return false;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return false;
        }
    }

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
