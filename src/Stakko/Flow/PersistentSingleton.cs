using Stakko.Engine;

namespace Stakko.Flow;

/// <summary>
/// The runtime of this game process, for the static accessors that must create objects
/// (<see cref="PersistentSingleton{T}.Instance"/>, the reminder scheduler). Set when the manager object
/// is created; a game process has one runtime, tests make a fresh one per test and the newest wins.
/// </summary>
public static class PersistentSingleton
{
    public static Runtime? CurrentRuntime { get; private set; }

    /// <summary>Tells whether this is a runtime not seen before (a new game process).</summary>
    public static bool SetCurrentRuntime(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (ReferenceEquals(CurrentRuntime, runtime)) return false;
        CurrentRuntime = runtime;
        return true;
    }

    public static Runtime RequireRuntime()
        => CurrentRuntime ?? throw new InvalidOperationException("No game runtime yet: the manager object has not been created.");
}

/// <summary>
/// A component of which one instance exists for the whole process, found or created through
/// <see cref="Instance"/> and kept across scene loads. Derived types that override Awake call base.Awake().
/// </summary>
public abstract class PersistentSingleton<T> : GameComponent where T : PersistentSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            var runtime = PersistentSingleton.RequireRuntime();
            if (!IsLive(_instance, runtime)) _instance = null;
            _instance ??= runtime.FindObjectOfType<T>();
            if (_instance == null)
            {
                var obj = runtime.CreateObject(typeof(T).Name);
                // its Awake runs here and takes the empty slot
                var created = obj.AddComponent<T>();
                _instance ??= created;
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!IsLive(_instance, Runtime)) _instance = null;
        if (_instance == null)
        {
            _instance = (T)this;
            Runtime.Scenes.DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            DestroySelf();
        }
    }

    // an instance left by an earlier runtime (a finished test) or destroyed with its object no longer counts
    private static bool IsLive(T? instance, Runtime runtime)
        => instance != null && !instance.isDestroyed && ReferenceEquals(instance.Runtime, runtime);
}
