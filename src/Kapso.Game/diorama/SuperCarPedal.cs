using Kapso.Engine;

namespace Kapso;

/// <summary>The car game's accelerator or brake: held while pressed; nothing while no car stands on the road.</summary>
public sealed class SuperCarPedal : Behaviour, IWorldPointerHandler
{
    /// <summary>The brake when true, the accelerator when false.</summary>
    public bool isBreak;
    public SuperCar? sc;

    SpriteRenderer? sr;

    protected override void OnCreated() => sr = gameObject.GetComponent<SpriteRenderer>();

    public void OnWorldPress(in WorldPointerEvent e) => hold(true);

    public void OnWorldRelease(in WorldPointerEvent e) => hold(false);

    void hold(bool flag)
    {
        if (sc == null) return;
        if (isBreak) sc.breaks(flag);
        else sc.acc(flag);
        // A pressed pedal is pushed down a little.
        if (sr != null) gameObject.LocalScale = flag && sc.toy != null ? new System.Numerics.Vector2(1f, 0.92f) : System.Numerics.Vector2.One;
    }
}
