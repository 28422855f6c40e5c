using Stakko.Engine;

namespace Stakko.Screens;

public sealed class UIManager : Component
{
}
