using Stakko.Engine;

namespace Stakko.Board;

public sealed class PlayerInputManager : Component
{
}
