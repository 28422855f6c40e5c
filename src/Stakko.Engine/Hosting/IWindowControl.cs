namespace Stakko.Engine.Hosting;

/// <summary>What the game may ask of its window; only a windowed run has one.</summary>
public interface IWindowControl
{
    bool FullScreen { get; }

    /// <summary>Full screen on or off; the window switches between two frames.</summary>
    void SetFullScreen(bool on);
}
