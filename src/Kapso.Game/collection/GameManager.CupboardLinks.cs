namespace Kapso;

/// <summary>Where other subsystems' buttons and panels reach the cupboard.</summary>
public partial class GameManager
{
    // The lobby card's cupboard button.
    partial void openCupboardForCard(string machineKey, int page, ref bool opened)
    {
        openCupboard(machineKey, page);
        opened = true;
    }
}

/// <summary>Where the interface's machine scene and cupboard reach each other.</summary>
public partial class UIManager
{
    // The machine scene's cupboard buttons.
    partial void openCurrentMachineCupboardHook(int page, ref bool handled)
    {
        gm?.openCurrentMachineCupboard(page);
        handled = true;
    }

    // A tap on a collected toy in the cupboard.
    partial void cupboardShowToyInfo(Toy toy) => toggleToyInfo(true, toy, false);
}
