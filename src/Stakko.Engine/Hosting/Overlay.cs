using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.Hosting;

/// <summary>
/// Something drawn above the game that takes the input while it shows (a full-screen ad):
/// the game's frames stand still behind it.
/// </summary>
public interface IOverlay
{
    bool IsShowing { get; }
    /// <summary>Runs each host frame while showing, on real time.</summary>
    void Tick(double realTime, float realDelta, InputSnapshot input, Viewport viewport);
    void Draw(DrawList list);
}
