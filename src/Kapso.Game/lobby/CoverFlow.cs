using Kapso.Engine;

namespace Kapso;

/// <summary>On the carousel's scroll view: tells the interface controller while a finger drags it.</summary>
public sealed class CoverFlow : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => UIManager.instance?.toggleCoverFlowDragging(true);

    public void OnEndDrag(PointerEventData e)
    {
        var um = UIManager.instance;
        if (um == null) return;
        um.toggleCoverFlowDragging(false);
        // A finger that stopped before letting go moves nothing afterwards, so no position report
        // would ever say the swipe is over: the release itself counts as one.
        var view = gameObject.GetComponent<ScrollRect>();
        if (view != null) um.checkMachineCoverFlowMoving(view.velocity.X);
    }

    // A drag cut short by the carousel being hidden (a machine entered mid-swipe) must not stay on.
    protected override void OnHidden() => UIManager.instance?.toggleCoverFlowDragging(false);
}
