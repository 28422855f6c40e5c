using System.Numerics;
using Stakko.Scene;

namespace Stakko.Tests.Window;

/// <summary>Where the controls the window tests look for and click sit, centre-relative in the reference space.</summary>
public static class Places
{
    public static readonly Vector3 PlayButton = ScreensLayout.PlayPosition + new Vector3(-200f, 0f, 0f);
    public static readonly Vector3 PauseButton = ScreensLayout.PausePosition + new Vector3(-40f, 0f, 0f);

    /// <summary>The pause button of the play screen in a window of a size: a wide one has it atop the left column.</summary>
    public static Vector3 PauseButtonIn(int width, int height)
    {
        var l = Stakko.View.WindowLayout.For(width, height);
        return l.Landscape ? l.Column(-1, ScreensLayout.TopBarY) + new Vector3(-40f * l.HudScale, 0f, 0f) : PauseButton;
    }
    public static readonly Vector3 ResumeButton = ScreensLayout.ResumePosition + new Vector3(-200f, 0f, 0f);
    public static readonly Vector3 ContinueButton = ScreensLayout.GameOverFramePosition + new Vector3(220f, ScreensLayout.GameOverContinueY, 0f);
    public static readonly Vector3 PopUpClose = ScreensLayout.PopUpPosition + ScreensLayout.PopUpClosePosition + new Vector3(-30f, 0f, 0f);
    public static readonly Vector3 RatingLater = ScreensLayout.PopUpPosition + new Vector3(-330f, -280f, 0f);

    // full-screen ads: the badge (top left), the close control (top right), the right end of a video's progress bar
    public static readonly Vector3 AdBadge = new(80 - 540, 1920 - 60 - 960, 0);
    public static readonly Vector3 AdClose = new(1080 - 80 - 540, 1920 - 80 - 960, 0);
    public static readonly Vector3 VideoBarEnd = new(540 + 460 - 3 - 540, 750 - 960, 0);

    /// <summary>Where the i-th of n round buttons of the menu's row sits (the menu's layout with restart shown).</summary>
    public static Vector3 MenuRow(int i, int n)
    {
        const float spacing = 20f;
        var w = ScreensLayout.RoundButton.X;
        var total = n * w + (n - 1) * spacing;
        return new Vector3(-total / 2f + w / 2f + i * (w + spacing), ScreensLayout.MenuRowY, 0f);
    }
}
