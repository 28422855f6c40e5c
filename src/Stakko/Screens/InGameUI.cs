using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The in-game heads-up display.</summary>
public sealed class InGameUI : Component
{
    public SceneObject imageHiScore = null!;
}
