using System.Numerics;
using Stakko.Engine.Diagnostics;

namespace Stakko.Engine.Pools;

/// <summary>Pools keyed by template: idle copies are handed out again, oldest first.</summary>
public sealed class TemplatePool
{
    private sealed class Pool
    {
        public readonly Template Template;
        public readonly Queue<SceneObject> Idle = new();
        // built ahead, never shown: each takes the place of the next new object, with its number
        public readonly Queue<(SceneObject Obj, int Number)> Reserve = new();
        public int Created;
        public Pool(Template template) => Template = template;
    }

    private readonly Runtime _runtime;
    private readonly Dictionary<Template, Pool> _pools = new();

    internal TemplatePool(Runtime runtime) => _runtime = runtime;

    public SceneObject Spawn(Template template) => Spawn(template, Vector3.Zero, 0f);

    /// <summary>
    /// Builds objects ahead so play does not: each is handed out exactly where a new one would be
    /// built, in the same order and with the same name, and is as new (never activated) when it is.
    /// </summary>
    public void Reserve(Template template, int count)
    {
        var pool = PoolOf(template);
        for (var i = 0; i < count; i++)
        {
            var number = pool.Created + pool.Reserve.Count + 1;
            var obj = template.BuildInactive(_runtime);
            obj.name = NameOf(template, number);
            obj.PoolOwner = pool;
            pool.Reserve.Enqueue((obj, number));
        }
        // every object of the pool may wait idle at once: its queue grows no more in play
        pool.Idle.EnsureCapacity(pool.Created + pool.Reserve.Count);
    }

    private Pool PoolOf(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new Pool(template);
            _pools.Add(template, pool);
        }
        return pool;
    }

    private static string NameOf(Template template, int number)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1})", template.Name, number);

    public SceneObject Spawn(Template template, Vector3 position, float rotation)
    {
        var pool = PoolOf(template);
        SceneObject? obj = null;
        while (pool.Idle.Count > 0)
        {
            var candidate = pool.Idle.Dequeue();
            candidate.PoolIdle = false;
            if (!candidate.isDestroyed)
            {
                obj = candidate;
                break;
            }
        }
        while (obj == null && pool.Reserve.Count > 0)
        {
            var (reserved, number) = pool.Reserve.Dequeue();
            if (reserved.isDestroyed) continue;
            obj = reserved;
            pool.Created++;
            if (number != pool.Created) obj.name = NameOf(template, pool.Created);
        }
        if (obj == null)
        {
            obj = template.BuildInactive(_runtime);
            pool.Created++;
            obj.name = NameOf(template, pool.Created);
            obj.PoolOwner = pool;
        }
        obj.position = position;
        obj.rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    public T Spawn<T>(Template template) where T : class
        => Spawn(template).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");

    public void Return(SceneObject obj)
    {
        if (obj.PoolOwner is not Pool pool)
        {
            _runtime.Log.Info("Object '" + obj.name + "' wasn't spawned from a pool. Destroying it instead.");
            obj.Destroy();
            return;
        }
        // an object handed out and hidden since (the preview under the menu) still goes back;
        // one already waiting is not queued twice
        if (obj.PoolIdle || obj.isDestroyed) return;
        obj.SetActive(false);
        obj.PoolIdle = true;
        pool.Idle.Enqueue(obj);
    }

    public void Return(Component c) => Return(c.gameObject);

    public int IdleCount(Template template) => _pools.TryGetValue(template, out var p) ? p.Idle.Count : 0;

    /// <summary>Objects built so far by the pools of templates of that name.</summary>
    public int CreatedCount(string templateName)
    {
        var n = 0;
        foreach (var (t, p) in _pools)
            if (t.Name == templateName) n += p.Created;
        return n;
    }

    /// <summary>Objects the template's pool has built so far.</summary>
    public int CreatedCount(Template template) => _pools.TryGetValue(template, out var p) ? p.Created : 0;

    internal void Clear() => _pools.Clear();
}
