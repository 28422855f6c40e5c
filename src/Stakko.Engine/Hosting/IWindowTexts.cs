namespace Stakko.Engine.Hosting;

/// <summary>The few texts the window itself shows over the game, in the game's language.</summary>
public interface IWindowTexts
{
    string ScreenshotSaved { get; }
    string ScreenshotFailed { get; }
}
