using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A coin of the rain behind the roulette: it falls from where the pool put it, tumbling and
/// drifting a little, until its pool takes it back (the template's despawn delay).
/// </summary>
public sealed class DropCoin : Behaviour, IPoolListener
{
    /// <summary>World units per second squared.</summary>
    public float gravity = 5f;
    public float startSpeedMin = 0.5f, startSpeedMax = 2.5f;
    /// <summary>Degrees per second, either way.</summary>
    public float spinMax = 160f;
    public float driftMax = 0.6f;
    Vector2 velocity;
    float spin;

    public void OnSpawn()
    {
        var rnd = Runtime.Random;
        velocity = new Vector2(rnd.Range(-driftMax, driftMax), -rnd.Range(startSpeedMin, startSpeedMax));
        spin = rnd.Range(-spinMax, spinMax);
        gameObject.LocalRotation = rnd.Range(0f, 360f);
    }

    public void OnDespawn() { }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        velocity.Y -= gravity * dt;
        var p = gameObject.Position;
        gameObject.Position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
        gameObject.LocalRotation += spin * dt;
    }
}
