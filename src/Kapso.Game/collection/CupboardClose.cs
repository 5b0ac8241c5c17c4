using Kapso.Engine;

namespace Kapso;

/// <summary>A tap closes the cupboard (used on the shade around the panel).</summary>
public class CupboardClose : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        GameManager.getGm().closeCupboard();
        UIManager.getUm().btnOkSound();
    }
}
