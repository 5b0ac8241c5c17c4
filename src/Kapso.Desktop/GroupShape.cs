using Kapso.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Kapso.Desktop;

/// <summary>Where a group's picture goes: a uniform scale, then a shift (screen pixels).</summary>
public readonly record struct GroupTransform(float Scale, NVector2 Offset)
{
    public static readonly GroupTransform Identity = new(1, NVector2.Zero);
    /// <summary>Steps of a picture's middle on screen: an eighth of a pixel.</summary>
    const float MIDDLE_STEPS = 8;

    public NVector2 Apply(NVector2 p) => p * Scale + Offset;

    /// <summary>
    /// This transform with the picture of <paramref name="bounds"/> (reference pixels) grown or
    /// shrunk in whole pixels of its longer side, its middle on an eighth of a pixel: a breathing
    /// card's picture then changes on screen only when its size changes by a pixel, about a third
    /// of its frames, and the frames between draw nothing new. Every corner stays within half a
    /// pixel of where the transform itself puts it.
    /// </summary>
    public GroupTransform Snapped(in PixelRect bounds)
    {
        int side = Math.Max(bounds.Width, bounds.Height);
        if (side <= 0) return this;
        float scale = MathF.Round(Scale * side) / side;
        var middle = new NVector2((bounds.X0 + bounds.X1) * 0.5f, (bounds.Y0 + bounds.Y1) * 0.5f);
        var at = Apply(middle);
        at = new NVector2(MathF.Round(at.X * MIDDLE_STEPS), MathF.Round(at.Y * MIDDLE_STEPS)) / MIDDLE_STEPS;
        return new GroupTransform(scale, at - middle * scale);
    }
}

/// <summary>
/// A copy of the commands of a group drawn together (between a <see cref="DrawKind.GroupBegin"/> and
/// its <see cref="DrawKind.GroupEnd"/>) as they were when its picture was made: the reference. A later
/// frame's commands may be drawn from that picture when they are the reference moved and scaled as a
/// whole (<see cref="Match"/>): every corner and vertex where the transform puts it (within
/// <see cref="TOLERANCE"/>), each text at its mapped place and size, and everything else (pictures,
/// sources, colours, fonts, texts, blends, clips) the same. The scale must stay within what the
/// picture shows well: from <see cref="MIN_SCALE"/> (a little smaller, filtered down) to
/// <see cref="MAX_SCALE"/> (barely larger, so it stays sharp); a group that grows past that gets a
/// new reference, so a breathing card ends up with its largest size as the reference.
/// </summary>
public sealed class GroupShape
{
    /// <summary>Screen pixels a corner may be off where the transform puts it.</summary>
    public const float TOLERANCE = 0.05f;
    public const float MIN_SCALE = 0.9f, MAX_SCALE = 1.01f;
    /// <summary>How far a text's size may be off its mapped size (a share of it).</summary>
    const float SIZE_TOLERANCE = 0.002f;

    readonly RenderList reference = new();
    readonly List<TextRun> texts = new();
    float x0, y0, x1, y1;
    int anchorText = -1;

    /// <summary>The reference's commands (drawn into the picture).</summary>
    public RenderList Commands => reference;
    /// <summary>The extent of the reference's corners and vertices (texts not included); false when it has none.</summary>
    public bool GeometryExtent(out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = x0; minY = y0; maxX = x1; maxY = y1;
        return !IsEmpty && x0 <= x1;
    }
    public bool IsEmpty => reference.Commands.Count == 0;

    public void Clear()
    {
        reference.Clear(0, 0);
        anchorText = -1;
    }

