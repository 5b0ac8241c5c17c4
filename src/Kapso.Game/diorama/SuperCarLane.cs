using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One segment of the car game's road: it scrolls down at the car's speed, asks for the next
/// segment once it has passed the middle (4.5) and goes back to the pool at the bottom (-28).
/// </summary>
public sealed class SuperCarLane : Behaviour
{
    public const float CREATE_AT = 4.5f;

    public Vector2 target = new(0, -29);
    public SuperCar? sc;
    public bool isCreate;
    public bool isInit;

    public void init(SuperCar injectedSc)
    {
        sc = injectedSc;
        isCreate = false;
        isInit = true;
    }

    protected override void OnFrame() => move();

    public void move()
    {
        if (!isInit || sc == null || !gameObject.ActiveInHierarchy) return;
        var p = gameObject.LocalPosition;
        if (p.Y <= CREATE_AT && !isCreate)
        {
            isCreate = true;
            sc.create();
        }
        if (p.Y <= target.Y + 1)
        {
            isInit = false;
            PoolManager.Despawn(gameObject);
            return;
        }
        float step = sc.speed * Runtime.Clock.DeltaTime;
        if (step <= 0) return;
        var here = new Vector2(p.X, p.Y);
        var to = target - here;
        float len = to.Length();
        var next = len <= step ? target : here + to / len * step;
        gameObject.LocalPosition = new Vector3(next.X, next.Y, p.Z);
    }
}
