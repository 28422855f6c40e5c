using Stakko.Engine;

namespace Stakko.Core;

/// <summary>A component of the game: it reaches the managers of its own runtime.</summary>
public abstract class GameComponent : Component
{
    private Managers? _managers;
    private Data.DataManager? _data;
    private Data.Context? _context;

    /// <summary>The registry of this component's runtime (the manager object publishes it when created).</summary>
    protected Managers Managers => _managers is { isDestroyed: false } m ? m : _managers = Managers.Of(Runtime);

    /// <summary>The persistent values of this component's runtime.</summary>
    protected Data.DataManager DataManager => _data ??= Data.DataManager.Of(Runtime);

    /// <summary>The state of the game in play that components share in this runtime.</summary>
    protected Data.Context Context => _context ??= Data.Context.Of(Runtime);
}
