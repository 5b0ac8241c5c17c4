using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Gives a group of captions one size: each is fitted on its own first (best fit between its
/// smallest and largest size, wrapping onto a second line where its rectangle allows), then all take
/// the smallest of those sizes, so a grid of names or a bar of buttons reads as one set. Put it on
/// the group's root; it takes every text below it on an object named <see cref="textName"/>, and
/// fits them again whenever one of their texts changes (a language switch).
/// </summary>
public class SameTextSize : Behaviour
{
    public string textName = "name";

    readonly List<Text> texts = new();
    readonly List<int> largest = new();
    readonly List<string?> fitted = new();

    protected override void OnStarted()
    {
        foreach (var t in gameObject.GetComponentsInChildren<Text>(includeHidden: true))
            if (t.gameObject.Name == textName) add(t);
        fit();
    }

    protected override void OnLateFrame()
    {
        for (int i = 0; i < texts.Count; i++)
            if (!ReferenceEquals(texts[i].text, fitted[i])) { fit(); return; }
    }

    void add(Text t)
    {
        t.resizeTextForBestFit = true;
        texts.Add(t);
        largest.Add(t.resizeTextMaxSize);
        fitted.Add(null);
    }

    void fit()
    {
        for (int i = 0; i < texts.Count; i++) fitted[i] = texts[i].text;
        unify(texts, largest, null);
    }

    /// <summary>
    /// Fits every text of <paramref name="texts"/> (those <paramref name="include"/> accepts, all when
    /// null) alone up to its own largest size, then caps them all at the smallest result.
    /// </summary>
    public static void unify(IReadOnlyList<Text> texts, IReadOnlyList<int> largestSizes, Func<int, bool>? include)
    {
        int common = int.MaxValue;
        for (int i = 0; i < texts.Count; i++)
        {
            if (include != null && !include(i)) continue;
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            t.resizeTextMaxSize = largestSizes[i];
            common = Math.Min(common, t.cachedFontSize);
        }
        if (common == int.MaxValue) return;
        for (int i = 0; i < texts.Count; i++)
        {
            if (include != null && !include(i)) continue;
            texts[i].resizeTextMaxSize = Math.Max(texts[i].resizeTextMinSize, common);
        }
    }
}
