using System.Diagnostics;
using FontStashSharp.Interfaces;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using NVector2 = System.Numerics.Vector2;

namespace Kapso.Desktop;

/// <summary>
/// Pictures of the draw list's groups drawn together (<see cref="DrawnTogether"/>): a drawing that
/// only moves or scales as a whole (the lobby's breathing card: its backdrop, cover, title in five
/// copies and frame, every frame) is drawn as one quad of its picture instead of its commands.
/// <para>
/// Once a frame, before anything is drawn (<see cref="Prepare"/>), each group is compared with its
/// reference, the commands its picture was made from (<see cref="GroupShape"/>). When they match
/// under one transform the group is drawn from the picture (made the first time they match, by one
/// whole drawing of the reference, never cut by a region, and drawn from on the next match, so no
/// frame waits for its own picture to be drawn); otherwise its commands are drawn as ever and
/// become the new reference. A group that has not changed since the last frame is drawn as it was
/// then, so its pixels on screen all come from one way of drawing it (the partial redraw redraws a
/// changed group whole: <see cref="FrameFaces"/>). A group whose reference is remade frame after
/// frame (a card turning, fading) is drawn plainly for a while; a group with masks or other blends
/// inside is always drawn plainly. A picture not drawn for a few seconds is released.
/// </para>
/// </summary>
public sealed class GroupCache : IDisposable
{
    /// <summary>A group remade this many frames in a row is drawn plainly for <see cref="PLAIN_SECONDS"/>.</summary>
    const int REMAKES_BEFORE_PLAIN = 4;
    const double PLAIN_SECONDS = 1.0;
    /// <summary>A picture not drawn for this long is released.</summary>
    const double RELEASE_SECONDS = 3.0;
    /// <summary>Pictures are made this much larger than needed, so a growing group keeps its target.</summary>
    const int TARGET_STEP = 32;
    const int MAX_SIDE = 2048;

    sealed class Group
    {
        public readonly GroupShape Shape = new();
        public RenderTarget2D? Target;
        /// <summary>Where the picture lies in reference screen pixels (its pixel 0, 0 at X0, Y0).</summary>
        public PixelRect Bounds;
        /// <summary>The picture's largest fully opaque rectangle, in its own pixels.</summary>
        public PixelRect Core;
        /// <summary>Where the picture shows anything at all, in its own pixels.</summary>
        public PictureOutline Outline;
        /// <summary>False until the picture is first drawn from (its core and outline are then read back).</summary>
        public bool CoreKnown;
        public bool HasPicture;
        public bool Drawn;
        public GroupTransform Transform;
        public int Print, RemadeInRow;
        /// <summary>Which drawing of the picture it holds (<see cref="PicturesMade"/> when it was made).</summary>
        public long Made;
        public long SeenFrame, PlainUntil, LastSeen, LastDrawn;
    }

    /// <summary>A group of this frame drawn from its picture.</summary>
    public readonly struct Pictured
    {
        public readonly int Begin, End;
        public readonly Texture2D Texture;
        /// <summary>The picture's corners on screen (top-left, bottom-right) and its share of the texture.</summary>
        public readonly NVector2 P0, P1, Uv1;
        /// <summary>The picture's size in its own pixels, and the octagon around what it shows (drawn instead of its square).</summary>
        public readonly NVector2 Size;
        public readonly PictureOutline Outline;
        /// <summary>The screen pixels the picture paints over entirely, whatever lies below (<see cref="OpaqueCore"/>).</summary>
        public readonly PixelRect Cover;
        /// <summary>
        /// The same for two frames when they draw the same picture at the same place: the group's
        /// pixels on screen are then as they were, however its commands moved under a pixel.
        /// </summary>
        public readonly int Look;

        public Pictured(int begin, int end, Texture2D texture, NVector2 p0, NVector2 p1, NVector2 uv1, NVector2 size,
            PictureOutline outline, PixelRect cover, int look)
        {
            Begin = begin; End = end; Texture = texture; P0 = p0; P1 = p1; Uv1 = uv1; Size = size; Outline = outline;
            Cover = cover; Look = look;
        }
    }

