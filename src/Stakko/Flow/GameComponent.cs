using Stakko.Engine;

namespace Stakko.Flow;

/// <summary>A component of the game: it reaches the managers of its own runtime.</summary>
public abstract class GameComponent : Component
{
    private Managers? _managers;

    /// <summary>The registry of this component's runtime (the manager object publishes it when created).</summary>
    protected Managers Managers => _managers is { isDestroyed: false } m ? m : _managers = Managers.Of(Runtime);
}
