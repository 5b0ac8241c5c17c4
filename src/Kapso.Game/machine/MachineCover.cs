using Kapso.Engine;

namespace Kapso;

/// <summary>The machine's cover plate: it takes taps so that nothing behind it does.</summary>
public sealed class MachineCover : Behaviour, IWorldPointerHandler
{
    public void OnWorldPress(in WorldPointerEvent e) { }
    public void OnWorldRelease(in WorldPointerEvent e) { }
    public void OnWorldTap(in WorldPointerEvent e) { }
}
