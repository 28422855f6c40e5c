using Stakko.Screens;

namespace Stakko.Board;

/// <summary>
/// The HUD operations that scoring and line clearing call. The HUD's own methods of these names take
/// precedence as soon as it has them; until then the calls change nothing on screen.
/// </summary>
internal static class HudOperations
{
    public static void UpdateScoreUI(this InGameUI hud) => _ = hud;

    public static void UpdateLevel(this InGameUI hud) => _ = hud;

    public static void ShowScore(this InGameUI hud, int combo) => _ = (hud, combo);
}
