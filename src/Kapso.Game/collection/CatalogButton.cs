using Kapso.Engine;

namespace Kapso;

/// <summary>The machine scene's catalogue button: the printed catalogue of the machine the player stands at.</summary>
public class CatalogButton : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => GameManager.getGm().openCurrentMachineCatalog();
}
