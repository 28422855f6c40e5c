using Stakko.Engine;
using Stakko.Engine.Prefs;
using Stakko.Services;

namespace Stakko.Data;

/// <summary>
/// Typed access to every persistent value of one runtime. Reads and writes go straight to the preference store
/// (nothing is cached here); only the high score, the sound switch and the promotion text save at once.
/// </summary>
public sealed class DataManager
{
    private static readonly HashSet<string> SavedAtOnce = new(StringComparer.Ordinal) { "H_Score", "VOLUME", GameEnums.APP_PROMOTION };

    private readonly Preferences _store;

    public DataManager(Preferences store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>The values of <paramref name="runtime"/>, kept in its preference store.</summary>
    public static DataManager Of(Runtime runtime)
    {
        var data = runtime.Services.Get<DataManager>();
        if (data != null) return data;
        data = new DataManager(runtime.Prefs);
        runtime.Services.Set(data);
        return data;
    }

    /// <summary>The store every property reads and writes.</summary>
    public Preferences Store => _store;

    // ---- the store's own operations, for the keys used as literals ("H_Score", "VOLUME") ----

    public int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        _store.SetInt(key, value);
        SaveIfImmediate(key);
    }

    public void SetFloat(string key, float value)
    {
        _store.SetFloat(key, value);
        SaveIfImmediate(key);
    }

    public void SetString(string key, string value)
    {
        _store.SetString(key, value);
        SaveIfImmediate(key);
    }

    /// <summary>
    /// Saves the whole store through the background writer (on disk within moments, the frame never
    /// waits); a failure is logged once by the store and play goes on.
    /// </summary>
    public void Save() => _store.SaveInBackground();

    private void SaveIfImmediate(string key)
    {
        if (SavedAtOnce.Contains(key)) _store.SaveInBackground();
    }

    // ---- inverted booleans: 0 stored means true, so an absent key reads true ----

    private bool GetInverted(string key) => _store.GetInt(key, 0) == 0;
    private void SetInverted(string key, bool value) => _store.SetInt(key, value ? 0 : 1);

    // ---- the properties ----

    public float SpeedUp
    {
        get => RemoteParameters.SpeedUp.Read(_store);
        set => RemoteParameters.SpeedUp.Write(_store, value);
    }

    public float DelayAd
    {
        get => RemoteParameters.DelayAd.Read(_store);
        set => RemoteParameters.DelayAd.Write(_store, value);
    }

    public int NumberBomb
    {
        get => RemoteParameters.NumberBomb.Read(_store);
        set => RemoteParameters.NumberBomb.Write(_store, value);
    }

    public int NumberSlowDown
    {
        get => RemoteParameters.NumberSlowDown.Read(_store);
        set => RemoteParameters.NumberSlowDown.Write(_store, value);
    }

    public int NumberLevelSlowDown
    {
        get => RemoteParameters.NumberLevelSlowDown.Read(_store);
        set => RemoteParameters.NumberLevelSlowDown.Write(_store, value);
    }

    public int ShowCross
    {
        get => RemoteParameters.ShowCross.Read(_store);
        set => RemoteParameters.ShowCross.Write(_store, value);
    }

    public int ShowAd
    {
        get => RemoteParameters.ShowAd.Read(_store);
        set => RemoteParameters.ShowAd.Write(_store, value);
    }

    /// <summary>Reads 1 only until the first write; whatever is assigned, 0 is stored.</summary>
    public int ShowAdChildren
    {
        get => RemoteParameters.AdChildren.Read(_store);
        set => RemoteParameters.AdChildren.Write(_store, value);
    }

    public float PercentShowStart
    {
        get => RemoteParameters.PercentShowStart.Read(_store);
        set => RemoteParameters.PercentShowStart.Write(_store, value);
    }

    public float PercentShowCross
    {
        get => RemoteParameters.PercentShowCross.Read(_store);
        set => RemoteParameters.PercentShowCross.Write(_store, value);
    }

    public float DelayFullBannerStart
    {
        get => RemoteParameters.DelayFullBannerStart.Read(_store);
        set => RemoteParameters.DelayFullBannerStart.Write(_store, value);
    }

    public int TypeShowFullBanner
    {
        get => RemoteParameters.TypeShowFullBanner.Read(_store);
        set => RemoteParameters.TypeShowFullBanner.Write(_store, value);
    }

    public bool IsFirstTimePlay
    {
        get => GetInverted(GameEnums.FIRST_TIME_PLAY);
        set => SetInverted(GameEnums.FIRST_TIME_PLAY, value);
    }

    public bool ShowRate
    {
        get => GetInverted(GameEnums.SHOW_RATE);
        set => SetInverted(GameEnums.SHOW_RATE, value);
    }

    public int ShowPanelRate
    {
        get => RemoteParameters.ShowPanelRate.Read(_store);
        set => RemoteParameters.ShowPanelRate.Write(_store, value);
    }

    public int ScoreRate
    {
        get => RemoteParameters.ScoreRate.Read(_store);
        set => RemoteParameters.ScoreRate.Write(_store, value);
    }

    public int ShowMusicIngame
    {
        get => RemoteParameters.ShowMusicIngame.Read(_store);
        set => RemoteParameters.ShowMusicIngame.Write(_store, value);
    }

    public int TypeRate
    {
        get => RemoteParameters.TypeRate.Read(_store);
        set => RemoteParameters.TypeRate.Write(_store, value);
    }

    public int StarRate
    {
        get => RemoteParameters.StarRate.Read(_store);
        set => RemoteParameters.StarRate.Write(_store, value);
    }

    public int NumberGameOver
    {
        get => _store.GetInt(GameEnums.NUMBER_GAMEOVER, 0);
        set => _store.SetInt(GameEnums.NUMBER_GAMEOVER, value);
    }

    public int ShowNativeAd
    {
        get => RemoteParameters.ShowNativeAd.Read(_store);
        set => RemoteParameters.ShowNativeAd.Write(_store, value);
    }

    /// <summary>The promotion catalogue text; a write saves the whole store at once.</summary>
    public string AppPromotionData
    {
        get => _store.GetString(GameEnums.APP_PROMOTION, "");
        set => SetString(GameEnums.APP_PROMOTION, value);
    }

    // ---- the lifetime statistics (the statistics panel's record) ----

    public int StatsNumberOfGames
    {
        get => _store.GetInt(GameEnums.STATS_NUMBER_OF_GAMES, 0);
        set => _store.SetInt(GameEnums.STATS_NUMBER_OF_GAMES, value);
    }

    public int StatsTotalScore
    {
        get => _store.GetInt(GameEnums.STATS_TOTAL_SCORE, 0);
        set => _store.SetInt(GameEnums.STATS_TOTAL_SCORE, value);
    }

    /// <summary>Seconds of game time in play.</summary>
    public float StatsTimeSpent
    {
        get => _store.GetFloat(GameEnums.STATS_TIME_SPENT, 0f);
        set => _store.SetFloat(GameEnums.STATS_TIME_SPENT, value);
    }

    public int StatsHighScore
    {
        get => _store.GetInt(GameEnums.STATS_HIGH_SCORE, 0);
        set => _store.SetInt(GameEnums.STATS_HIGH_SCORE, value);
    }
}