    /// <summary>
    /// True when the commands from <paramref name="begin"/> to <paramref name="end"/> (its markers)
    /// may be drawn from a picture at all: no mask written, tested or cleared, only alpha blending.
    /// </summary>
    public static bool Drawable(RenderList list, int begin, int end)
    {
        var commands = list.Commands;
        for (int i = begin + 1; i < end; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.ClearMask) return false;
            if (c.Kind is DrawKind.Quad or DrawKind.Triangles or DrawKind.Text && (c.Stencil != StencilMode.None || c.Blend != BlendMode.Alpha)) return false;
        }
        return true;
    }

    /// <summary>Takes the commands between the markers at <paramref name="begin"/> and <paramref name="end"/> as the new reference.</summary>
    public void Take(RenderList list, int begin, int end)
    {
        reference.Clear(list.ScreenWidth, list.ScreenHeight);
        anchorText = -1;
        var commands = list.Commands;
        var from = list.Vertices;
        var into = reference.Vertices;
        int runs = 0;
        for (int i = begin + 1; i < end; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Triangles)
            {
                int start = into.Count;
                for (int v = 0; v < c.VertexCount; v++) into.Add(from[c.VertexStart + v]);
                c.VertexStart = start;
            }
            else if (c.Kind == DrawKind.Text && c.Text != null)
            {
                // The game reuses its runs from frame to frame: the reference keeps copies.
                if (runs == texts.Count) texts.Add(new TextRun());
                var t = texts[runs++];
                var s = c.Text;
                t.Text = s.Text; t.FontId = s.FontId; t.Size = s.Size; t.Position = s.Position;
                t.Color = s.Color; t.Rotation = s.Rotation; t.Scale = s.Scale;
                c.Text = t;
                if (anchorText < 0) anchorText = reference.Commands.Count;
            }
            reference.Add(in c);
        }
        Extent(reference, 0, reference.Commands.Count, out x0, out y0, out x1, out y1);
    }

    /// <summary>
    /// True when the commands between the markers at <paramref name="begin"/> and <paramref name="end"/>
    /// are the reference under one <paramref name="t"/> within the scales it may be drawn at.
    /// </summary>
    public bool Match(RenderList list, int begin, int end, out GroupTransform t)
    {
        t = GroupTransform.Identity;
        var refs = reference.Commands;
        int n = refs.Count;
        if (n == 0 || end - begin - 1 != n) return false;
        var commands = list.Commands;
        for (int i = 0; i < n; i++)
            if (commands[begin + 1 + i].Kind != refs[i].Kind) return false;
        if (!Estimate(list, begin + 1, out t)) return false;
        if (!(t.Scale >= MIN_SCALE && t.Scale <= MAX_SCALE)) return false;
        var fromRef = reference.Vertices;
        var fromList = list.Vertices;
        for (int i = 0; i < n; i++)
        {
            var r = refs[i];
            var c = commands[begin + 1 + i];
            switch (r.Kind)
            {
                case DrawKind.Quad:
                    if (c.Picture != r.Picture || c.Source != r.Source || c.Stencil != r.Stencil || c.Blend != r.Blend) return false;
                    if (c.C0 != r.C0 || c.C1 != r.C1 || c.C2 != r.C2 || c.C3 != r.C3) return false;
                    if (!Near(t.Apply(r.P0), c.P0) || !Near(t.Apply(r.P1), c.P1) || !Near(t.Apply(r.P2), c.P2) || !Near(t.Apply(r.P3), c.P3)) return false;
                    break;
                case DrawKind.Triangles:
                    if (c.Picture != r.Picture || c.Stencil != r.Stencil || c.Blend != r.Blend || c.VertexCount != r.VertexCount) return false;
                    for (int v = 0; v < r.VertexCount; v++)
                    {
                        var a = fromRef[r.VertexStart + v];
                        var b = fromList[c.VertexStart + v];
                        if (a.Uv != b.Uv || a.Color != b.Color || !Near(t.Apply(a.Position), b.Position)) return false;
                    }
                    break;
                case DrawKind.Text:
                    if (!SameText(r.Text, c.Text, in t) || c.Stencil != r.Stencil) return false;
                    break;
                case DrawKind.PushClip:
                    var k = r.Clip;
                    var m = c.Clip;
                    if (!Near(t.Apply(new NVector2(k.x, k.y)), new NVector2(m.x, m.y))
                        || !Near(t.Apply(new NVector2(k.xMax, k.yMax)), new NVector2(m.xMax, m.yMax))) return false;
                    break;
                case DrawKind.GroupBegin:
                    if (c.Group != r.Group) return false;
                    break;
                case DrawKind.ClearMask:
                    return false;
            }
        }
        return true;
    }

    static bool SameText(TextRun? r, TextRun? c, in GroupTransform t)
    {
        if (r == null || c == null) return r == c;
        if (r.Text != c.Text || r.FontId != c.FontId || r.Color != c.Color || MathF.Abs(r.Rotation - c.Rotation) > 0.01f) return false;
        if (!Near(t.Apply(r.Position), c.Position)) return false;
        return NearSize(r.Size * r.Scale.X * t.Scale, c.Size * c.Scale.X) && NearSize(r.Size * r.Scale.Y * t.Scale, c.Size * c.Scale.Y);
    }

    static bool NearSize(float want, float got) => MathF.Abs(want - got) <= SIZE_TOLERANCE * MathF.Max(MathF.Abs(want), 1);

    static bool Near(NVector2 a, NVector2 b) => MathF.Abs(a.X - b.X) <= TOLERANCE && MathF.Abs(a.Y - b.Y) <= TOLERANCE;

    /// <summary>
    /// The transform that would take the reference onto the commands starting at <paramref name="first"/>:
    /// from the extent of their corners along its longer side, or from the first text when there are none.
    /// </summary>
    bool Estimate(RenderList list, int first, out GroupTransform t)
    {
        t = GroupTransform.Identity;
        float rw = x1 - x0, rh = y1 - y0;
        if (x0 <= x1 && (rw > 0.5f || rh > 0.5f))
        {
            Extent(list, first, first + reference.Commands.Count, out float cx0, out float cy0, out float cx1, out float cy1);
            float s = rw >= rh ? (cx1 - cx0) / rw : (cy1 - cy0) / rh;
            t = new GroupTransform(s, new NVector2(cx0 - s * x0, cy0 - s * y0));
            return true;
        }
        if (anchorText < 0) return false;
        var r = reference.Commands[anchorText].Text;
        var c = list.Commands[first + anchorText].Text;
        if (r == null || c == null || r.Size * r.Scale.X <= 0) return false;
        float k = c.Size * c.Scale.X / (r.Size * r.Scale.X);
        t = new GroupTransform(k, c.Position - k * r.Position);
        return true;
    }

    /// <summary>The extent of the corners and vertices of the commands from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    static void Extent(RenderList list, int from, int to, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        var commands = list.Commands;
        var vertices = list.Vertices;
        for (int i = from; i < to; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Quad)
            {
                Grow(c.P0, ref x0, ref y0, ref x1, ref y1); Grow(c.P1, ref x0, ref y0, ref x1, ref y1);
                Grow(c.P2, ref x0, ref y0, ref x1, ref y1); Grow(c.P3, ref x0, ref y0, ref x1, ref y1);
            }
            else if (c.Kind == DrawKind.Triangles)
                for (int v = 0; v < c.VertexCount; v++) Grow(vertices[c.VertexStart + v].Position, ref x0, ref y0, ref x1, ref y1);
        }
    }

    internal static void Grow(NVector2 p, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (p.X < x0) x0 = p.X;
        if (p.Y < y0) y0 = p.Y;
        if (p.X > x1) x1 = p.X;
        if (p.Y > y1) y1 = p.Y;
    }
}
