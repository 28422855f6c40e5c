using Stakko.Board.Modern;
using Stakko.Hosting;

namespace Stakko.Sprint;

/// <summary>Puts the modern handling's settings (repeat delay and interval in ms, lock-delay resets) into its parts.</summary>
public static class HandlingSettings
{
    public static void Apply(ModernPlay play, GameSettings settings)
    {
        Apply(play.Shift, settings);
        play.Lock.MaxResets = settings.Get(GameSettings.InputLockResets);
    }

    public static void Apply(AutoShift shift, GameSettings settings)
    {
        shift.Delay = settings.Get(GameSettings.InputRepeatDelay) / 1000f;
        shift.Repeat = settings.Get(GameSettings.InputRepeatInterval) / 1000f;
    }
}
