using Stakko.Engine;
using Stakko.Screens;

namespace Stakko.Handling;

/// <summary>
/// Puts the modern handling's values (repeat delay and interval in ms, lock-delay resets) into its
/// parts: the player's from the controls screen when kept, else the settings'.
/// </summary>
public static class HandlingSettings
{
    public static void Apply(ModernPlay play, Runtime runtime)
    {
        Apply(play.Shift, runtime);
        play.Lock.MaxResets = ControlsMenu.Tuning(runtime, 2).Value;
    }

    public static void Apply(AutoShift shift, Runtime runtime)
    {
        shift.Delay = ControlsMenu.Tuning(runtime, 0).Value / 1000f;
        shift.Repeat = ControlsMenu.Tuning(runtime, 1).Value / 1000f;
    }
}