    readonly GraphicsDevice device;
    readonly DevLog log;
    readonly FontShelf fonts;
    readonly Dictionary<int, Group> groups = new();
    readonly List<int> released = new();
    readonly List<Pictured> pictured = new();
    readonly TextExtent extent = new();
    readonly Action<RenderList, RenderTarget2D, PixelRect> drawReference;
    readonly Func<int> missed;
    long frame, lastSweep;
    int preparedVersion = -1;
    RenderList? preparedList;
    /// <summary>A picture read back to find its opaque core, and room for the search.</summary>
    uint[] readback = [];
    int[] heights = [];

    public GroupCache(GraphicsDevice device, DevLog log, FontShelf fonts, Action<RenderList, RenderTarget2D, PixelRect> drawReference, Func<int> missed)
    {
        this.device = device;
        this.log = log;
        this.fonts = fonts;
        this.drawReference = drawReference;
        this.missed = missed;
        extent.GraphicsDevice = device;
    }

    /// <summary>Groups drawn from their pictures in the last frame prepared, and the pictures held.</summary>
    public int PicturedCount => pictured.Count;
    public int PicturesHeld { get; private set; }
    /// <summary>Pictures made since the start (for the log and tests).</summary>
    public long PicturesMade { get; private set; }
    /// <summary>Frames that drew at least one group from its picture.</summary>
    public long FramesPictured { get; private set; }

    /// <summary>Off: every group is drawn from its commands.</summary>
    public bool Enabled { get; set; } = true;

    public bool PreparedFor(RenderList list) => preparedList == list && preparedVersion == list.Version;

