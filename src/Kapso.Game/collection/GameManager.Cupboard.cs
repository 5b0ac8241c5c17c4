namespace Kapso;

/// <summary>
/// The cupboard's decisions: which machine's cupboard is open, which page to show, and the page
/// each machine was last left on. None of it is saved: a restart opens every cupboard at page 1.
/// The interface controller builds and refreshes the panel itself.
/// </summary>
public partial class GameManager
{
    /// <summary>The machine whose cupboard is open; empty while it is closed.</summary>
    public string currentOpenCupboardMachineKey = "";
    /// <summary>The machine whose cupboard page was last built (none before the first opening).</summary>
    public string? lastOpenCupboardMachineKey;
    /// <summary>The page last built for <see cref="lastOpenCupboardMachineKey"/>.</summary>
    public int lastOpenCupboardMachinePage = 1;
    /// <summary>The page remembered for each machine while the game runs.</summary>
    public readonly Dictionary<string, int> lastMachineCupboardPage = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens a machine's cupboard at a page; 0 or less stands for the page remembered for it.
    /// The same machine at the page already built is only refreshed, so a resale or a new toy
    /// shows without the rows being made again.
    /// </summary>
    public void openCupboard(string machineKey, int cupboardPage)
    {
        if (getMachineData(machineKey) == null) return;
        currentOpenCupboardMachineKey = machineKey;
        var ui = getUm();
        if (machineKey == lastOpenCupboardMachineKey && cupboardPage == lastOpenCupboardMachinePage)
        {
            ui.refreshCupboard(machineKey);
            return;
        }
        int page = getLastMachineCupboardPage(machineKey, cupboardPage);
        lastOpenCupboardMachineKey = machineKey;
        lastOpenCupboardMachinePage = page;
        ui.openCupboard(machineKey, page);
    }

    public void closeCupboard()
    {
        currentOpenCupboardMachineKey = "";
        getUm().closeCupboard();
    }

    /// <summary>Moves the open cupboard to a page; 0 refreshes the page shown (after a resale).</summary>
    public void changeCurrentOpenedCupboardPage(int page)
    {
        if (string.IsNullOrEmpty(currentOpenCupboardMachineKey)) return;
        int resolved = getLastMachineCupboardPage(currentOpenCupboardMachineKey, page);
        openCupboard(currentOpenCupboardMachineKey, resolved);
    }

    /// <summary>The cupboard of the machine the player stands at (the machine scene's cupboard buttons).</summary>
    public void openCurrentMachineCupboard(int page)
    {
        if (currentMachine == null) return;
        pauseMachineAuto();
        int resolved = getLastMachineCupboardPage(currentMachine.key, page);
        openCupboard(currentMachine.key, resolved);
    }

    /// <summary>Page 0 or less: the page remembered for the machine (1 when none). Any other page is remembered and returned.</summary>
    public int getLastMachineCupboardPage(string machineKey, int page)
    {
        if (page <= 0) return lastMachineCupboardPage.TryGetValue(machineKey, out var remembered) ? remembered : 1;
        setLastMachineCupboardPage(machineKey, page);
        return page;
    }

    public void setLastMachineCupboardPage(string machineKey, int page) => lastMachineCupboardPage[machineKey] = page;

    /// <summary>The cupboard's diorama button: the open machine's diorama, over the cupboard, which stays open.</summary>
    public void showCurrentOpenedCupboardMachineDiorama()
    {
        if (string.IsNullOrEmpty(currentOpenCupboardMachineKey)) return;
        var machine = getMachineData(currentOpenCupboardMachineKey);
        if (machine == null || !machine.is_diorama_support) return;
        openDiorama(machine.key, false);
    }
}
