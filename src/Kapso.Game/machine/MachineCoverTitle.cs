using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A machine's title as its cover shows it, on the machine's price plate and on its lobby card alike:
/// the localised title, sized to fit between the machine's smallest and largest sizes, in its colour,
/// with its outline when it has one. A place narrower than the cover was designed for (the lobby card's
/// round rim) may let the title shrink below the machine's smallest size.
/// </summary>
public static class MachineCoverTitle
{
    public static void apply(Text? title, Outline? outline, Machine m, Localization loc, int smallest = int.MaxValue)
    {
        if (title != null)
        {
            title.text = loc.Get("m/mt_" + m.key);
            title.resizeTextForBestFit = true;
            title.resizeTextMinSize = Math.Min(m.cover_min_size, smallest);
            title.resizeTextMaxSize = m.cover_max_size;
            title.fontSize = m.cover_max_size;
            if (Color.TryParseHtml(m.cover_color, out var c)) title.color = c;
        }
        if (outline != null)
        {
            outline.enabled = m.cover_outline;
            if (m.cover_outline && Color.TryParseHtml(m.cover_outline_color, out var oc)) outline.effectColor = oc;
        }
    }
}
