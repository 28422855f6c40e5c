using Stakko.Engine;
using Stakko.Platform.Analytics;

namespace Stakko.Services;

/// <summary>
/// Logs the login event before its first frame, only on a local-area connection. The other events are
/// logged by the screens that own their moments, through <see cref="LogEvent"/>.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string ShowPrefix = "SHOW_";
    public const string ClickPrefix = "CLICK_";
    public const string ClickPause = "CLICK_PAUSE";
    public const string RatePrefix = "Rate_";

    protected override void Start()
    {
        var logger = Runtime.Services.Get<AnalyticsLogger>();
        var probe = Runtime.Services.Get<NetworkReachabilityProbe>();
        if (logger == null || probe == null) return;
        if (probe.GetReachability() == NetworkReachability.ReachableViaLocalAreaNetwork)
            logger.LogEvent(AnalyticsLogger.EventLogin);
    }

    /// <summary>Logs a named event without parameters; fire-and-forget, whatever the network.</summary>
    public static void LogEvent(Runtime runtime, string name)
        => runtime.Services.Get<AnalyticsLogger>()?.LogEvent(name);

    /// <summary>A promotion event name: the prefix, then the app's name with each space made "_".</summary>
    public static string AppEventName(string prefix, string appName) => prefix + appName.Replace(' ', '_');
}
