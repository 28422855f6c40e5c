using Microsoft.Extensions.Logging;

namespace Stakko.Engine;

/// <summary>
/// Scenes are built by code, registered by name; loading one replaces every object not marked to survive.
/// A scene registered to be kept is parked instead when another scene loads (its objects switched off
/// and set aside) and woken as it was when it is loaded again.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ParkedScene> _parked = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    private string? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int LoadCount { get; private set; }

    public void Register(string name, Action<Runtime> builder) => _builders[name] = builder;

    /// <summary>Registers a scene whose objects are parked, not destroyed, while another scene shows.</summary>
    public void Register(string name, Action<Runtime> builder, bool keepLoaded)
    {
        _builders[name] = builder;
        if (keepLoaded) _kept.Add(name);
        else _kept.Remove(name);
    }

    /// <summary>True while the scene's objects are parked, waiting to be woken by its next load.</summary>
    public bool IsParked(string name) => _parked.ContainsKey(name);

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
        var leaving = ActiveSceneName;
        if (leaving != name && _kept.Contains(leaving)) Park(leaving);
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.survivesSceneLoad) r.Destroy();
        }
        ActiveSceneName = name;
        LoadCount++;
        if (_parked.Remove(name, out var parked))
        {
            Wake(parked);
        }
        else
        {
            // pooled objects of a parked scene stay with it
            if (_parked.Count == 0) _runtime.Pool.Clear();
            build(_runtime);
        }
        _runtime.MarkHierarchyDirty();
    }

    private void Park(string name)
    {
        var parked = new ParkedScene(_runtime.MainCamera);
        parked.Order.AddRange(_roots);
        for (var i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.survivesSceneLoad) continue;
            parked.Roots.Add(r);
            parked.WasActive.Add(r.activeSelf);
        }
        // switched off first (their sequences stop, as for any hidden object), then set aside
        foreach (var r in parked.Roots) r.SetActive(false);
        foreach (var r in parked.Roots) _roots.Remove(r);
        if (parked.Camera != null && parked.Roots.Contains(Root(parked.Camera.gameObject))) _runtime.MainCamera = null;
        _parked[name] = parked;
    }

    private void Wake(ParkedScene parked)
    {
        // the roots go back in their old order; objects that came since (survivors) keep theirs after them
        var later = new List<SceneObject>();
        foreach (var r in _roots)
            if (!parked.Order.Contains(r)) later.Add(r);
        _roots.Clear();
        foreach (var r in parked.Order)
            if (!r.isDestroyed && r.parent == null) _roots.Add(r);
        _roots.AddRange(later);
        if (parked.Camera is { isDestroyed: false }) _runtime.MainCamera = parked.Camera;
        for (var i = 0; i < parked.Roots.Count; i++)
            if (parked.WasActive[i]) parked.Roots[i].SetActive(true);
    }

    private static SceneObject Root(SceneObject obj)
    {
        while (obj.parent != null) obj = obj.parent;
        return obj;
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

    private sealed class ParkedScene
    {
        public ParkedScene(Rendering.Camera? camera) => Camera = camera;
        public Rendering.Camera? Camera { get; }
        public List<SceneObject> Order { get; } = new();
        public List<SceneObject> Roots { get; } = new();
        public List<bool> WasActive { get; } = new();
    }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
