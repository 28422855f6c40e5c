using Microsoft.Extensions.Logging;

namespace Stakko.Engine;

/// <summary>Scenes are built by code, registered by name; loading one replaces every object not marked to survive.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LoadCount { get; private set; }

    public void Register(string name, Action<Runtime> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _runtime.Log.LogWarning("Scene '{Scene}' couldn't be loaded because it is not registered.", name);
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene at once (used at start-up).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new InvalidOperationException($"Scene '{name}' is not registered.");
        _pending = null;
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.survivesSceneLoad) r.Destroy();
        }
        _runtime.Pool.Clear();
        ActiveSceneName = name;
        LoadCount++;
        build(_runtime);
        _runtime.MarkHierarchyDirty();
    }

    internal void ProcessPending()
    {
        if (_pending != null) LoadSceneNow(_pending);
    }

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.parent != null) root = root.parent;
        root.survivesSceneLoad = true;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
