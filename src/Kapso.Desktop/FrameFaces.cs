using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// What each command of a frame's draw list looks like to the partial redraw: its fingerprint and
/// the pixels it may touch (its bounds, cut to the clip it is drawn in). Comparing the faces of the
/// frame on screen with the next one's gives the screen regions that must be drawn again
/// (<see cref="Diff"/>).
/// </summary>
public sealed class FrameFaces
{
    /// <summary>Drawn edges are antialiased by filtering: bounds reach this many pixels further.</summary>
    const int MARGIN = 1;
    /// <summary>A group drawn from its scaled picture may reach this much further than its commands.</summary>
    const int GROUP_MARGIN = 2;

    int[] prints = new int[256];
    /// <summary>What each command looks like on screen: its fingerprint, or its group's picture's look.</summary>
    int[] looks = new int[256];
    PixelRect[] shapes = new PixelRect[256];
    PixelRect[] visible = new PixelRect[256];
    Role[] roles = new Role[256];
    PixelRect[] covers = new PixelRect[256];
    /// <summary>For each command, the begin marker of the outermost group drawn together it is in (-1: none).</summary>
    int[] groups = new int[256];
    readonly Stack<PixelRect> clips = new();

    public int Count { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The whole list's fingerprint (<see cref="RenderList.Fingerprint"/>).</summary>
    public int Fingerprint { get; private set; }
    /// <summary>Each command's bounds on screen, cut to its clip (empty for clips and mask clears).</summary>
    public PixelRect[] Bounds => visible;
    public int PrintAt(int i) => prints[i];

    /// <summary>
    /// Reads a list. Text is measured by <paramref name="measureText"/> (its bounds in screen pixels),
    /// unless <paramref name="before"/> has the same command at the same place, from the start or
    /// from the end, whose bounds are taken over.
    /// </summary>
    /// <summary>Pictures are taken as opaque where <paramref name="isOpaque"/> says so (none when it is null).</summary>
    public void Read(RenderList list, Func<TextRun, PixelRect> measureText, FrameFaces? before = null, Func<Picture, bool>? isOpaque = null)
    {
        var commands = list.Commands;
        int n = commands.Count;
        if (prints.Length < n)
        {
            int size = Math.Max(n, prints.Length * 2);
            prints = new int[size];
            looks = new int[size];
            shapes = new PixelRect[size];
            visible = new PixelRect[size];
            roles = new Role[size];
            covers = new PixelRect[size];
            groups = new int[size];
        }
        Count = n;
        Width = list.ScreenWidth;
        Height = list.ScreenHeight;
        var screen = new PixelRect(0, 0, Width, Height);
        clips.Clear();
        var h = new HashCode();
        h.Add(Width);
        h.Add(Height);
        int shift = before != null ? before.Count - n : 0;
        int group = -1, depth = 0;
        var groupArea = PixelRect.Empty;
        var groupClip = screen;
        for (int i = 0; i < n; i++)
        {
            int print = list.CommandFingerprint(i);
            prints[i] = looks[i] = print;
            h.Add(print);
            var c = commands[i];
            var clip = clips.Count > 0 ? clips.Peek() : screen;
            PixelRect shape;
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    shape = QuadBounds(in c);
                    break;
                case DrawKind.Triangles:
                    shape = TriangleBounds(list, in c);
                    break;
                case DrawKind.Text:
                    shape = c.Text == null ? PixelRect.Empty
                        : before != null && before.Same(i, print) ? before.shapes[i]
                        : before != null && before.Same(i + shift, print) ? before.shapes[i + shift]
                        : measureText(c.Text);
                    break;
                case DrawKind.PushClip:
                    // A clip that changes changes what is drawn inside it: its area is its bounds.
                    shape = PixelRect.Around(c.Clip.x, c.Clip.y, c.Clip.xMax, c.Clip.yMax);
                    clips.Push(shape.Intersect(clip));
                    break;
                case DrawKind.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    shape = PixelRect.Empty;
                    break;
                default:
                    shape = PixelRect.Empty;
                    break;
            }
            shapes[i] = shape;
            visible[i] = shape.Intersect(clip);
            // What a group drawn together paints comes from its picture: nothing in it hides what lies behind.
            covers[i] = group < 0 && c.Kind == DrawKind.Quad && (c.Picture == null || (isOpaque != null && isOpaque(c.Picture)))
                ? OpaqueCover(in c).Intersect(clip) : PixelRect.Empty;
            groups[i] = group;
            if (c.Kind == DrawKind.GroupBegin && depth++ == 0)
            {
                group = groups[i] = i;
                groupArea = PixelRect.Empty;
                groupClip = clip;
            }
            else if (group >= 0) groupArea = groupArea.Union(visible[i]);
            if (c.Kind == DrawKind.GroupEnd && depth > 0 && --depth == 0) CloseGroup(ref group, groupArea, groupClip);
            roles[i] = c.Kind switch
            {
                DrawKind.PushClip => Role.ClipPush,
                DrawKind.PopClip => Role.ClipPop,
                DrawKind.ClearMask => Role.MaskClear,
                _ => c.Stencil switch
                {
                    StencilMode.Write => Role.MaskWrite,
                    StencilMode.Inside or StencilMode.Outside => Role.Masked,
                    _ => Role.Plain,
                },
            };
        }
        if (group >= 0) CloseGroup(ref group, groupArea, groupClip);
        Fingerprint = h.ToHashCode();
    }

