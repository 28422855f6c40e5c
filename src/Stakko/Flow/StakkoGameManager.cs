/*
 * Managers.Awake finds this component on its own object and publishes it as Managers.Game.
 */
using Stakko.Engine;

namespace Stakko.Flow;

public sealed class StakkoGameManager : Component
{
}
