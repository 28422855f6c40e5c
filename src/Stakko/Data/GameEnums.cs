/*
 * Holds the strings under which DataManager stores its values in the preference store. Each string
 * is the stored name itself, so changing one makes an existing install read the default and leaves
 * its old value behind, while renaming the constant alone changes nothing on disk. Two strings
 * must not be equal, or two properties would overwrite each other.
 */
namespace Stakko.Data;

/// <summary>The preference key strings; only <see cref="DataManager"/> uses them.</summary>
public static class GameEnums
{
    public const string SPEED_UP = "SPEED_UP";
    public const string DELAY_AD = "DELAY_AD";
    public const string NUMBER_BOMB = "NUMBER_BOMB";
    public const string NUMBER_SLOW_DOWN = "NUMBER_SLOW_DOWN";
    public const string NUMBER_LEVEL_SLOW_DOWN = "NUMBER_LEVEL_SLOW_DOWN";
    public const string SHOW_CROSS = "SHOW_CROSS";
    public const string SHOW_AD = "SHOW_AD";
    public const string CHILDREN_AD = "CHILDREN_AD";
    public const string PERCENT_SHOW_START = "PERCENT_SHOW_START";
    public const string PERCENT_SHOW_CROSS = "PERCENT_SHOW_CROSS";
    public const string DELAY_FULLBANNER_START = "DELAY_FULLBANNER_START";
    public const string TYPE_SHOW_FULL_BANNER = "TYPE_SHOW_FULL_BANNER";
    /// <summary>
    /// Stored inverted by DataManager: 0 or an absent key reads true, 1 reads false.
    /// </summary>
    public const string FIRST_TIME_PLAY = "FIRST_TIME_PLAY";
    public const string SHOW_RATE = "SHOW_RATE";
    // the key predates the property's name and is kept for stored installs
    public const string SHOW_PANEL_RATE = "NUMBER_PLAY";
    public const string SCORE_RATE = "SCORE_RATE";
    public const string SHOW_MUSIC_INGAME = "SHOW_MUSIC_INGAME";
    public const string TYPE_RATE = "TYPE_RATE";
    public const string STAR_RATE = "STAR_RATE";
    public const string NUMBER_GAMEOVER = "NUMBER_GAMEOVER";
    public const string SHOW_NATIVE = "SHOW_NATIVE";
    /// <summary>
    /// DataManager also lists this key among those saved at once, so writing the promotion text
    /// flushes the other pending values too.
    /// </summary>
    public const string APP_PROMOTION = "APP_PROMOTION_DATA";
    public const string STATS_NUMBER_OF_GAMES = "STATS_NUMBER_OF_GAMES";
    public const string STATS_TOTAL_SCORE = "STATS_TOTAL_SCORE";
    public const string STATS_TIME_SPENT = "STATS_TIME_SPENT";
    public const string STATS_HIGH_SCORE = "STATS_HIGH_SCORE";
}
