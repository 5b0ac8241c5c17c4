namespace Kapso.Engine;

/// <summary>
/// A component that takes part in the physics of its object (a rigidbody or a collider): it joins
/// the object's physics host when shown, leaves the simulation while hidden, and tells the host
/// when the object was moved by game code.
/// </summary>
public abstract class PhysicsPart : Component
{
    internal PhysicsHost? host;

    private protected abstract void AttachTo(PhysicsHost physicsHost);
    private protected abstract void DetachFrom(PhysicsHost physicsHost);

    protected internal override void OnShownInternal()
    {
        host ??= Runtime.Module<Physics2D>().HostFor(gameObject);
        AttachTo(host);
    }

    protected internal override void OnHiddenInternal() => host?.MarkActive();

    protected internal override void OnDestroyedInternal()
    {
        if (host != null) DetachFrom(host);
        host = null;
    }

    protected internal override void OnTransformChanged() => host?.MarkMoved();
}
