namespace Kapso;

/// <summary>Where the game controller's start-up and scene switches reach the interface.</summary>
public partial class GameManager
{
    public UIManager? um;

    public UIManager getUm() => um ?? UIManager.getUm();

    partial void initUserInterface()
    {
        um = UIManager.getUm();
        um.init();
        // A save that had to be set aside is told to the player as soon as the interface is up.
        if (takeSaveNotice(out var title, out var desc))
            um.toggleInfo(true, Runtime.Localization.Get(title), Runtime.Localization.Get(desc));
    }
}
