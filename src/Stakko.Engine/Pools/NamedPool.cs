/*
 * Hands out objects built from templates and takes them back for reuse, with one idle queue per
 * template. Spawn takes the oldest idle object or builds a new one, and Despawn hides it and
 * queues it again.
 */
using System.Numerics;

namespace Stakko.Engine.Pools;

/// <summary>A pool looked up by name; it knows which of its objects are out.</summary>
public sealed class NamedPool
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Template, Queue<SceneObject>> _idle = new();
    private readonly HashSet<SceneObject> _spawned = new();
    private readonly Dictionary<SceneObject, Template> _templateOf = new();
    private readonly Dictionary<Template, int> _created = new();

    internal NamedPool(Runtime runtime, string name)
    {
        _runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public int SpawnedCount => _spawned.Count;

    public SceneObject Spawn(Template template, Vector3 position, float rotation, SceneObject? parent = null)
    {
        if (!_idle.TryGetValue(template, out var queue))
        {
            queue = new Queue<SceneObject>();
            _idle.Add(template, queue);
        }
        SceneObject? obj = null;
        // Objects destroyed while idle are dropped here, along with their template record.
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (!c.isDestroyed) { obj = c; break; }
            _templateOf.Remove(c);
        }
        if (obj == null)
        {
            obj = template.BuildInactive(_runtime, parent);
            // Counts builds, not living objects, so numbers are not reused after a destroy.
            var n = _created.GetValueOrDefault(template) + 1;
            _created[template] = n;
            obj.name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ({1})", template.Name, n);
            _templateOf[obj] = template;
        }
        else if (parent != null && obj.parent != parent)
        {
            // Without a parent argument, a reused object stays under the parent it had.
            obj.SetParent(parent, false);
        }
        obj.position = position;
        obj.rotation = rotation;
        _spawned.Add(obj);
        // Activated last, so its components wake or enable at the new place.
        obj.SetActive(true);
        return obj;
    }

    public bool IsSpawned(SceneObject obj) => _spawned.Contains(obj);

    /// <summary>Hides the object and keeps it for reuse; objects not out of this pool are left alone.</summary>
    public void Despawn(SceneObject obj)
    {
        // A second Despawn stops here, so an object is never queued twice.
        if (!_spawned.Remove(obj)) return;
        if (!_templateOf.TryGetValue(obj, out var template)) return;
        if (obj.activeSelf) obj.SetActive(false);
        if (!obj.isDestroyed) _idle[template].Enqueue(obj);
    }
}
