using System.Numerics;

namespace Stakko.Engine.Pools;

/// <summary>
/// A pool looked up by name; it knows which of its objects are out. The objects themselves are
/// built, kept and handed out again by the runtime's one <see cref="TemplatePool"/>.
/// </summary>
public sealed class NamedPool
{
    private readonly TemplatePool _pool;
    private readonly HashSet<SceneObject> _spawned = new();

    internal NamedPool(TemplatePool pool, string name)
    {
        _pool = pool;
        Name = name;
    }

    public string Name { get; }
    public int SpawnedCount => _spawned.Count;

    public SceneObject Spawn(Template template, Vector3 position, float rotation)
    {
        var obj = _pool.Spawn(template, position, rotation);
        _spawned.Add(obj);
        return obj;
    }

    public bool IsSpawned(SceneObject obj) => _spawned.Contains(obj);

    /// <summary>Hides the object and keeps it for reuse; objects not out of this pool are left alone.</summary>
    public void Despawn(SceneObject obj)
    {
        if (_spawned.Remove(obj)) _pool.Return(obj);
    }
}
