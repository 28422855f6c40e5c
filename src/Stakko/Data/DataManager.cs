using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Prefs;

namespace Stakko.Data;

/// <summary>
/// Typed access to every persistent value. Reads and writes go straight to the preference store
/// (nothing is cached here); only the high score, the sound switch and the promotion text save at once.
/// </summary>
public static class DataManager
{
    private static readonly HashSet<string> SavedAtOnce = new(StringComparer.Ordinal) { "H_Score", "VOLUME", GameEnums.APP_PROMOTION };

    // until the manager object binds the runtime's store, values live in memory only
    private static Preferences _store = new(null, NullLogger.Instance);

    /// <summary>The store every property reads and writes.</summary>
    public static Preferences Store => _store;

    /// <summary>Binds the runtime's preference store; done when the manager object is created.</summary>
    public static void Bind(Preferences store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    // ---- the store's own operations, for the keys used as literals ("H_Score", "VOLUME") ----

    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        _store.SetInt(key, value);
        SaveIfImmediate(key);
    }

    public static void SetFloat(string key, float value)
    {
        _store.SetFloat(key, value);
        SaveIfImmediate(key);
    }

    public static void SetString(string key, string value)
    {
        _store.SetString(key, value);
        SaveIfImmediate(key);
    }

    /// <summary>
    /// Saves the whole store through the background writer (on disk within moments, the frame never
    /// waits); a failure is logged once by the store and play goes on.
    /// </summary>
    public static void Save() => _store.SaveInBackground();

    private static void SaveIfImmediate(string key)
    {
        if (SavedAtOnce.Contains(key)) _store.SaveInBackground();
    }

    // ---- inverted booleans: 0 stored means true, so an absent key reads true ----

    private static bool GetInverted(string key) => _store.GetInt(key, 0) == 0;
    private static void SetInverted(string key, bool value) => _store.SetInt(key, value ? 0 : 1);

    // ---- the properties ----

    public static float SpeedUp
    {
        get => RemoteParameters.SpeedUp.Read();
        set => RemoteParameters.SpeedUp.Write(value);
    }

    public static float DelayAd
    {
        get => RemoteParameters.DelayAd.Read();
        set => RemoteParameters.DelayAd.Write(value);
    }

    public static int NumberBomb
    {
        get => RemoteParameters.NumberBomb.Read();
        set => RemoteParameters.NumberBomb.Write(value);
    }

    public static int NumberSlowDown
    {
        get => RemoteParameters.NumberSlowDown.Read();
        set => RemoteParameters.NumberSlowDown.Write(value);
    }

    public static int NumberLevelSlowDown
    {
        get => RemoteParameters.NumberLevelSlowDown.Read();
        set => RemoteParameters.NumberLevelSlowDown.Write(value);
    }

    public static int ShowCross
    {
        get => RemoteParameters.ShowCross.Read();
        set => RemoteParameters.ShowCross.Write(value);
    }

    public static int ShowAd
    {
        get => RemoteParameters.ShowAd.Read();
        set => RemoteParameters.ShowAd.Write(value);
    }

    /// <summary>Reads 1 only until the first write; whatever is assigned, 0 is stored.</summary>
    public static int ShowAdChildren
    {
        get => RemoteParameters.AdChildren.Read();
        set => RemoteParameters.AdChildren.Write(value);
    }

    public static float PercentShowStart
    {
        get => RemoteParameters.PercentShowStart.Read();
        set => RemoteParameters.PercentShowStart.Write(value);
    }

    public static float PercentShowCross
    {
        get => RemoteParameters.PercentShowCross.Read();
        set => RemoteParameters.PercentShowCross.Write(value);
    }

    public static float DelayFullBannerStart
    {
        get => RemoteParameters.DelayFullBannerStart.Read();
        set => RemoteParameters.DelayFullBannerStart.Write(value);
    }

    public static int TypeShowFullBanner
    {
        get => RemoteParameters.TypeShowFullBanner.Read();
        set => RemoteParameters.TypeShowFullBanner.Write(value);
    }

    public static bool IsFirstTimePlay
    {
        get => GetInverted(GameEnums.FIRST_TIME_PLAY);
        set => SetInverted(GameEnums.FIRST_TIME_PLAY, value);
    }

    public static bool ShowRate
    {
        get => GetInverted(GameEnums.SHOW_RATE);
        set => SetInverted(GameEnums.SHOW_RATE, value);
    }

    public static int ShowPanelRate
    {
        get => RemoteParameters.ShowPanelRate.Read();
        set => RemoteParameters.ShowPanelRate.Write(value);
    }

    public static int ScoreRate
    {
        get => RemoteParameters.ScoreRate.Read();
        set => RemoteParameters.ScoreRate.Write(value);
    }

    public static int ShowMusicIngame
    {
        get => RemoteParameters.ShowMusicIngame.Read();
        set => RemoteParameters.ShowMusicIngame.Write(value);
    }

    public static int TypeRate
    {
        get => RemoteParameters.TypeRate.Read();
        set => RemoteParameters.TypeRate.Write(value);
    }

    public static int StarRate
    {
        get => RemoteParameters.StarRate.Read();
        set => RemoteParameters.StarRate.Write(value);
    }

    public static int NumberGameOver
    {
        get => _store.GetInt(GameEnums.NUMBER_GAMEOVER, 0);
        set => _store.SetInt(GameEnums.NUMBER_GAMEOVER, value);
    }

    public static int ShowNativeAd
    {
        get => RemoteParameters.ShowNativeAd.Read();
        set => RemoteParameters.ShowNativeAd.Write(value);
    }

    /// <summary>The promotion catalogue text; a write saves the whole store at once.</summary>
    public static string AppPromotionData
    {
        get => _store.GetString(GameEnums.APP_PROMOTION, "");
        set => SetString(GameEnums.APP_PROMOTION, value);
    }

    // ---- the lifetime statistics (the statistics panel's record) ----

    public static int StatsNumberOfGames
    {
        get => _store.GetInt(GameEnums.STATS_NUMBER_OF_GAMES, 0);
        set => _store.SetInt(GameEnums.STATS_NUMBER_OF_GAMES, value);
    }

    public static int StatsTotalScore
    {
        get => _store.GetInt(GameEnums.STATS_TOTAL_SCORE, 0);
        set => _store.SetInt(GameEnums.STATS_TOTAL_SCORE, value);
    }

    /// <summary>Seconds of game time in play.</summary>
    public static float StatsTimeSpent
    {
        get => _store.GetFloat(GameEnums.STATS_TIME_SPENT, 0f);
        set => _store.SetFloat(GameEnums.STATS_TIME_SPENT, value);
    }

    public static int StatsHighScore
    {
        get => _store.GetInt(GameEnums.STATS_HIGH_SCORE, 0);
        set => _store.SetInt(GameEnums.STATS_HIGH_SCORE, value);
    }
}
