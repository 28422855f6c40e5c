/*
 * Gives tests static access to the persistent values, either of the current game or of a store
 * bound by hand. Members go through Of, which prefers the bound store and otherwise asks for the
 * manager of Managers.Runtime. A test without a game calls Bind first and Unbind when done; a test
 * with a game needs neither. The only state kept here is that binding.
 */
using Stakko.Engine.Prefs;

namespace Stakko.Tests;

/// <summary>The persistent values of the game this test built last on its thread (or of a store bound to it).</summary>
public static class DataManager
{
    /// <summary>
    /// One slot per thread, so tests running side by side do not see each other's store. It
    /// outlives the test that set it: without Unbind, a later test on the same thread would go on
    /// using the old store.
    /// </summary>
    [ThreadStatic] private static Stakko.Data.DataManager? _bound;

    /// <summary>Reads and writes <paramref name="store"/> on this thread, with no game around it.</summary>
    public static void Bind(Preferences store) => _bound = new Stakko.Data.DataManager(store);

    /// <summary>Back to the values of the game built next.</summary>
    public static void Unbind() => _bound = null;

    /// <summary>
    /// The binding wins even when a game exists, and the runtime is not consulted while it is set.
    /// With no binding, a game must have been built.
    /// </summary>
    private static Stakko.Data.DataManager Of => _bound ?? Stakko.Data.DataManager.Of(Managers.Runtime);

    /// <summary>
    /// The store behind the current values, which is the one given to Bind while a binding is in
    /// place.
    /// </summary>
    public static Preferences Store => Of.Store;

    public static float SpeedUp
    {
        get => Of.SpeedUp;
        set => Of.SpeedUp = value;
    }

    public static float DelayAd
    {
        get => Of.DelayAd;
        set => Of.DelayAd = value;
    }

    public static int NumberBomb
    {
        get => Of.NumberBomb;
        set => Of.NumberBomb = value;
    }

    public static int NumberSlowDown
    {
        get => Of.NumberSlowDown;
        set => Of.NumberSlowDown = value;
    }

    public static int NumberLevelSlowDown
    {
        get => Of.NumberLevelSlowDown;
        set => Of.NumberLevelSlowDown = value;
    }

    public static int ShowCross
    {
        get => Of.ShowCross;
        set => Of.ShowCross = value;
    }

    public static int ShowAd
    {
        get => Of.ShowAd;
        set => Of.ShowAd = value;
    }

    public static int ShowAdChildren
    {
        get => Of.ShowAdChildren;
        set => Of.ShowAdChildren = value;
    }

    public static float PercentShowStart
    {
        get => Of.PercentShowStart;
        set => Of.PercentShowStart = value;
    }

    public static float PercentShowCross
    {
        get => Of.PercentShowCross;
        set => Of.PercentShowCross = value;
    }

    public static float DelayFullBannerStart
    {
        get => Of.DelayFullBannerStart;
        set => Of.DelayFullBannerStart = value;
    }

    public static int TypeShowFullBanner
    {
        get => Of.TypeShowFullBanner;
        set => Of.TypeShowFullBanner = value;
    }

    public static bool IsFirstTimePlay
    {
        get => Of.IsFirstTimePlay;
        set => Of.IsFirstTimePlay = value;
    }

    public static bool ShowRate
    {
        get => Of.ShowRate;
        set => Of.ShowRate = value;
    }

    public static int ShowPanelRate
    {
        get => Of.ShowPanelRate;
        set => Of.ShowPanelRate = value;
    }

    /// <summary>
    /// Reads and writes resolve Of separately, so an update such as ScoreRate += 1 looks it up
    /// twice. Binding or building a game in between would read from one store and write to another.
    /// </summary>
    public static int ScoreRate
    {
        get => Of.ScoreRate;
        set => Of.ScoreRate = value;
    }

    public static int ShowMusicIngame
    {
        get => Of.ShowMusicIngame;
        set => Of.ShowMusicIngame = value;
    }

    public static int TypeRate
    {
        get => Of.TypeRate;
        set => Of.TypeRate = value;
    }

    public static int StarRate
    {
        get => Of.StarRate;
        set => Of.StarRate = value;
    }

    public static int NumberGameOver
    {
        get => Of.NumberGameOver;
        set => Of.NumberGameOver = value;
    }

    public static int ShowNativeAd
    {
        get => Of.ShowNativeAd;
        set => Of.ShowNativeAd = value;
    }

    public static string AppPromotionData
    {
        get => Of.AppPromotionData;
        set => Of.AppPromotionData = value;
    }

    public static int StatsNumberOfGames
    {
        get => Of.StatsNumberOfGames;
        set => Of.StatsNumberOfGames = value;
    }

    public static int StatsTotalScore
    {
        get => Of.StatsTotalScore;
        set => Of.StatsTotalScore = value;
    }

    public static float StatsTimeSpent
    {
        get => Of.StatsTimeSpent;
        set => Of.StatsTimeSpent = value;
    }

    public static int StatsHighScore
    {
        get => Of.StatsHighScore;
        set => Of.StatsHighScore = value;
    }

    /// <summary>
    /// Access by key goes through the same lookup as the named properties, so both reach the same
    /// store.
    /// </summary>
    public static int GetInt(string key, int defaultValue) => Of.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Of.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue) => Of.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Of.SetInt(key, value);

    public static void SetFloat(string key, float value) => Of.SetFloat(key, value);

    public static void SetString(string key, string value) => Of.SetString(key, value);

    /// <summary>
    /// Acts on whichever manager is current at the call, so values written to a bound store have to
    /// be saved before Unbind.
    /// </summary>
    public static void Save() => Of.Save();
}
