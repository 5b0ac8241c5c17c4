using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Put on a pooled template. With a <see cref="deSpawnDelay"/> above 0 the instance goes back to
/// its pool by itself that many seconds after each spawn (a coin pop-up that fades out).
/// </summary>
public sealed class PoolItem : Behaviour, IPoolListener
{
    /// <summary>Seconds an instance stays out; 0 or less: until it is despawned.</summary>
    public float deSpawnDelay;

    public void reserveDespawn(float delay) => PoolManager.Despawn(gameObject, delay);

    public void despawnNow() => PoolManager.Despawn(gameObject, 0);

    public void OnSpawn()
    {
        if (deSpawnDelay > 0) PoolManager.Despawn(gameObject, deSpawnDelay);
    }

    public void OnDespawn() { }
}
