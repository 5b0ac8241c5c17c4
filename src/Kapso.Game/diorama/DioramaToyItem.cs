/*
 * Binds a list cell to a collection entry, whose is_set_on_diorama flag decides the check mark. A
 * tap changes that flag first, then has the list and the open diorama refreshed.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>One collected toy in the diorama's toy list: its picture and a check mark while it stands in the diorama.</summary>
public sealed class DioramaToyItem : DioramaListItem
{
    public ToyCollection? tc;

    public void init(string injectedMachineKey, ToyCollection injectedTc)
    {
        tc = injectedTc;
        show(injectedMachineKey, () => { toggleToy(); UIManager.getUm().btnOkSound(); });
        refresh();
    }

    public void refresh()
    {
        if (tc == null) return;
        var gm = GameManager.getGm();
        if (img != null) img.sprite = gm.resourceSpriteLoad("Img/Toy/" + tc.toy_key) ?? gm.resourceSpriteLoad("Img/Toy/toy1");
        // Set without notifying, so a redraw does not raise the toggle's change event.
        toggle?.SetIsOnWithoutNotify(tc.is_set_on_diorama);
    }

    public void toggleToy()
    {
        if (tc == null) return;
        var um = UIManager.getUm();
        // A machine that was not found counts as single-toy.
        bool multi = machine?.is_diorama_multi_item ?? false;
        if (multi) tc.is_set_on_diorama = !tc.is_set_on_diorama;
        else
        {
            // Clearing comes first, so this toy ends up set whatever happened to its flag; tapping
            // one already set leaves it set.
            um.changeSetAllDioramaToyUiItem(false, false);
            tc.is_set_on_diorama = true;
        }
        um.refreshDioramaToyUiItem();
        GameManager.getGm().refreshCurrentDioramaItem();
        if (!multi) um.closeCurrentDioramaToyUI();
    }

    public void changeSetOnDiorama(bool flag)
    {
        if (tc != null) tc.is_set_on_diorama = flag;
    }
}
