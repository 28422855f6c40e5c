using Stakko.Engine;

namespace Stakko.Core;

/// <summary>
/// A component of which one instance exists in each runtime, found or created through
/// <see cref="For"/> and kept across scene loads. Derived types that override Awake call base.Awake().
/// </summary>
public abstract class PersistentSingleton<T> : GameComponent where T : PersistentSingleton<T>, new()
{
    /// <summary>The instance of <paramref name="runtime"/>: the one already made, one placed in a scene, or a new one.</summary>
    public static T For(Runtime runtime)
    {
        var instance = runtime.Services.Get<T>();
        if (IsLive(instance)) return instance!;
        instance = runtime.FindObjectOfType<T>();
        if (instance == null)
        {
            var obj = runtime.CreateObject(typeof(T).Name);
            // its Awake runs here and takes the empty slot
            instance = obj.AddComponent<T>();
        }
        var kept = runtime.Services.Get<T>();
        if (IsLive(kept)) return kept!;
        runtime.Services.Set(instance);
        return instance;
    }

    protected override void Awake()
    {
        var kept = Runtime.Services.Get<T>();
        if (!IsLive(kept))
        {
            Runtime.Services.Set((T)this);
            Runtime.Scenes.DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(kept, this))
        {
            DestroySelf();
        }
    }

    // one destroyed with its object no longer counts
    private static bool IsLive(T? instance) => instance != null && !instance.isDestroyed;
}
