using System.Numerics;

namespace Kapso.Engine;

public enum DrawKind
{
    /// <summary>A textured quad (four corners, four colours).</summary>
    Quad,
    /// <summary>Textured triangles from <see cref="RenderList.Vertices"/>.</summary>
    Triangles,
    /// <summary>One laid-out run of text.</summary>
    Text,
    /// <summary>Clip what follows to <see cref="DrawCommand.Clip"/> (intersected with the current clip).</summary>
    PushClip,
    PopClip,
    /// <summary>Following commands with <see cref="StencilMode.Write"/> mark the mask area.</summary>
    ClearMask,
    /// <summary>
    /// The commands up to the matching <see cref="GroupEnd"/> belong to one drawing that moves, scales
    /// or fades as a whole (<see cref="DrawCommand.Group"/> is its key, the same every frame): a host
    /// may draw it from a picture of itself. A host that ignores the markers draws the same.
    /// </summary>
    GroupBegin,
    GroupEnd,
}

public enum StencilMode : byte
{
    None,
    /// <summary>Writes the mask (alpha above zero) and draws nothing visible.</summary>
    Write,
    /// <summary>Visible only inside the mask.</summary>
    Inside,
    /// <summary>Visible only outside the mask.</summary>
    Outside,
}

public enum BlendMode : byte
{
    Alpha,
    Additive,
    /// <summary>
    /// Alpha blending of the picture's shape only: the colour comes from the vertex colours alone and
    /// the alpha is the picture's alpha times the vertex alpha (the reveal's gradient hides the toy).
    /// </summary>
    Silhouette,
}

public struct DrawVertex
{
    public Vector2 Position;
    /// <summary>Texture coordinate in pixels of the picture.</summary>
    public Vector2 Uv;
    public Color Color;
}

/// <summary>
/// One drawing instruction in screen pixels (origin top-left, y down). Quads list corners in the
/// order top-left, top-right, bottom-right, bottom-left of the source rectangle.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>The picture to draw; null draws a plain colour.</summary>
    public Picture? Picture;
    /// <summary>Source rectangle in picture pixels (y down).</summary>
    public Rect Source;
    public Vector2 P0, P1, P2, P3;
    public Color C0, C1, C2, C3;
    public StencilMode Stencil;
    public BlendMode Blend;
    public int VertexStart, VertexCount;
    public Rect Clip;
    public TextRun? Text;
    /// <summary>The key of a <see cref="DrawKind.GroupBegin"/>'s group.</summary>
    public int Group;
}

/// <summary>One run of text with one style, placed by the engine's layout.</summary>
public sealed class TextRun
{
    public string Text = "";
    /// <summary>Index of the font stack in the engine's font set.</summary>
    public int FontId;
    /// <summary>Font size in screen pixels.</summary>
    public float Size;
    /// <summary>Top-left of the run's line box in screen pixels.</summary>
    public Vector2 Position;
    public Color Color = Color.white;
    /// <summary>Rotation in degrees (counter-clockwise on screen) about <see cref="Position"/>.</summary>
    public float Rotation;
    public Vector2 Scale = Vector2.One;
}

/// <summary>
/// What one frame draws, in order: world cameras first, then interface canvases. The desktop host
/// draws it; headless tests read it to see what is shown.
/// </summary>
public sealed class RenderList
{
    // Room for a busy screen from the start (the lobby's full pile, a panel's long list): the list
    // is reused every frame, and growing it the first time a screen is that busy made 150 KB or
    // more of garbage in one frame.
    const int COMMANDS_AHEAD = 2048, VERTICES_AHEAD = 4096;
    readonly List<DrawCommand> commands = new(COMMANDS_AHEAD);
    readonly List<DrawVertex> vertices = new(VERTICES_AHEAD);

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public List<DrawCommand> Commands => commands;
    public List<DrawVertex> Vertices => vertices;

    /// <summary>Counts the lists made in this object: a host can tell a new frame's list from one it has already seen.</summary>
    public int Version { get; private set; }

    public void Clear(int width, int height)
    {
        Version++;
        ScreenWidth = width;
        ScreenHeight = height;
        commands.Clear();
        vertices.Clear();
    }

