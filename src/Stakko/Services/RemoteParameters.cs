/*
 * Ties each remote tuning key to a preference and to the value stored when the service has none.
 * RemoteConfigController.ApplyValues walks RemoteParameters.All and calls Apply on each entry;
 * Apply asks the controller for the value under Key, passing Default, and writes the answer under
 * PreferenceKey. The entries themselves never change, so what a launch learned lives in the
 * preferences, and Read takes it from there. The promotion catalogue's key stands outside the
 * table, because ApplyValues handles it separately after the walk.
 */
using System.Globalization;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Prefs;

namespace Stakko.Services;

/// <summary>
/// One tuning parameter of the remote configuration: its key, the preference it is copied into, the
/// default a launch stores when the document lacks it, and what that preference reads before any
/// launch stored one (two of them differ: the slow-down charges and the music during play).
/// </summary>
public abstract class RemoteParameter(string key, string preferenceKey, string help)
{
    public string Key { get; } = key;
    public string PreferenceKey { get; } = preferenceKey;
    public string Help { get; } = help;
    public abstract string Type { get; }
    public abstract string DefaultText { get; }

    /// <summary>Reads the parameter (or its default) and stores it into its preference.</summary>
    internal abstract void Apply(Runtime runtime);
}

/// <summary>
/// Keeps two defaults apart: Default is stored by Apply when the service lacks the key, while
/// PreferenceDefault is what Read returns while the preference is unset. NumberSlowDown, for
/// example, reads 0 on a fresh store and 2 once a launch without a remote value has applied it.
/// </summary>
public sealed class IntParameter(string key, string preferenceKey, int defaultValue, int preferenceDefault, string help, int? storesAlways = null)
    : RemoteParameter(key, preferenceKey, help)
{
    public int Default { get; } = defaultValue;
    public int PreferenceDefault { get; } = preferenceDefault;
    public override string Type => "int";
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Falls back on PreferenceDefault, not Default, so a read before the first Apply can differ
    /// from one after it.
    /// </summary>
    public int Read(Preferences store) => store.GetInt(PreferenceKey, PreferenceDefault);

    // one preference keeps a fixed value whatever it is given
    public void Write(Preferences store, int value) => store.SetInt(PreferenceKey, storesAlways ?? value);

    /// <summary>
    /// Writes on every call, even when the key is missing, so Default then replaces a value stored
    /// by an earlier launch. GetIntValue keeps only the low 32 bits of a larger 64-bit number:
    /// 4294967298 is stored as 2.
    /// </summary>
    internal override void Apply(Runtime runtime) => Write(runtime.Prefs, RemoteConfigController.GetIntValue(runtime, Key, Default));
}

/// <summary>
/// Unlike the integer kind it has a single default, so an unset preference reads the same as one
/// stored from a document without the key.
/// </summary>
public sealed class FloatParameter(string key, string preferenceKey, float defaultValue, string help)
    : RemoteParameter(key, preferenceKey, help)
{
    public float Default { get; } = defaultValue;
    public float PreferenceDefault => Default;
    public override string Type => "float";
    /// <summary>
    /// Shows at least one decimal and at most three, with a point in every culture: 1 gives "1.0"
    /// and 0.2 gives "0.2".
    /// </summary>
    public override string DefaultText => Default.ToString("0.0##", CultureInfo.InvariantCulture);

    public float Read(Preferences store) => store.GetFloat(PreferenceKey, PreferenceDefault);

    public void Write(Preferences store, float value) => store.SetFloat(PreferenceKey, value);

    /// <summary>
    /// GetFloatValue hands back Default for a missing key, a number that is not finite or one too
    /// large for a float, so none of these reaches the preference as such.
    /// </summary>
    internal override void Apply(Runtime runtime) => Write(runtime.Prefs, RemoteConfigController.GetFloatValue(runtime, Key, Default));
}

