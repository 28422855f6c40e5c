using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Classic;

/// <summary>A state of the game state machine; only the game manager calls its operations.</summary>
public abstract class _StatesBase : GameComponent
{
    private string? _name;

    /// <summary>The state's own type name, which the state machine logs; kept, since the runtime may drop its own copy at a collection.</summary>
    public override string ToString() => _name ??= GetType().Name;

    public abstract void OnActivate();
    public abstract void OnDeactivate();
    public abstract void OnUpdate();
}
