using Kapso.Engine;

namespace Kapso;

/// <summary>A scene element whose tap closes the open diorama.</summary>
public sealed class DioramaClose : Behaviour, IPointerClickHandler, IWorldPointerHandler
{
    public void OnPointerClick(PointerEventData e) => GameManager.getGm().closeDiorama();

    public void OnWorldTap(in WorldPointerEvent e) => GameManager.getGm().closeDiorama();
}
