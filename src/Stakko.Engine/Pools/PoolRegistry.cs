/*
 * Maps names to NamedPool objects that all draw on one TemplatePool, so different names share a
 * template's idle copies.
 */
namespace Stakko.Engine.Pools;

/// <summary>The registry of named pools, each a name over the runtime's one template pool.</summary>
public sealed class PoolRegistry
{
    private readonly TemplatePool _pool;
    private readonly Dictionary<string, NamedPool> _pools = new(StringComparer.Ordinal);

    internal PoolRegistry(TemplatePool pool) => _pool = pool;

    public NamedPool Create(string name)
    {
        if (_pools.TryGetValue(name, out var existing)) return existing;
        var p = new NamedPool(_pool, name);
        _pools.Add(name, p);
        return p;
    }

    public bool TryGet(string name, out NamedPool pool) => _pools.TryGetValue(name, out pool!);

    public NamedPool? this[string name] => _pools.GetValueOrDefault(name);

    /// <summary>
    /// Drops only the names: a NamedPool still held keeps its spawned set, and Create then makes a
    /// new one.
    /// </summary>
    internal void Clear() => _pools.Clear();
}
