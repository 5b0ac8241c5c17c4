/*
 * Finds the top and bottom bars, wires the top bar's coin and settings buttons, and shows the
 * parts of both bars that fit the current scene. initTopBottomUI runs first, since it fills the
 * references the other methods use, and it ends on the lobby's groups. The two scene switches then
 * go through switchTopBottomUI, which for the machine scene also picks the variant of the bottom
 * group.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>The top and bottom bars, one group per scene, and the balances in the top bar.</summary>
public partial class UIManager
{
    public GameObject? topTr, bottomTr;
    public Text? moneyGCoin, moneySCoin;
    GameObject? withDiorama, onlyCollection;

    void initTopBottomUI()
    {
        topTr = inGame("top");
        bottomTr = inGame("bottom");
        moneyGCoin = comp<Text>(topTr?.Find("common/money/gcoin/value"));
        moneySCoin = comp<Text>(topTr?.Find("common/money/scoin/value"));
        comp<Button>(topTr?.Find("common/money/gcoin"))?.onClick.AddListener(() => toggleBm(true));
        comp<Button>(topTr?.Find("common/money/scoin"))?.onClick.AddListener(() => toggleBm(true));
        comp<Button>(topTr?.Find("common/config"))?.onClick.AddListener(() => toggleConfig(true));
        switchTopBottomUI(GameManager.SCENE_LOBBY);
    }

    /// <summary>Shows the "common" group and the group of the scene in both bars.</summary>
    public void switchTopBottomUI(string type)
    {
        if (topTr != null)
            foreach (var child in topTr.Children) child.SetActive(child.Name == "common" || child.Name == type);
        if (bottomTr != null)
            foreach (var child in bottomTr.Children)
            {
                // The variant is chosen before the group is activated, so the group appears with
                // the right buttons already set.
                if (type == GameManager.SCENE_MACHINE && child.Name == GameManager.SCENE_MACHINE) setMachineBottomUI(child);
                child.SetActive(child.Name == "common" || child.Name == type);
            }
    }

    /// <summary>The machine scene's bottom group: with the diorama button when the machine has a diorama.</summary>
    public void setMachineBottomUI(GameObject machineBottom)
    {
        // Both variants are looked up until found and then kept. Hiding both first means that with
        // no current machine neither shows.
        withDiorama ??= machineBottom.Find("with_diorama");
        onlyCollection ??= machineBottom.Find("only_collection");
        withDiorama?.SetActive(false);
        onlyCollection?.SetActive(false);
        var machine = gm?.currentMachine;
        if (machine == null) return;
        if (machine.is_diorama_support) withDiorama?.SetActive(true);
        else onlyCollection?.SetActive(true);
    }

    public void switchToLobbyScene()
    {
        refreshCoverFlowForLobby();
        coverFlowCenterObj?.SetActive(true);
        switchTopBottomUI(GameManager.SCENE_LOBBY);
    }

    /// <summary>
    /// The bottom group depends on gm.currentMachine, so the machine must be set before this call.
    /// </summary>
    public void switchToMachineScene()
    {
        coverFlowCenterObj?.SetActive(false);
        refreshMachineSceneForMachine();
        switchTopBottomUI(GameManager.SCENE_MACHINE);
    }

    /// <summary>
    /// Copies both balances as they are now; the texts then stay unchanged until the next call.
    /// </summary>
    public void refreshMoney()
    {
        if (gm == null) return;
        if (moneyGCoin != null) moneyGCoin.text = plain(gm.getCurrentGCoin());
        if (moneySCoin != null) moneySCoin.text = plain(gm.getCurrentSCoin());
    }
}
