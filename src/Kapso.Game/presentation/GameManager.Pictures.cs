using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Telling the host ahead which pictures the game is about to show, so they are loaded before
/// their first frame: the machine scene's when a machine card becomes the lobby's current one, a
/// toy's when its capsule is made.
/// </summary>
public partial class GameManager
{
    string? announcedMachineKey;
    bool machineScenePicturesAnnounced;

    /// <summary>The machine scene's pictures (once) and the machine's cover, when its card is current.</summary>
    public void announceMachinePictures(Machine? machine)
    {
        if (machine == null || machine.key == announcedMachineKey || !Runtime.Resources.LoadsAhead) return;
        announcedMachineKey = machine.key;
        if (!machineScenePicturesAnnounced && machineObj != null)
        {
            machineScenePicturesAnnounced = true;
            Runtime.Resources.AnnouncePicturesUnder(machineObj);
        }
        Runtime.Resources.AnnouncePicture("Img/Cover/" + machine.key);
    }

    /// <summary>The toy's two frames, when a capsule holding it is made.</summary>
    public void announceToyPictures(Toy toy)
    {
        if (!Runtime.Resources.LoadsAhead) return;
        Runtime.Resources.AnnouncePicture("Img/Toy/" + toy.key);
        if (Runtime.Resources.Exists("Img/Toy/" + toy.key + "_2", ResourceKind.Picture))
            Runtime.Resources.AnnouncePicture("Img/Toy/" + toy.key + "_2");
    }
}
