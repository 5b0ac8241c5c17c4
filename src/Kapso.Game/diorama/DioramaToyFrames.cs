using Kapso.Engine;

namespace Kapso;

/// <summary>The frames of a diorama toy: "Img/Toy/{key}" and its second frame "{key}_2", where they exist.</summary>
static class DioramaToyFrames
{
    public static void start(SpriteRepeater? repeater, Toy? toy, string key)
    {
        if (repeater == null) return;
        var gm = GameManager.getGm();
        var frames = new List<Sprite>(2);
        add(gm, frames, "Img/Toy/" + key);
        add(gm, frames, "Img/Toy/" + key + "_2");
        repeater.setImg(frames.ToArray(), toy?.repeat_delay ?? 0.5f);
        repeater.start();
    }

    static void add(GameManager gm, List<Sprite> frames, string path)
    {
        // Asked first, so a toy without a second frame leaves no warning about it.
        if (!gm.Runtime.Resources.Exists(path, ResourceKind.Picture)) return;
        var s = gm.resourceSpriteLoad(path);
        if (s != null) frames.Add(s);
    }
}
