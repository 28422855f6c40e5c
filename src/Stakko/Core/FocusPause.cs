using Stakko.Engine;
using Stakko.Hosting;

namespace Stakko.Core;

/// <summary>Whether a game in play pauses when the window loses the focus (the setting Window:PauseOnFocusLoss).</summary>
public static class FocusPause
{
    public const string Line = "Paused: the window lost the focus";

    public static bool Wanted(Runtime runtime) => GameSettings.Of(runtime).Get(GameSettings.WindowPauseOnFocusLoss) == "true";
}
