using Kapso.Engine;

namespace Kapso;

/// <summary>The cupboard's diorama button: the open machine's diorama, over the cupboard.</summary>
public class CupboardDiorama : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => GameManager.getGm().showCurrentOpenedCupboardMachineDiorama();
}
