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

    /// <summary>
    /// The reveal's own pictures (the burst, the opened capsule's halves), when a turn delivers a
    /// capsule: opening it shows them. Undrawn for a while between reveals they may be let go for
    /// memory, and were then read and made again in the reveal's first frames (2-3 ms of those
    /// frames, and drawn as nothing there).
    /// </summary>
    public void announceRevealPictures()
    {
        if (!Runtime.Resources.LoadsAhead || um?.toyEffectObj is not { } reveal) return;
        Runtime.Resources.AnnouncePicturesUnder(reveal);
    }

    /// <summary>
    /// The texts of a machine's scene (the labels of its bars, its plates with the machine's title and
    /// price, its catalogue page): the host makes their glyphs ahead, a few a frame, so entering the
    /// machine and opening its catalogue do not write them onto the glyph page in their own frames
    /// (about 0.8 and 1 ms of those frames).
    /// </summary>
    void announceMachineTexts(Machine machine)
    {
        if (!Runtime.Resources.LoadsAhead) return;
        if (currentMachine == null) machineInGame?.showPlatesOf(machine);
        if (machineObj != null) announceTextsUnder(machineObj);
        if (um?.topTr?.Find(SCENE_MACHINE) is { } top) announceTextsUnder(top);
        if (um?.bottomTr?.Find(SCENE_MACHINE) is { } bottom) announceTextsUnder(bottom);
        if (catalogObj?.Find(machine.key) is { } page) announceTextsUnder(page);
    }

    void announceTextsUnder(GameObject root)
    {
        // A label takes its words when it is first shown: one still hidden is given them now, as it will be.
        foreach (var label in root.GetComponentsInChildren<LocalizedText>(includeHidden: true)) label.refresh();
        Runtime.Resources.AnnounceTextsUnder(root);
    }

    /// <summary>The toy's two frames, when a capsule holding it is made.</summary>
    public void announceToyPictures(Toy toy)
    {
        if (!Runtime.Resources.LoadsAhead) return;
        var paths = toyPicturePaths(toy.key);
        Runtime.Resources.AnnouncePicture(paths.first);
        if (paths.second != null) Runtime.Resources.AnnouncePicture(paths.second);
    }

    /// <summary>A toy's picture paths: its first frame, and its second where the content has one.</summary>
    public readonly record struct ToyPicturePaths(string first, string? second);

    readonly Dictionary<string, ToyPicturePaths> toyPictures = new(StringComparer.Ordinal);

    /// <summary>
    /// The paths of a toy's two frames, worked out once a run: whether a second frame exists is a
    /// look at the disk, which a machine's fill would otherwise make twenty times on its frame.
    /// </summary>
    public ToyPicturePaths toyPicturePaths(string toyKey)
    {
        if (toyPictures.TryGetValue(toyKey, out var paths)) return paths;
        string first = "Img/Toy/" + toyKey, second = first + "_2";
        paths = new ToyPicturePaths(first, Runtime.Resources.Exists(second, ResourceKind.Picture) ? second : null);
        toyPictures[toyKey] = paths;
        return paths;
    }
}