/// <summary>The tuning parameters, in the order a launch reads and stores them.</summary>
public static class RemoteParameters
{
    public static readonly FloatParameter SpeedUp = new("SpeedUp", GameEnums.SPEED_UP, 0.2f,
        "fall speed gained per level (the speed factor stays between 0.25 and 20, said once in the log when a value would leave that)");
    public static readonly FloatParameter DelayAd = new("DelayAd", GameEnums.DELAY_AD, 1.0f,
        "seconds before the game-over panel's full-screen ad");
    public static readonly IntParameter NumberBomb = new("NumberBomb", GameEnums.NUMBER_BOMB, 0, 0,
        "bomb charges per game");
    public static readonly IntParameter NumberSlowDown = new("NumberSlowDown", GameEnums.NUMBER_SLOW_DOWN, 2, 0,
        "slow-down charges per game (0 before the first launch stored one)");
    public static readonly IntParameter NumberLevelSlowDown = new("NumberLevelSlowDown", GameEnums.NUMBER_LEVEL_SLOW_DOWN, 5, 5,
        "levels the slow-down takes off");
    public static readonly IntParameter ShowCross = new("ShowCross", GameEnums.SHOW_CROSS, 0, 0,
        "1 shows the promotion widget's button");
    public static readonly IntParameter ShowAd = new("ShowAd", GameEnums.SHOW_AD, 1, 1,
        "0 turns ads off");
    /// <summary>
    /// With storesAlways at 0, a remote value of 1 is still read but Write stores 0. Read therefore
    /// gives 1 on a fresh store and 0 after the first Apply.
    /// </summary>
    public static readonly IntParameter AdChildren = new("AdChildren", GameEnums.CHILDREN_AD, 0, 1,
        "read, but the preference always stores 0 (it reads 1 before the first launch stored it)", storesAlways: 0);
    public static readonly FloatParameter PercentShowStart = new("PercentShowStart", GameEnums.PERCENT_SHOW_START, 0f,
        "chance (0..1) that something is offered at launch");
    public static readonly FloatParameter PercentShowCross = new("PercentShowCross", GameEnums.PERCENT_SHOW_CROSS, 0f,
        "share (0..1) of those offers that open the promotion panel instead of an ad");
    public static readonly FloatParameter DelayFullBannerStart = new("DelayFullBannerStart", GameEnums.DELAY_FULLBANNER_START, 3.0f,
        "seconds after launch before that offer");
    public static readonly IntParameter TypeShowFullBanner = new("TypeShowFullBanner", GameEnums.TYPE_SHOW_FULL_BANNER, 0, 0,
        "which game-over panel / interstitial rule applies");
    public static readonly IntParameter ShowPanelRate = new("ShowPanelRate", GameEnums.SHOW_PANEL_RATE, 0, 0,
        "1 allows the rating prompt");
    public static readonly IntParameter ScoreRate = new("ScoreRate", GameEnums.SCORE_RATE, 500, 500,
        "score that qualifies for the rating prompt");
    public static readonly IntParameter ShowMusicIngame = new("ShowMusicIngame", GameEnums.SHOW_MUSIC_INGAME, 1, 0,
        "1 plays music during play (0 before the first launch stored one)");
    public static readonly IntParameter StarRate = new("StarRate", GameEnums.STAR_RATE, 4, 4,
        "stars from which the rating opens the store page");
    public static readonly IntParameter TypeRate = new("TypeRate", GameEnums.TYPE_RATE, 1, 1,
        "which rating-prompt rule applies");
    public static readonly IntParameter ShowNativeAd = new("ShowNativeAd", GameEnums.SHOW_NATIVE, 0, 0,
        "1 shows native ads (on the pause and game-over panels, in the banner's place; with no native ad loaded yet the banner stays and one is asked for)");

    /// <summary>The promotion catalogue's key; it is stored only when not empty (see the fetch sequence).</summary>
    public const string AppPromotionKey = "AppPromotion";

    public const string AppPromotionHelp = "the promotion catalogue (below); stored and used only when not empty";

    /// <summary>
    /// Must stay below the fields it lists: static initializers run in textual order, so a field
    /// declared further down would still be null here. A parameter left out of the list is not
    /// fetched or stored by ApplyValues, even though its field exists.
    /// </summary>
    public static IReadOnlyList<RemoteParameter> All { get; } =
    [
        SpeedUp, DelayAd, NumberBomb, NumberSlowDown, NumberLevelSlowDown, ShowCross, ShowAd, AdChildren,
        PercentShowStart, PercentShowCross, DelayFullBannerStart, TypeShowFullBanner, ShowPanelRate, ScoreRate,
        ShowMusicIngame, StarRate, TypeRate, ShowNativeAd,
    ];
}
