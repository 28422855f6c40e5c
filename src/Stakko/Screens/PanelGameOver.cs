using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The game-over panel with the continue offer.</summary>
public sealed class PanelGameOver : Component
{
}