    /// <summary>
    /// Decides, once for this frame's list, which groups are drawn from pictures, and makes the
    /// pictures that are missing. It binds the pictures' targets and then puts back what was bound:
    /// call it before the frame's target is bound and cleared, or with <paramref name="mayMake"/>
    /// false where binding again would lose that target's pixels.
    /// </summary>
    public void Prepare(RenderList list, bool mayMake = true)
    {
        preparedList = list;
        preparedVersion = list.Version;
        pictured.Clear();
        if (!Enabled) return;
        var commands = list.Commands;
        // A list with no groups (the window's backdrop, drawn in the middle of a frame) does not count
        // as a frame: the frame's own list, prepared again after it, keeps its groups as they were.
        if (HasGroup(commands)) frame++;
        long now = Stopwatch.GetTimestamp();
        RenderTargetBinding[]? bound = null;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind != DrawKind.GroupBegin) continue;
            int end = EndOf(commands, i);
            Decide(list, i, end, now, mayMake, ref bound);
            i = end;
        }
        if (pictured.Count > 0) FramesPictured++;
        if (bound != null)
        {
            if (bound.Length == 0) device.SetRenderTarget(null);
            else device.SetRenderTargets(bound);
        }
        if (Stopwatch.GetElapsedTime(lastSweep, now).TotalSeconds >= 1) Sweep(now);
    }

    /// <summary>This frame's groups drawn from their pictures.</summary>
    public IReadOnlyList<Pictured> PicturedGroups => pictured;

    static bool HasGroup(List<DrawCommand> commands)
    {
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Kind == DrawKind.GroupBegin) return true;
        return false;
    }

    /// <summary>The group drawn from its picture whose begin marker is at <paramref name="begin"/>, if any.</summary>
    public bool PicturedAt(int begin, out Pictured p)
    {
        for (int i = 0; i < pictured.Count; i++)
            if (pictured[i].Begin == begin) { p = pictured[i]; return true; }
        p = default;
        return false;
    }

    /// <summary>The index of the marker closing the group opened at <paramref name="begin"/> (the list's end when it is not closed).</summary>
    public static int EndOf(List<DrawCommand> commands, int begin)
    {
        int depth = 0;
        for (int i = begin; i < commands.Count; i++)
        {
            if (commands[i].Kind == DrawKind.GroupBegin) depth++;
            else if (commands[i].Kind == DrawKind.GroupEnd && --depth == 0) return i;
        }
        return commands.Count;
    }

    void Decide(RenderList list, int begin, int end, long now, bool mayMake, ref RenderTargetBinding[]? bound)
    {
        int key = list.Commands[begin].Group;
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group();
        g.LastSeen = now;
        int print = PrintOf(list, begin, end);
        bool unchanged = g.SeenFrame == frame - 1 && g.Print == print;
        g.SeenFrame = frame;
        g.Print = print;
        if (unchanged)
        {
            // Drawn as last frame: the group's pixels on screen came from that drawing.
            if (g.Drawn && g.HasPicture) Add(g, begin, end);
            return;
        }
        g.Drawn = false;
        if (!GroupShape.Drawable(list, begin, end) || now < g.PlainUntil)
        {
            g.Shape.Clear();
            g.HasPicture = false;
            return;
        }
        if (!g.Shape.IsEmpty && g.Shape.Match(list, begin, end, out var t))
        {
            g.RemadeInRow = 0;
            if (!g.HasPicture)
            {
                // Made now and drawn from on the next frame: drawing from it at once would hold this
                // frame until the picture is drawn (a software renderer draws it only on flushing).
                if (mayMake) Make(g, ref bound);
                return;
            }
            g.Transform = t.Snapped(g.Bounds);
            g.Drawn = true;
            Add(g, begin, end);
            return;
        }
        g.Shape.Take(list, begin, end);
        g.HasPicture = false;
        if (++g.RemadeInRow >= REMAKES_BEFORE_PLAIN)
        {
            g.RemadeInRow = 0;
            g.Shape.Clear();
            g.PlainUntil = now + (long)(PLAIN_SECONDS * Stopwatch.Frequency);
        }
    }

    void Add(Group g, int begin, int end)
    {
        g.LastDrawn = g.LastSeen;
        var t = g.Transform;
        var b = g.Bounds;
        var target = g.Target!;
        if (!g.CoreKnown)
        {
            // Read back on the frame after it was made, when the renderer has drawn it: reading it at
            // once would wait for that drawing.
            ReadBack(g, target, b.Width, b.Height);
            g.CoreKnown = true;
        }
        var p0 = t.Apply(new NVector2(b.X0, b.Y0));
        var p1 = t.Apply(new NVector2(b.X1, b.Y1));
        pictured.Add(new Pictured(begin, end, target, p0, p1,
            new NVector2((float)b.Width / target.Width, (float)b.Height / target.Height), new NVector2(b.Width, b.Height),
            g.Outline, OpaqueCore.OnScreen(g.Core, p0, p1, (b.Width, b.Height)), HashCode.Combine(g.Made, p0, p1)));
    }

    static int PrintOf(RenderList list, int begin, int end)
    {
        var h = new HashCode();
        for (int i = begin; i < end; i++) h.Add(list.CommandFingerprint(i));
        return h.ToHashCode();
    }

    /// <summary>Draws the reference whole into the group's picture; no picture when one of its pictures is not loaded yet.</summary>
    void Make(Group g, ref RenderTargetBinding[]? bound)
    {
        var reference = g.Shape.Commands;
        var bounds = BoundsOf(g.Shape);
        if (bounds.IsEmpty || bounds.Width > MAX_SIDE || bounds.Height > MAX_SIDE) return;
        int w = Math.Min(MAX_SIDE, Step(bounds.Width)), h = Math.Min(MAX_SIDE, Step(bounds.Height));
        if (g.Target == null || g.Target.Width < bounds.Width || g.Target.Height < bounds.Height
            || g.Target.Width > w + TARGET_STEP || g.Target.Height > h + TARGET_STEP)
        {
            g.Target?.Dispose();
            g.Target = null;
            try { g.Target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents); }
            catch (Exception e)
            {
                // Drawn from its commands, as without pictures; tried again after a while.
                log.WarnOnce("group-picture", $"a picture of a group drawn together ({w} x {h}) could not be made, drawing it plainly: {e.Message}");
                g.PlainUntil = Stopwatch.GetTimestamp() + (long)(10 * Stopwatch.Frequency);
                return;
            }
        }
        bound ??= device.GetRenderTargets();
        int before = missed();
        device.SetRenderTarget(g.Target);
        device.Clear(XColor.Transparent);
        drawReference(reference, g.Target, bounds);
        if (missed() != before) return;
        g.Bounds = bounds;
        g.CoreKnown = false;
        g.HasPicture = true;
        g.Made = ++PicturesMade;
    }

    /// <summary>
    /// The largest fully opaque rectangle of the picture drawn (its first <paramref name="w"/> x
    /// <paramref name="h"/> pixels) and the outline of what it shows, read back once.
    /// </summary>
    void ReadBack(Group g, RenderTarget2D target, int w, int h)
    {
        int n = target.Width * target.Height;
        if (readback.Length < n) readback = new uint[n];
        if (heights.Length < target.Width + 1) heights = new int[target.Width + 1];
        try { target.GetData(0, null, readback, 0, n); }
        catch (Exception e)
        {
            // Nothing is taken as hidden behind it, and it is drawn whole: as before.
            log.WarnOnce("group-core", $"a group's picture could not be read back ({e.Message}); what lies behind it is drawn too");
            g.Core = PixelRect.Empty;
            g.Outline = PictureOutline.Box(w, h);
            return;
        }
        w = Math.Min(w, target.Width);
        h = Math.Min(h, target.Height);
        g.Core = OpaqueCore.Largest(readback, target.Width, w, h, heights);
        g.Outline = PictureOutline.Of(readback, target.Width, w, h);
    }

    static int Step(int n) => (n + TARGET_STEP - 1) / TARGET_STEP * TARGET_STEP;

    /// <summary>The pixels the reference's commands may paint, a pixel wider all round for filtering.</summary>
    PixelRect BoundsOf(GroupShape shape)
    {
        if (!shape.GeometryExtent(out float x0, out float y0, out float x1, out float y1))
        {
            x0 = y0 = float.MaxValue;
            x1 = y1 = float.MinValue;
        }
        var commands = shape.Commands.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Text is not { } run || string.IsNullOrEmpty(run.Text) || run.Size <= 0 || run.Color.a <= 0) continue;
            if (fonts.For(run.FontId) is not { } system) continue;
            // The glyph quads FontStashSharp lays out for the run, drawing nothing.
            extent.Reset();
            system.GetFont(run.Size).DrawText(extent, run.Text, new Vector2(run.Position.X, run.Position.Y), XColor.White,
                -run.Rotation * MathF.PI / 180f, Vector2.Zero, new Vector2(run.Scale.X, run.Scale.Y));
            if (!extent.Any) continue;
            GroupShape.Grow(new NVector2(extent.X0, extent.Y0), ref x0, ref y0, ref x1, ref y1);
            GroupShape.Grow(new NVector2(extent.X1, extent.Y1), ref x0, ref y0, ref x1, ref y1);
        }
        return PixelRect.Around(x0, y0, x1, y1).Grow(1);
    }

    /// <summary>Releases the pictures of groups not drawn for a while.</summary>
    void Sweep(long now)
    {
        lastSweep = now;
        released.Clear();
        int held = 0;
        foreach (var (key, g) in groups)
        {
            if (Stopwatch.GetElapsedTime(g.LastSeen, now).TotalSeconds >= RELEASE_SECONDS) released.Add(key);
            else if (g.Target != null && Stopwatch.GetElapsedTime(g.LastDrawn, now).TotalSeconds >= RELEASE_SECONDS)
            {
                // Shown, but drawn plainly for a while: its picture goes, its reference stays.
                g.Target.Dispose();
                g.Target = null;
                g.HasPicture = g.Drawn = false;
            }
            else if (g.Target != null) held++;
        }
        foreach (var key in released)
        {
            groups[key].Target?.Dispose();
            groups.Remove(key);
        }
        PicturesHeld = held;
    }

    public void Dispose()
    {
        foreach (var g in groups.Values) g.Target?.Dispose();
        groups.Clear();
    }

    /// <summary>The extent of the glyph quads FontStashSharp lays out for a run (drawing nothing).</summary>
    sealed class TextExtent : IFontStashRenderer2
    {
        public float X0, Y0, X1, Y1;
        public bool Any;
        public GraphicsDevice GraphicsDevice { get; set; } = null!;

        public void Reset()
        {
            X0 = Y0 = float.MaxValue;
            X1 = Y1 = float.MinValue;
            Any = false;
        }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            Any = true;
            Take(topLeft.Position); Take(topRight.Position); Take(bottomLeft.Position); Take(bottomRight.Position);
        }

        void Take(Vector3 p)
        {
            X0 = MathF.Min(X0, p.X); Y0 = MathF.Min(Y0, p.Y);
            X1 = MathF.Max(X1, p.X); Y1 = MathF.Max(Y1, p.Y);
        }
    }
}
