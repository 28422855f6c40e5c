using System.Globalization;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Daily;

/// <summary>
/// The daily challenge: a classic game without continues or boosters whose pieces come from the day
/// (UTC), so every player gets the same ones that day. Keeps the day's best score and the streak of
/// days played in the preferences.
/// </summary>
public sealed class DailyChallenge
{
    public const string BestKey = "DAILY_BEST";
    public const string BestDayKey = "DAILY_BEST_DAY";
    public const string StreakKey = "DAILY_STREAK";
    public const string LastDayKey = "DAILY_LAST_DAY";
    /// <summary>How many piece kinds of a daily game the summary lists.</summary>
    public const int PiecesListed = 100;

    private readonly Runtime _runtime;
    private readonly DateOnly? _fixedDay;
    private readonly System.Text.StringBuilder _pieces = new(PiecesListed);

    /// <summary>The setting a recording keeps --date in, so its replay plays the same day.</summary>
    public static string DateSetting => GameSettings.DailyDate.Key;

    private readonly DateTimeOffset? _startUtc;

    private DailyChallenge(Runtime runtime, DateOnly? day, DateTimeOffset? startUtc)
    {
        _runtime = runtime;
        _fixedDay = day;
        _startUtc = startUtc;
    }

    /// <summary>The runtime's daily challenge, made on first use.</summary>
    public static DailyChallenge For(Runtime runtime)
    {
        var daily = runtime.Services.Get<DailyChallenge>();
        if (daily != null) return daily;
        var options = runtime.Services.Get<AppOptions>();
        var day = options?.Date;
        var set = GameSettings.Of(runtime).Get(GameSettings.DailyDate);
        if (day == null && set.Length > 0)
        {
            day = ParseDay(set, out var error);
            if (day == null) runtime.Log.Warn("Setting " + DateSetting + ": " + error.Replace("--date", "it", StringComparison.Ordinal) + " Today is played.");
        }
        daily = new DailyChallenge(runtime, day, options?.StartUtc);
        runtime.Services.Set(daily);
        return daily;
    }

    /// <summary>Whether one exists and its game is the one on the board.</summary>
    public static bool IsOn(Runtime? runtime) => runtime?.Services.Get<DailyChallenge>()?.Active == true;

    /// <summary>The classic scene's game is the daily one (from its start until it is given up).</summary>
    public bool Active { get; private set; }

    /// <summary>
    /// The day of the challenge: --date when given, else today in UTC (a recorded run's day is the one
    /// it was recorded on, so its replay deals the same pieces).
    /// </summary>
    public DateOnly Day => _fixedDay ?? DateOnly.FromDateTime((_startUtc ?? Clock.GetUtcNow()).UtcDateTime);

    /// <summary>The wall clock today is read from.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The day as a number, 20270102: the seed of its pieces.</summary>
    public int Seed => DayNumber(Day);

    /// <summary>The seed of the game in play, fixed when it began (a game past midnight keeps its day).</summary>
    public int GameSeed { get; private set; }

    /// <summary>The kinds of the first pieces of the last daily game, one letter each.</summary>
    public string FirstPieces => _pieces.ToString();

    public static int DayNumber(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>Today's best score, 0 when the day has none yet.</summary>
    public int TodaysBest => _runtime.Prefs.GetInt(BestDayKey, 0) == Seed ? _runtime.Prefs.GetInt(BestKey, 0) : 0;

    /// <summary>Days played in a row up to today or yesterday; 0 once a day was missed.</summary>
    public int Streak
    {
        get
        {
            var last = _runtime.Prefs.GetInt(LastDayKey, 0);
            return last == Seed || last == DayNumber(Day.AddDays(-1)) ? _runtime.Prefs.GetInt(StreakKey, 0) : 0;
        }
    }

    /// <summary>
    /// A daily game begins: the day's best is rolled over to today, the streak counted and the pieces'
    /// source set to the day.
    /// </summary>
    public RandomSource Begin()
    {
        var prefs = _runtime.Prefs;
        GameSeed = Seed;
        if (prefs.GetInt(BestDayKey, 0) != GameSeed)
        {
            prefs.SetInt(BestDayKey, GameSeed);
            prefs.SetInt(BestKey, 0);
        }
        var last = prefs.GetInt(LastDayKey, 0);
        if (last != GameSeed)
        {
            prefs.SetInt(StreakKey, last == DayNumber(Day.AddDays(-1)) ? prefs.GetInt(StreakKey, 0) + 1 : 1);
            prefs.SetInt(LastDayKey, GameSeed);
        }
        prefs.Save();
        Active = true;
        _pieces.Clear();
        _runtime.Log.Info("Daily challenge " + GameSeed.ToString(CultureInfo.InvariantCulture) + ", streak " + Streak.ToString(CultureInfo.InvariantCulture));
        return new RandomSource(GameSeed);
    }

    /// <summary>The daily game was given up or left for a classic one.</summary>
    public void End() => Active = false;

    /// <summary>Arms the next game to be a daily one.</summary>
    public void Arm() => Active = true;

    /// <summary>A piece of the daily game was drawn.</summary>
    public void Dealt(Board.ShapeType kind)
    {
        if (_pieces.Length < PiecesListed) _pieces.Append(KindLetters[(int)kind]);
    }

    private const string KindLetters = "ITOLJSZ";

    /// <summary>A score of the game in play beat the day's best: kept at once, as the classic best is.</summary>
    public void RaiseBest(int score)
    {
        var prefs = _runtime.Prefs;
        prefs.SetInt(BestDayKey, GameSeed);
        prefs.SetInt(BestKey, score);
        prefs.Save();
    }

    /// <summary>A YYYY-MM-DD date, or null with the reason.</summary>
    public static DateOnly? ParseDay(string text, out string error)
    {
        error = "";
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return day;
        error = "--date takes a day as YYYY-MM-DD, like 2027-01-02; \"" + text + "\" is not one.";
        return null;
    }
}
