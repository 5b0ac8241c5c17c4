using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The hole's opening takes the taps that miss the capsules lying in it and opens the first of
/// them, so a capsule that rolled aside is still easy to reach (a capsule itself is in front of it).
/// </summary>
public sealed class HoleTap : Behaviour, IWorldPointerHandler
{
    public void OnWorldTap(in WorldPointerEvent e)
    {
        var hole = GameManager.getGm().putCapsuleListObj;
        if (hole == null || hole.ChildCount == 0) return;
        hole.GetChild(0).GetComponent<Capsule>()?.OnWorldTap(e);
    }
}
