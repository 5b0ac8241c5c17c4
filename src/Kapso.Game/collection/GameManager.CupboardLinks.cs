namespace Kapso;

/// <summary>Where other subsystems' buttons reach the cupboard.</summary>
public partial class GameManager
{
    // The lobby card's cupboard button.
    partial void openCupboardForCard(string machineKey, int page, ref bool opened)
    {
        openCupboard(machineKey, page);
        opened = true;
    }
}
