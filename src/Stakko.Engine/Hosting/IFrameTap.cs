using Stakko.Engine.Input;

namespace Stakko.Engine.Hosting;

/// <summary>Sees each frame's time step and input as the game gets them (a recording).</summary>
public interface IFrameTap
{
    void OnFrame(double realDelta, InputSnapshot input);
}
