using System.Numerics;

namespace Kapso.Engine;

/// <summary>Where a block sits inside a larger area (and where a text sits in its rectangle).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins of a layout in canvas units.</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Overrides what a layout reads of a child; <see cref="ignoreLayout"/> leaves the child where it is.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
}

/// <summary>
/// Places the shown children of its object (each with a rectangle) inside its rectangle. Children
/// are anchored at the top-left and given their place; with "control child size" a layout also sets
/// their size (their preferred size: a <see cref="LayoutElement"/>'s, else their current size;
/// "force expand" shares out the spare room). A layout rebuilds at the end of a frame in which its
/// children changed or it was marked, before drawing when its own size changed, or at once through
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    internal bool queued;
    Vector2 builtSize = new(float.NaN, float.NaN);
    int builtChildren = -1;
    protected readonly List<RectTransform> rectChildren = new();

    /// <summary>The size the children need (padding included), as of the last rebuild.</summary>
    public float preferredWidth { get; protected set; }
    public float preferredHeight { get; protected set; }

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();

    public void MarkForRebuild()
    {
        var r = gameObject.Runtime;
        if (r != null) r.Module<UiSystem>().MarkDirty(this);
        else builtChildren = -1;
    }

    protected internal override void OnChildrenChanged() => MarkForRebuild();
    protected internal override void OnShownInternal() => MarkForRebuild();

    internal void EnsureBuilt()
    {
        var rt = rectTransform;
        if (rt == null) return;
        if (rt.Size() != builtSize || gameObject.ChildCount != builtChildren) Rebuild();
    }

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var rt = rectTransform;
        if (rt == null) return;
        queued = false;
        builtSize = rt.Size();
        builtChildren = gameObject.ChildCount;
        rectChildren.Clear();
        var kids = gameObject.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.IsDestroyed) continue;
            var crt = k.GetComponent<RectTransform>();
            if (crt == null) continue;
            var le = k.GetComponent<LayoutElement>();
            if (le != null && le.ignoreLayout) continue;
            rectChildren.Add(crt);
        }
        Arrange(builtSize);
    }

    protected abstract void Arrange(Vector2 size);

    /// <summary>Alignment as fractions: x from the left, y from the top.</summary>
    protected static Vector2 AlignmentFraction(TextAnchor a) => new(((int)a % 3) * 0.5f, ((int)a / 3) * 0.5f);

    protected static float Preferred(RectTransform child, int axis)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le != null)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        var s = child.Size();
        return axis == 0 ? s.X : s.Y;
    }

    protected static float Flexible(RectTransform child, int axis)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        float f = le == null ? -1 : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return f < 0 ? 1 : f;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the parent's top-left corner (y down) with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var top = new Vector2(0, 1);
        if (child.anchorMin != top || child.anchorMax != top)
        {
            child.anchorMin = top;
            child.anchorMax = top;
        }
        var sd = new Vector2(w, h);
        if (child.sizeDelta != sd) child.sizeDelta = sd;
        child.anchoredPosition = new Vector2(x + child.pivot.X * w, -(y + (1 - child.pivot.Y) * h));
    }
}

/// <summary>Children in a row (or a column), left to right (top to bottom), <see cref="spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract int MainAxis { get; }
    (float main, float cross, float flex)[] prefs = Array.Empty<(float, float, float)>();

    protected override void Arrange(Vector2 size)
    {
        int main = MainAxis, cross = 1 - main;
        int n = rectChildren.Count;
        float mainPadStart = main == 0 ? padding.left : padding.top;
        float mainPad = main == 0 ? padding.horizontal : padding.vertical;
        float crossPadStart = cross == 0 ? padding.left : padding.top;
        float crossPad = cross == 0 ? padding.horizontal : padding.vertical;
        float available = (main == 0 ? size.X : size.Y) - mainPad;
        float availableCross = (cross == 0 ? size.X : size.Y) - crossPad;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        var align = AlignmentFraction(childAlignment);
        float alignMain = main == 0 ? align.X : align.Y, alignCross = cross == 0 ? align.X : align.Y;

        if (prefs.Length < n) prefs = new (float main, float cross, float flex)[Math.Max(n, prefs.Length * 2)];
        float total = 0, flexTotal = 0, maxCross = 0;
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            var p = (Preferred(c, main), Preferred(c, cross), expandMain ? Flexible(c, main) : 0);
            prefs[i] = p;
            total += p.Item1;
            flexTotal += p.Item3;
            maxCross = Math.Max(maxCross, p.Item2);
        }
        total += spacing * Math.Max(0, n - 1);
        float spare = Math.Max(0, available - total);
        if (main == 0) { preferredWidth = total + mainPad; preferredHeight = maxCross + crossPad; }
        else { preferredHeight = total + mainPad; preferredWidth = maxCross + crossPad; }

        float pos = mainPadStart + (expandMain && flexTotal > 0 ? 0 : spare * alignMain);
        for (int i = 0; i < n; i++)
        {
            var c = rectChildren[i];
            var (pref, crossPref, flex) = prefs[i];
            float share = expandMain && flexTotal > 0 ? spare * flex / flexTotal : 0;
            float slot = pref + share;
            float mainSize = controlMain ? slot : pref;
            float mainPos = pos + (slot - mainSize) * alignMain;

            float crossSize = controlCross ? (expandCross ? availableCross : Math.Min(crossPref, availableCross)) : crossPref;
            float crossPos = crossPadStart + (availableCross - crossSize) * alignCross;

            if (main == 0) Place(c, mainPos, crossPos, mainSize, crossSize);
            else Place(c, crossPos, mainPos, crossSize, mainSize);
            pos += slot + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>Children in cells of <see cref="cellSize"/>, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    protected override void Arrange(Vector2 size)
    {
        int n = rectChildren.Count;
        float innerW = size.X - padding.horizontal, innerH = size.Y - padding.vertical;
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((innerH + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        cols = Math.Max(1, Math.Min(cols, Math.Max(1, n)));
        rows = Math.Max(1, rows);
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        preferredWidth = blockW + padding.horizontal;
        preferredHeight = blockH + padding.vertical;
        var align = AlignmentFraction(childAlignment);
        float x0 = padding.left + (innerW - blockW) * align.X;
        float y0 = padding.top + (innerH - blockH) * align.Y;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            Place(rectChildren[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Rebuilds layouts now, or marks them for the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the group on this rectangle and every group below it, parents first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => RebuildTree(rt.gameObject);

    static void RebuildTree(GameObject o)
    {
        var g = o.GetComponent<LayoutGroup>();
        if (g != null && g.enabled) g.Rebuild();
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].ActiveSelf) RebuildTree(kids[i]);
    }

    /// <summary>The group on this rectangle rebuilds at the end of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => rt.gameObject.GetComponent<LayoutGroup>()?.MarkForRebuild();
}
