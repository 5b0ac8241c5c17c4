using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Marks a button of a bar that <see cref="BarLayout"/> places. <c>order</c> is its place from the
/// left among the bar's shown buttons (the way back first, then the job list, ...).
/// </summary>
public class BarSlot : Component, IFocusOrder
{
    public int order;
    /// <summary>The keyboard reaches a scene's own controls first, then its bar, left to right.</summary>
    public int FocusOrder => 50 + order;
    /// <summary>The button's caption (child "label"), found once.</summary>
    internal Text? label;
    internal RectTransform? rt;
}

/// <summary>
/// Lays a bar's shown buttons out evenly, however many the scene shows: each gets an equal share of
/// the bar's width, centred in it, the same size, and every caption one line at one common size (the
/// largest at which the longest of them fits its share). The slots may sit in different groups of the
/// bar (a scene's own group, the group every scene shares); every group spans the whole bar.
/// </summary>
public class BarLayout : Behaviour
{
    /// <summary>Gap kept between two captions, in canvas units.</summary>
    public float labelGap = 14;
    /// <summary>The widest a caption may be, however few buttons are shown.</summary>
    public float maxLabelWidth = 300;

    readonly List<BarSlot> slots = new();
    readonly List<BarSlot> shown = new();
    RectTransform? bar;
    // What the last layout was made for; a change of any of them lays the bar out again.
    int shownMask = -1;
    float laidWidth = -1;
    readonly List<string?> laidTexts = new();
    readonly List<Text> labels = new();
    readonly List<int> labelLargest = new();
    readonly List<BarSlot> labelSlots = new();

    protected override void OnStarted()
    {
        bar = GetComponent<RectTransform>();
        foreach (var s in gameObject.GetComponentsInChildren<BarSlot>(includeHidden: true))
        {
            s.rt = s.gameObject.GetComponent<RectTransform>();
            s.label = s.gameObject.Find("label")?.GetComponent<Text>();
            if (s.label != null)
            {
                s.label.horizontalOverflow = HorizontalWrapMode.Overflow;
                s.label.resizeTextForBestFit = true;
            }
            slots.Add(s);
        }
        slots.Sort((a, b) => a.order.CompareTo(b.order));
        foreach (var s in slots)
            if (s.label != null)
            {
                labels.Add(s.label);
                labelLargest.Add(s.label.resizeTextMaxSize);
                labelSlots.Add(s);
            }
        for (int i = 0; i < slots.Count; i++) laidTexts.Add(null);
        layout();
    }

    protected override void OnLateFrame()
    {
        if (bar == null) return;
        int mask = 0;
        bool textChanged = false;
        for (int i = 0; i < slots.Count && i < 31; i++)
        {
            if (slots[i].gameObject.ActiveInHierarchy) mask |= 1 << i;
            if (!ReferenceEquals(slots[i].label?.text, laidTexts[i])) textChanged = true;
        }
        if (mask != shownMask || textChanged || bar.rect.width != laidWidth) layout();
    }

    /// <summary>Places the shown buttons now (also called when the bar's scene group changes).</summary>
    public void layout()
    {
        if (bar == null) return;
        shown.Clear();
        int mask = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            laidTexts[i] = slots[i].label?.text;
            if (!slots[i].gameObject.ActiveInHierarchy) continue;
            if (i < 31) mask |= 1 << i;
            shown.Add(slots[i]);
        }
        shownMask = mask;
        float width = bar.rect.width;
        laidWidth = width;
        if (shown.Count == 0) return;
        float share = width / shown.Count;
        float labelWidth = Math.Min(maxLabelWidth, share - labelGap);
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            if (s.rt == null) continue;
            s.rt.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            s.rt.anchoredPosition = new Vector2(share * (i + 0.5f), 0);
            var lr = s.label?.gameObject.GetComponent<RectTransform>();
            if (lr != null) lr.sizeDelta = new Vector2(labelWidth, lr.sizeDelta.Y);
        }
        SameTextSize.unify(labels, labelLargest, i => labelSlots[i].gameObject.ActiveInHierarchy);
    }
}
