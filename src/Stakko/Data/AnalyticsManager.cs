/*
 * A component with no members of its own, which Managers.Awake looks up by type.
 */
using Stakko.Engine;

namespace Stakko.Data;

public sealed class AnalyticsManager : Component
{
}
