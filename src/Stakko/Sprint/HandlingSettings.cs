/*
 * Turns configuration text into the numbers that drive a game's sideways auto-repeat and its
 * lock-delay resets. The overload for a whole game fills its shift through the other overload,
 * then sets the reset bound. Each value goes through Read, which replaces unusable text with the
 * given default, so callers need no checks of their own.
 */
using System.Globalization;
using Stakko.Board.Modern;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Sprint;

/// <summary>The modern handling's settings: repeat delay and interval (ms) and the lock-delay reset bound.</summary>
public static class HandlingSettings
{
    public const string RepeatDelaySetting = "Input:RepeatDelay";
    public const string RepeatIntervalSetting = "Input:RepeatInterval";
    public const string LockResetsSetting = "Input:LockResets";
    public const int DefaultRepeatDelay = 170;
    public const int DefaultRepeatInterval = 50;
    public const int DefaultLockResets = 15;

    public static void Apply(ModernPlay play, GameConfig? config, Microsoft.Extensions.Logging.ILogger log)
    {
        Apply(play.Shift, config, log);
        play.Lock.MaxResets = Read(config, LockResetsSetting, DefaultLockResets, 0, 100, log);
    }

    public static void Apply(AutoShift shift, GameConfig? config, Microsoft.Extensions.Logging.ILogger log)
    {
        // The settings are in milliseconds and the shift takes seconds, so the default 170 becomes
        // 0.17.
        shift.Delay = Read(config, RepeatDelaySetting, DefaultRepeatDelay, 0, 1000, log) / 1000f;
        shift.Repeat = Read(config, RepeatIntervalSetting, DefaultRepeatInterval, 0, 1000, log) / 1000f;
    }

    /// <summary>A whole number in range, or the default with a warning.</summary>
    public static int Read(GameConfig? config, string key, int fallback, int min, int max, Microsoft.Extensions.Logging.ILogger log)
    {
        // A missing config and an unset key both end as empty text and give the default without a
        // warning.
        var text = config?.Get(key, "") ?? "";
        if (text.Length == 0) return fallback;
        // A number out of range is refused, not clamped: with a maximum of 1000, 1500 gives the
        // default.
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        log.Warn(key + " '" + text + "' is not a whole number from " + min + " to " + max + "; using " + fallback + ".");
        return fallback;
    }
}