    public void Add(in DrawCommand c) => commands.Add(c);

    public void Quad(Picture? picture, Rect source, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color, StencilMode stencil = StencilMode.None, BlendMode blend = BlendMode.Alpha)
    {
        commands.Add(new DrawCommand
        {
            Kind = DrawKind.Quad, Picture = picture, Source = source,
            P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            C0 = color, C1 = color, C2 = color, C3 = color,
            Stencil = stencil, Blend = blend,
        });
    }

    /// <summary>An axis-aligned filled rectangle in a plain colour.</summary>
    public void FillRect(Rect r, Color color) =>
        Quad(null, default, new(r.x, r.y), new(r.xMax, r.y), new(r.xMax, r.yMax), new(r.x, r.yMax), color);

    public void PushClip(Rect screenRect) => commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = screenRect });
    public void PopClip() => commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
    public void ClearMask() => commands.Add(new DrawCommand { Kind = DrawKind.ClearMask });
    /// <summary>Starts a group drawn together, with a key that stays the same from frame to frame; close it with <see cref="EndGroup"/>.</summary>
    public void BeginGroup(int key) => commands.Add(new DrawCommand { Kind = DrawKind.GroupBegin, Group = key });
    public void EndGroup() => commands.Add(new DrawCommand { Kind = DrawKind.GroupEnd });

    public void Text(TextRun run) => commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = run, C0 = run.Color });

    /// <summary>
    /// A fingerprint of everything the list draws: two lists with the same fingerprint draw the same
    /// picture (the host skips drawing a frame that shows nothing new).
    /// </summary>
    public int Fingerprint()
    {
        var h = new HashCode();
        h.Add(ScreenWidth);
        h.Add(ScreenHeight);
        for (int i = 0; i < commands.Count; i++) h.Add(CommandFingerprint(i));
        return h.ToHashCode();
    }

    /// <summary>
    /// A fingerprint of what one command draws: the same fingerprint at the same place in two lists
    /// draws the same pixels (the desktop host redraws only where commands changed).
    /// </summary>
    public int CommandFingerprint(int index)
    {
        var c = commands[index];
        var h = new HashCode();
        h.Add((int)c.Kind);
        switch (c.Kind)
        {
            case DrawKind.Quad:
            case DrawKind.Triangles:
                h.Add(c.Picture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Picture));
                h.Add(c.Source);
                h.Add(c.P0); h.Add(c.P1); h.Add(c.P2); h.Add(c.P3);
                h.Add(c.C0); h.Add(c.C1); h.Add(c.C2); h.Add(c.C3);
                h.Add((int)c.Stencil | ((int)c.Blend << 8));
                for (int v = 0; v < c.VertexCount; v++)
                {
                    var dv = vertices[c.VertexStart + v];
                    h.Add(dv.Position); h.Add(dv.Uv); h.Add(dv.Color);
                }
                break;
            case DrawKind.Text when c.Text != null:
                var t = c.Text;
                h.Add(t.Text); h.Add(t.FontId); h.Add(t.Size); h.Add(t.Position); h.Add(t.Color); h.Add(t.Rotation); h.Add(t.Scale);
                h.Add((int)c.Stencil);
                break;
            case DrawKind.PushClip:
                h.Add(c.Clip);
                break;
            case DrawKind.GroupBegin:
                h.Add(c.Group);
                break;
        }
        return h.ToHashCode();
    }

    /// <summary>Starts a triangle list; add vertices, then they are drawn in threes.</summary>
    public void Triangles(Picture? picture, ReadOnlySpan<DrawVertex> verts, StencilMode stencil = StencilMode.None)
    {
        int start = vertices.Count;
        foreach (var v in verts) vertices.Add(v);
        commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Picture = picture, VertexStart = start, VertexCount = verts.Length, Stencil = stencil });
    }
}

/// <summary>A module that adds to the frame's draw list; lower <see cref="RenderOrder"/> draws first.</summary>
public interface IRenderPass
{
    int RenderOrder { get; }
    void Render(RenderList list);
}
