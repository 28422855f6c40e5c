using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Hosting;
using Stakko.Platform.RemoteConfig;
using Stakko.Services.Promo;

namespace Stakko.Services;

/// <summary>
/// Fetches the tuning parameters once per launch and copies them into the preferences, where the rest
/// of the game reads them. Class-level operations only, on the runtime of the game process.
/// </summary>
public sealed class RemoteConfigController : GameComponent
{
    /// <summary>Ask the service afresh on every launch.</summary>
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromSeconds(1);

    /// <summary>Slack over the client's own time-out before the sequence stops waiting for it.</summary>
    public const double WaitMarginSeconds = 5;

    /// <summary>How often the sequence looks whether the fetch has ended, in real seconds.</summary>
    public const float PollSeconds = 0.25f;

    /// <summary>
    /// The fetch sequence: fetch, wait (without blocking the frame) for the completion step, then store
    /// every parameter through the preferences and refill the boosters.
    /// </summary>
    public static IEnumerator FetchData(Runtime runtime)
    {
        // a replay keeps the parameters its run played with: it neither fetches nor stores defaults
        if (Replays.ClassicJournal.Of(runtime) is { Guest: true }) yield break;
        var client = runtime.Services.Get<RemoteConfigClient>();
        if (client != null)
        {
            var fetch = client.FetchAsync(CacheExpiration);
            var completed = fetch.ContinueWith(t => FetchCompleted(t, runtime), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            // the client ends every fetch within its time-out; the bound here only guards against a client that does not
            var bound = TimeSpan.FromSeconds(GameSettings.Of(runtime).Get(GameSettings.RemoteConfigTimeout) + WaitMarginSeconds);
            // headless, the first check point waits for the answer, so it lands at the same frame on every run
            var wait = new WaitForTask(completed, bound, "remote configuration fetch", PollSeconds);
            yield return wait;
            if (wait.TimedOut)
                runtime.Log.Warn("Remote config: no answer within " + bound.TotalSeconds + " s; going on with the values known so far");
        }
        else
        {
            runtime.Log.Warn("Remote config: no client on this host; storing the defaults");
        }
        ApplyValues(runtime);
    }

    private const int MaxKeysLogged = 30;

    /// <summary>The completion step; may run on a worker thread, so it only logs and talks to the client.</summary>
    public static void FetchCompleted(Task<FetchStatus> task, Runtime runtime)
    {
        var client = runtime.Services.Get<RemoteConfigClient>();
        if (client == null) return;
        if (task.IsCompleted) runtime.Log.Info("<color=green>Fetch Completed</color>");
        if (client.LastFetchStatus == FetchStatus.Success)
        {
            client.Activate();
            runtime.Log.Info("Active");
        }
        // a document of thousands of keys is a count in the log, not thousands of lines
        var keys = client.Keys;
        for (var i = 0; i < keys.Count && i < MaxKeysLogged; i++) runtime.Log.Info(keys[i]);
        if (keys.Count > MaxKeysLogged) runtime.Log.Info("... and " + (keys.Count - MaxKeysLogged).ToString(CultureInfo.InvariantCulture) + " more keys (" + keys.Count.ToString(CultureInfo.InvariantCulture) + " in all)");
    }

    /// <summary>The parameters in their fixed order (<see cref="RemoteParameters"/>), then the catalogue and the boosters.</summary>
    internal static void ApplyValues(Runtime runtime)
    {
        foreach (var parameter in RemoteParameters.All) parameter.Apply(runtime);

        var promotion = GetStringValue(runtime, RemoteParameters.AppPromotionKey, "");
        if (promotion.Length > 0)
        {
            // this write saves the whole store, so every value above reaches the disk here
            DataManager.Of(runtime).AppPromotionData = promotion;
            GetAppPromotion.For(runtime).ConvertDataToAppData(promotion);
            runtime.Log.Info(promotion);
        }

        runtime.Log.Info("Number Bomb: " + DataManager.Of(runtime).NumberBomb);
        Context.Of(runtime).RefillBoosters();
        Replays.ClassicJournal.Of(runtime)?.RemoteApplied(runtime);
    }

    public static string GetStringValue(Runtime runtime, string key, string defaultValue)
    {
        if (TryGetValue(runtime, key, out var value)) return value.StringValue;
        runtime.Log.Info("NO Key:" + key);
        return defaultValue;
    }

    /// <summary>
    /// The service's 64-bit integer narrowed to 32 bits. A number beyond 64 bits or not finite
    /// ("NaN", "Infinity") takes the default.
    /// </summary>
    public static int GetIntValue(Runtime runtime, string key, int defaultValue)
    {
        if (!TryGetValue(runtime, key, out var value)) return defaultValue;
        var text = value.StringValue.Trim();
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)
            && !(double.IsFinite(real) && real >= long.MinValue && real < 9.2233720368547758e18))
            return Unusable(runtime, key, value, defaultValue, double.IsFinite(real) ? "beyond 64 bits" : "not a finite number");
        return unchecked((int)value.LongValue);
    }

    /// <summary>
    /// The service's double narrowed to a 32-bit float. A number a float holds only as infinity, or
    /// not finite ("NaN", "Infinity"), takes the default.
    /// </summary>
    public static float GetFloatValue(Runtime runtime, string key, float defaultValue)
    {
        if (!TryGetValue(runtime, key, out var value)) return defaultValue;
        if (double.TryParse(value.StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var real))
        {
            if (!double.IsFinite(real)) return Unusable(runtime, key, value, defaultValue, "not a finite number");
            if (Math.Abs(real) > float.MaxValue) return Unusable(runtime, key, value, defaultValue, "too large");
        }
        return (float)value.DoubleValue;
    }

    private static T Unusable<T>(Runtime runtime, string key, ConfigValue value, T defaultValue, string why) where T : IFormattable
    {
        runtime.Log.Warn("Remote config: " + key + " = " + value.StringValue + " is " + why + "; using " + defaultValue.ToString(null, CultureInfo.InvariantCulture) + ".");
        return defaultValue;
    }

    private static bool TryGetValue(Runtime runtime, string key, out ConfigValue value)
    {
        var client = runtime.Services.Get<RemoteConfigClient>();
        value = client?.GetValue(key) ?? ConfigValue.Static;
        return value.Source != ValueSource.Static;
    }
}
