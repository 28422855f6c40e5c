using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Input;
using Stakko.Engine.Sequences;

namespace Stakko.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its moments in hierarchy order:
/// created once, enabled each time it becomes active, before its first frame once, every frame,
/// disabled, destroyed.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();
    private SceneObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;

    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    internal SceneObject? gameObjectOrNull => _gameObject;
    public SceneObject transform => gameObject;
    public string name => gameObject.name;
    public bool isDestroyed { get; private set; }

    public Runtime Runtime => gameObject.Runtime;
    public Clock Time => Runtime.Clock;
    public InputSnapshot InputState => Runtime.Input;
    public ILogger Log => Runtime.Log;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || isDestroyed) return;
            _enabled = value;
            // the frame's lists hold enabled and disabled components alike: no new walk is needed
            if (_gameObject == null || !_gameObject.activeInHierarchy) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && _gameObject != null && _gameObject.activeInHierarchy;

    /// <summary>
    /// isActiveAndEnabled for a component of the frame's lists just brought up to date: they hold only
    /// components of active objects, so the walk up the parents is not needed.
    /// </summary>
    internal bool EnabledInFreshLists => _enabled && !isDestroyed;

    /// <summary>Whether the type overrides Update; looked up once per component, not on every scene walk.</summary>
    internal readonly bool HasUpdate;

    protected Component()
    {
        var type = GetType();
        if (!UpdateOverrides.TryGetValue(type, out HasUpdate))
        {
            HasUpdate = UpdateLookup.OverridesUpdate(type);
            UpdateOverrides.TryAdd(type, HasUpdate);
        }
    }

    internal void Attach(SceneObject owner) => _gameObject = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Starts a timed sequence without a handle; its bookkeeping is reused, so frequent starts allocate nothing.</summary>
    public void RunCoroutine(IEnumerator routine) => Runtime.Sequences.Run(this, routine);

    /// <summary>Calls the action at the end of this frame (a sequence that waits once); allocates nothing once warm.</summary>
    public void RunAtEndOfFrame(Action action) => Runtime.Sequences.RunAtEndOfFrame(this, action);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) Runtime.Sequences.Stop(coroutine);
    }

    /// <summary>Destroys this component alone.</summary>
    public void DestroySelf()
    {
        if (isDestroyed || _gameObject == null) return;
        if (_gameObject.activeInHierarchy && _enabled && enabledCalled) Lifecycle.Disable(this);
        Runtime.Sequences.StopAll(this);
        isDestroyed = true;
        if (awoken) Lifecycle.SafeCall(this, static c => c.InvokeOnDestroy());
        _gameObject.RemoveComponent(this);
    }

    internal void MarkDestroyed() => isDestroyed = true;
}

/// <summary>Whether a component type overrides Update: its methods are kept through trimming (see Component's annotation), so the lookup finds them.</summary>
internal static class UpdateLookup
{
    public static bool OverridesUpdate([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type) =>
        type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Component);
}
