namespace Kapso;

/// <summary>The completion reward of the current machine: offered once, the first time every toy is collected.</summary>
public partial class UIManager
{
    /// <summary>True when the reward was offered now (the coin dialog, and the diorama when the machine has one).</summary>
    public bool checkMachineCompleteStatus()
    {
        var machine = gm?.currentMachine;
        if (gm == null || machine == null) return false;
        var status = gm.getMachineStatus(machine.key);
        if (status.is_get_complete_reward) return false;
        int collected = gm.getToyCollectionStatusData(machine.key)?.toy_collection_list.Count ?? 0;
        if (collected < machine.all_toy_key.Count) return false;
        // The flag goes first: the offer is made once, whether or not the player claims it.
        status.is_get_complete_reward = true;
        toggleInfoCoin(true, Engine.Runtime.Current?.Localization.Get("title_complete_reward") ?? "", machine.complete_reward, machine.is_complete_reward_scoin);
        openDioramaOfCurrentMachine(true);
        return true;
    }
}