    /// <summary>
    /// A group's begin marker stands for all the group may paint (its picture is drawn there): a change
    /// anywhere in it redraws it whole (<see cref="Diff"/>).
    /// </summary>
    void CloseGroup(ref int group, PixelRect area, PixelRect clip)
    {
        shapes[group] = area.Grow(GROUP_MARGIN);
        visible[group] = shapes[group].Intersect(clip);
        group = -1;
    }

    /// <summary>What a command does to the commands after it, as far as the diff cares.</summary>
    enum Role : byte
    {
        Plain,
        /// <summary>Drawn through the mask: what it shows depends on the mask commands before it.</summary>
        Masked,
        MaskWrite,
        MaskClear,
        /// <summary>Pushes or pops a clip: the commands after it are drawn in another clip.</summary>
        ClipPush,
        ClipPop,
    }

    bool Same(int i, int print) => i >= 0 && i < Count && prints[i] == print;

    static PixelRect QuadBounds(in DrawCommand c)
    {
        float x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X));
        float x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
        float y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y));
        float y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        return PixelRect.Around(x0, y0, x1, y1).Grow(MARGIN);
    }

    /// <summary>The pixels an axis-aligned, fully opaque quad paints over entirely; empty for any other.</summary>
    static PixelRect OpaqueCover(in DrawCommand c)
    {
        if (c.Stencil != StencilMode.None || c.Blend != BlendMode.Alpha) return PixelRect.Empty;
        if (c.C0.a < 1 || c.C1.a < 1 || c.C2.a < 1 || c.C3.a < 1) return PixelRect.Empty;
        if (c.P0.Y != c.P1.Y || c.P2.Y != c.P3.Y || c.P0.X != c.P3.X || c.P1.X != c.P2.X) return PixelRect.Empty;
        float x0 = MathF.Min(c.P0.X, c.P1.X), x1 = MathF.Max(c.P0.X, c.P1.X);
        float y0 = MathF.Min(c.P0.Y, c.P3.Y), y1 = MathF.Max(c.P0.Y, c.P3.Y);
        // Only pixels whose centres lie inside are painted: round inwards.
        var r = new PixelRect((int)MathF.Ceiling(x0), (int)MathF.Ceiling(y0), (int)MathF.Floor(x1), (int)MathF.Floor(y1));
        return r.IsEmpty ? PixelRect.Empty : r;
    }

    /// <summary>
    /// The group opened at <paramref name="begin"/> is drawn this frame from a picture that paints
    /// <paramref name="cover"/> over entirely (cut to its clip): it hides what is drawn before it there.
    /// </summary>
    public void CoverGroup(int begin, in PixelRect cover)
    {
        if (begin >= 0 && begin < Count && groups[begin] == begin) covers[begin] = cover.Intersect(visible[begin]);
    }

    /// <summary>
    /// The group opened at <paramref name="begin"/> and closed at <paramref name="end"/> is drawn this
    /// frame from a picture that <paramref name="look"/> tells apart (<see cref="GroupCache.Pictured.Look"/>):
    /// it counts as changed only when that does, not when its commands moved within what the picture shows.
    /// </summary>
    public void LookOfGroup(int begin, int end, int look)
    {
        if (begin < 0 || begin >= Count || groups[begin] != begin) return;
        for (int i = begin; i <= end && i < Count; i++) looks[i] = HashCode.Combine(look, i - begin);
    }

    /// <summary>
    /// Commands before the returned index that draw into <paramref name="region"/> are hidden there
    /// by an opaque quad that covers it all (the lobby's background over the colour behind it).
    /// </summary>
    public int HiddenBefore(in PixelRect region)
    {
        for (int i = Count - 1; i > 0; i--)
        {
            var c = covers[i];
            if (!c.IsEmpty && c.X0 <= region.X0 && c.Y0 <= region.Y0 && c.X1 >= region.X1 && c.Y1 >= region.Y1) return i;
        }
        return 0;
    }

    /// <summary>True when a command drawn through a mask touches <paramref name="region"/>.</summary>
    public bool MaskedIn(in PixelRect region)
    {
        for (int i = 0; i < Count; i++)
            if (roles[i] == Role.Masked && visible[i].Intersects(region)) return true;
        return false;
    }

    static PixelRect TriangleBounds(RenderList list, in DrawCommand c)
    {
        if (c.VertexCount <= 0) return PixelRect.Empty;
        var v = list.Vertices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = c.VertexStart; k < c.VertexStart + c.VertexCount; k++)
        {
            var p = v[k].Position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return PixelRect.Around(x0, y0, x1, y1).Grow(MARGIN);
    }

    /// <summary>
    /// The regions that change from the frame <paramref name="shown"/> to <paramref name="next"/>:
    /// where a command differs, its old and its new bounds. Lists of the same length are compared
    /// command by command; otherwise what lies between their common start and their common end
    /// counts as changed. A different screen size is the whole screen.
    /// </summary>
    public static void Diff(FrameFaces shown, FrameFaces next, RedrawRegions into)
    {
        into.Reset(next.Width, next.Height);
        if (shown.Width != next.Width || shown.Height != next.Height)
        {
            into.SetWhole();
            return;
        }
        int o = shown.Count, n = next.Count;
        if (o == n)
        {
            for (int i = 0; i < n && !into.Whole; i++)
            {
                if (shown.looks[i] == next.looks[i]) continue;
                // A clip or a mask clear that came or went changes how everything after it is drawn.
                if (shown.roles[i] != next.roles[i] && (Reaches(shown.roles[i]) || Reaches(next.roles[i]))) { into.SetWhole(); return; }
                into.Add(shown.visible[i]);
                into.Add(next.visible[i]);
                shown.AddGroupOf(i, into);
                next.AddGroupOf(i, into);
            }
            return;
        }
        int least = Math.Min(o, n), start = 0, end = 0;
        while (start < least && shown.looks[start] == next.looks[start]) start++;
        while (end < least - start && shown.looks[o - 1 - end] == next.looks[n - 1 - end]) end++;
        if (Aligned(shown, next, start, o - end, start, n - end, into)) return;
        into.Reset(next.Width, next.Height);
        int depth = 0;
        bool masks = false;
        for (int i = start; i < o - end && !into.Whole; i++)
        {
            into.Add(shown.visible[i]);
            shown.AddGroupOf(i, into);
            depth += shown.ClipStep(i);
            masks |= shown.roles[i] is Role.MaskWrite or Role.MaskClear;
        }
        for (int i = start; i < n - end && !into.Whole; i++)
        {
            into.Add(next.visible[i]);
            next.AddGroupOf(i, into);
            depth -= next.ClipStep(i);
            masks |= next.roles[i] is Role.MaskWrite or Role.MaskClear;
        }
        // The common end is drawn in other clips when the changed middles leave different clips open.
        if (depth != 0) { into.SetWhole(); return; }
        // A mask drawn or cleared in the middle may show through differently in the common end.
        if (masks)
            for (int i = n - end; i < n && !into.Whole; i++)
                if (next.roles[i] == Role.Masked) into.Add(next.visible[i]);
    }

    /// <summary>How far ahead a command left out or put in is looked for (a few capsules gone at once).</summary>
    const int LOOK_AHEAD = 16;

    /// <summary>
    /// The middles of two lists of different lengths (old from <paramref name="i"/> to
    /// <paramref name="iEnd"/>, new from <paramref name="j"/> to <paramref name="jEnd"/>) walked side
    /// by side: where they part, a few commands left out of the old list or put into the new one are
    /// found by looking a little ahead, and the two go on together after them. What is left out, put
    /// in or changed is drawn again where it was and where it is, and everything else stays as it is
    /// on screen: a capsule of the rain gone no longer redraws all that lies between it and the
    /// card breathing at the other end of the list. False when a clip or a mask is among them (it
    /// changes what is drawn after it): then the whole middle counts as changed.
    /// </summary>
    static bool Aligned(FrameFaces shown, FrameFaces next, int i, int iEnd, int j, int jEnd, RedrawRegions into)
    {
        while ((i < iEnd || j < jEnd) && !into.Whole)
        {
            if (i < iEnd && j < jEnd && shown.looks[i] == next.looks[j]) { i++; j++; continue; }
            int dropped = 0, added = 0;
            for (int k = 1; k <= LOOK_AHEAD && dropped == 0 && added == 0; k++)
            {
                if (j < jEnd && i + k < iEnd && shown.looks[i + k] == next.looks[j]) dropped = k;
                else if (i < iEnd && j + k < jEnd && next.looks[j + k] == shown.looks[i]) added = k;
            }
            for (; dropped > 0; dropped--)
                if (!shown.Redraw(i++, into)) return false;
            for (; added > 0; added--)
                if (!next.Redraw(j++, into)) return false;
            if (i < iEnd && j < jEnd && shown.looks[i] == next.looks[j]) continue;
            // Changed in place (or nothing found ahead): both.
            if (i < iEnd && !shown.Redraw(i++, into)) return false;
            if (j < jEnd && !next.Redraw(j++, into)) return false;
        }
        return true;
    }

    /// <summary>Command <paramref name="i"/>'s pixels (and its group's) drawn again; false for a clip or a mask.</summary>
    bool Redraw(int i, RedrawRegions into)
    {
        if (roles[i] is not (Role.Plain or Role.Masked)) return false;
        into.Add(visible[i]);
        AddGroupOf(i, into);
        return true;
    }

    /// <summary>A changed command in a group drawn together changes all of the group.</summary>
    void AddGroupOf(int i, RedrawRegions into)
    {
        if (groups[i] >= 0) into.Add(visible[groups[i]]);
    }

    static bool Reaches(Role r) => r is Role.ClipPush or Role.ClipPop or Role.MaskClear;

    int ClipStep(int i) => roles[i] switch { Role.ClipPush => 1, Role.ClipPop => -1, _ => 0 };
}
