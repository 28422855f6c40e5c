using Stakko.Engine;
using Stakko.Engine.Pools;

namespace Stakko.Board;

/// <summary>Keeps the next-piece preview and turns it into the falling piece.</summary>
public sealed class SpawnManager : Component
{
    public Template[] shapeTypes = Array.Empty<Template>();
    public SceneObject? nextShapePos;
    public StakkoShape? shape;
}
