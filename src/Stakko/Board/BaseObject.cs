using Stakko.Engine;

namespace Stakko.Board;

/// <summary>A pooled effect object: hiding it hands it back to its named pool.</summary>
public sealed class BaseObject : Component
{
    public string poolName = "";

    public void Disable() => gameObject.SetActive(false);

    public void Destroy() => gameObject.Destroy();

    protected override void OnDisable()
    {
        if (string.IsNullOrEmpty(poolName)) return;
        if (Runtime.Pools.TryGet(poolName, out var pool) && pool.IsSpawned(gameObject))
            pool.Despawn(gameObject);
    }
}
