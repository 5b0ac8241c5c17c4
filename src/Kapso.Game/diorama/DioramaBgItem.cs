/*
 * Ties one list entry to its machine's status record: init looks the record up, a tap stores this
 * background's key there, and the check mark is derived from that stored key.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>One background in the diorama's background list: its picture and a check mark on the chosen one.</summary>
public sealed class DioramaBgItem : DioramaListItem
{
    public string bgKey = "";
    public LastMachineStatus? lms;

    public void init(string injectedMachineKey, string injectedBgKey)
    {
        bgKey = injectedBgKey;
        show(injectedMachineKey, toggleBg);
        var gm = GameManager.getGm();
        lms = gm.getMachineStatus(machineKey);
        if (img != null) img.sprite = gm.resourceSpriteLoad(string.Format(DioramaItem.BG_SPRITE_FORMAT, machineKey, bgKey));
        refresh();
    }

    /// <summary>
    /// Sets the mark without notifying, so a refresh is not taken for a tap.
    /// </summary>
    public void refresh() => toggle?.SetIsOnWithoutNotify(lms != null && lms.last_diorama_bg_key == bgKey);

    public void toggleBg()
    {
        if (lms == null) return;
        // Stored before the refreshes, because DioramaItem.refreshBg picks its picture from this
        // field.
        lms.last_diorama_bg_key = bgKey;
        GameManager.getGm().refreshCurrentDioramaBg();
        var um = UIManager.getUm();
        um.refreshDioramaBgUiItem();
        um.closeCurrentDioramaToyUI();
    }
}
