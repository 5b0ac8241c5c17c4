using Kapso.Engine;

namespace Kapso;

/// <summary>On the carousel's scroll view: tells the interface controller while a finger drags it.</summary>
public sealed class CoverFlow : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => UIManager.instance?.toggleCoverFlowDragging(true);

    public void OnEndDrag(PointerEventData e) => UIManager.instance?.toggleCoverFlowDragging(false);

    // A drag cut short by the carousel being hidden (a machine entered mid-swipe) must not stay on.
    protected override void OnHidden() => UIManager.instance?.toggleCoverFlowDragging(false);
}
