using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using EColor = Kapso.Engine.Color;
using NVector2 = System.Numerics.Vector2;

namespace Kapso.Desktop;

/// <summary>
/// Draws the engine's draw list with MonoGame. Everything goes through one vertex batch
/// (position, colour, picture coordinate) so that every quad may have four corner colours and any
/// shape. A frame's draws are staged first and grouped by <see cref="BatchPlan"/>: a draw joins an
/// earlier batch of the same picture, blend, mask test and clip when it overlaps nothing drawn in
/// between, so the interface's interleaved icons and labels take a few batches, not one each.
/// Clearing the mask ends a group. Plain colours sample the white block of the glyph page in use
/// (<see cref="FontShelf"/>), so fills join the text's batch.
/// Pictures are premultiplied on load (off the draw thread, <see cref="PictureLoader"/>), so colours are premultiplied too. Drawing uses the sprite
/// batch's own shader; masks are written into the stencil buffer with an alpha test (a mask is where
/// its picture is not fully transparent) and tested with the stencil; clips use the scissor rectangle. Text is laid out by FontStashSharp with the very font files the engine
/// measured with, and its glyph quads join the same batch.
/// </summary>
public sealed class RenderListDrawer : IFontStashRenderer2, IDisposable
{
    const int MAX_VERTICES = 8192;
    const int MAX_INDICES = MAX_VERTICES * 3 / 2;

    readonly GraphicsDevice device;
    readonly DevLog log;
    readonly FontShelf fonts;
    readonly AlphaTestEffect maskEffect;
    readonly SpriteEffect plainEffect;
    readonly Texture2D white;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MAX_VERTICES];
    readonly short[] indices = new short[MAX_INDICES];
    readonly Stack<Rectangle> clips = new();
    readonly BatchPlan plan = new();
    VertexPositionColorTexture[] staged = new VertexPositionColorTexture[MAX_VERTICES * 2];
    int[] stagedIndices = new int[MAX_INDICES * 2];
    int stagedVertices, stagedIndexCount;
    int[] spanStarts = new int[256], spanEnds = new int[256], spanIndexStarts = new int[256], spanIndexEnds = new int[256];
    DrawState[] states = new DrawState[64];
    int stateCount;
    DrawState openState;
    bool spanOpen, newSpan = true;
    int spanVertexStart, spanIndexStart;
    BatchPlan.Box openBox;
    Rectangle clip;
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly BlendState additive = new()
    {
        ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };
    readonly BlendState maskOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
    // A silhouette (the closed capsule's toy, a gradient in its shape) in three passes of the plain
    // shader, since that shader always multiplies by the picture's colour: the shape's coverage goes
    // into the target's alpha, the gradient is blended by that alpha, and the alpha is made opaque again.
    readonly BlendState silhouetteShape = new()
    {
        ColorWriteChannels = ColorWriteChannels.Alpha,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.Zero,
    };
    readonly BlendState silhouetteFill = new()
    {
        ColorWriteChannels = ColorWriteChannels.Red | ColorWriteChannels.Green | ColorWriteChannels.Blue,
        ColorSourceBlend = Blend.DestinationAlpha, ColorDestinationBlend = Blend.InverseDestinationAlpha,
    };
    readonly DepthStencilState stencilWrite = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 1,
    };
    /// <summary>Writes 0 into the mask wherever it draws (clearing the mask inside a region).</summary>
    readonly DepthStencilState stencilClear = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 0,
    };
    readonly DepthStencilState stencilInside = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Equal, StencilPass = StencilOperation.Keep, ReferenceStencil = 1,
    };
    readonly DepthStencilState stencilOutside = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.NotEqual, StencilPass = StencilOperation.Keep, ReferenceStencil = 1,
    };

    int vertexCount, indexCount;
    StencilMode textStencil;
    /// <summary>The glyph page text was last drawn from: plain colours take white from it.</summary>
    Texture2D? textPage;
    Rectangle target;
    /// <summary>Taken off every position drawn: a group's picture has its own origin.</summary>
    NVector2 shift;
    /// <summary>Where this pass draws: the whole target, or the region being drawn again.</summary>
    Rectangle area;

    public RenderListDrawer(GraphicsDevice device, DevLog log, FontShelf fonts)
    {
        this.device = device;
        this.log = log;
        this.fonts = fonts;
        plainEffect = new SpriteEffect(device);
        maskEffect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 0,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        fonts.UsePagesOf(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XColor.White });
        Pictures = new PictureLoader(device, log);
        Glyphs = new GlyphPrimer(device, fonts);
        Groups = new GroupCache(device, log, fonts, DrawReference, () => Pictures.MissedSinceBegin);
    }

    /// <summary>The pictures of the groups drawn together, and which of this frame's groups are drawn from them.</summary>
    public GroupCache Groups { get; }

    /// <summary>Renders a frame's new glyphs before the frame draws anything.</summary>
    public GlyphPrimer Glyphs { get; }

    /// <summary>The pictures' textures: loaded off the draw thread, released when unused.</summary>
    public PictureLoader Pictures { get; }

    public GraphicsDevice GraphicsDevice => device;
    /// <summary>Batches flushed in the last frame (a measure of how well the frame batched).</summary>
    public int LastBatchCount { get; private set; }
    int batchCount;

    /// <summary>
    /// Batches in the list's own order, with no draw moved to another batch and no quad cut to its
    /// clip (to compare pixels with the grouping; the picture must be the same).
    /// </summary>
    public bool DrawInOrder { get => plan.InOrder; set => plan.InOrder = value; }

    /// <summary>Draws a frame's list onto the current target (already cleared to black) of the given size.</summary>
    public void Draw(RenderList list, int targetWidth, int targetHeight) => Draw(list, targetWidth, targetHeight, null, default);

    /// <summary>
    /// Draws a frame's list, or with <paramref name="bounds"/> (each command's bounds on screen) only
    /// inside <paramref name="region"/>, which it first clears to black: commands that miss it are
    /// skipped, though their pictures still count as shown, clips are cut to it, and a mask is
    /// cleared only inside it. What commands before <paramref name="hiddenBefore"/> would paint is
    /// covered by an opaque one: they are skipped too (masks are still made), and the region is then
    /// not cleared to black, only its mask, and that only when <paramref name="masked"/> (something
    /// in it is drawn through a mask).
    /// </summary>
    public void Draw(RenderList list, int targetWidth, int targetHeight, PixelRect[]? bounds, PixelRect region, int hiddenBefore = 0, bool masked = true)
    {
        Glyphs.Prime(list);
        // Normally done before the frame's target is bound (PrepareGroups); a target that forgets its
        // pixels when bound again gets no new pictures.
        if (!Groups.PreparedFor(list)) Groups.Prepare(list, mayMake: BoundKeepsPixels());
        if (!hostBeginsFrames) Pictures.BeginFrame();
        Begin(targetWidth, targetHeight);
        if (bounds != null)
        {
            region = region.Intersect(new PixelRect(0, 0, targetWidth, targetHeight));
            // The region only narrows the scissor: clips, and quads cut to them, stay as in a whole
            // frame, so the pixels come out the same.
            area = new Rectangle(region.X0, region.Y0, region.Width, region.Height);
            device.ScissorRectangle = ColumnOrigin.Scissor(area, Origin, target);
            if (region.IsEmpty) { }
            else if (hiddenBefore == 0) FillArea(BlendState.Opaque, stencilClear);
            else if (masked) FillArea(maskOnly, stencilClear);
        }
        DrawCommands(list, bounds, region, hiddenBefore, pictures: true);
        End();
    }

    bool hostBeginsFrames;

    /// <summary>The ways frames draw that are warmed up so far (<see cref="WarmUp"/>).</summary>
    int warmedWays;
    Texture2D? oddSized;

    /// <summary>
    /// Draws in the next way frames draw (each mask mode and blend, from a picture of a
    /// power-of-two size and from one of another size, filtered and pixel for pixel, the
    /// silhouette, the area fills) into the bound target of this size, under an empty scissor, so
    /// no pixel changes; false once every way is drawn. A software renderer compiles a pixel program for each way the first time it
    /// is drawn, on the draw thread, 0.2-1.5 ms each and 10-25 ms on a busy machine (the machine's
    /// first frame paid 1.5 ms for its glass mask and 0.4 for what is drawn inside it): called a
    /// way a frame behind the loading screen, no frame of play pays it.
    /// </summary>
    public bool WarmUp(int targetWidth, int targetHeight)
    {
        const int STENCILS = 4, BLENDS = 3, FILLS = 2;
        int ways = 2 * 2 * STENCILS * BLENDS + FILLS;
        if (warmedWays >= ways) return false;
        int way = warmedWays++;
        Begin(targetWidth, targetHeight);
        area = Rectangle.Empty;
        if (way >= ways - FILLS) FillArea(way == ways - FILLS ? BlendState.Opaque : maskOnly, stencilClear);
        else
        {
            var stencil = (StencilMode)(way / BLENDS % STENCILS);
            var blend = (BlendMode)(way % BLENDS);
            // What every picture is to the renderer: its size is a power of two (the white block,
            // the pages) or not (single pictures, groups' pictures). Its pixels are never drawn.
            var texture = way / (STENCILS * BLENDS) % 2 == 0 ? white : oddSized ??= new Texture2D(device, 3, 3);
            bool point = way >= 2 * STENCILS * BLENDS;
            if (stencil != StencilMode.Write || blend == BlendMode.Alpha)
            {
                for (int k = 0; k < 4; k++)
                    vertices[k] = new VertexPositionColorTexture(new Vector3(k % 2, k / 2, 0), XColor.White, Vector2.Zero);
                indices[0] = 0; indices[1] = 1; indices[2] = 3;
                indices[3] = 0; indices[4] = 3; indices[5] = 2;
                vertexCount = 4;
                indexCount = 6;
                var state = new DrawState { Texture = texture, Stencil = stencil, Blend = blend, Clip = Rectangle.Empty, Point = point };
                Flush(in state);
            }
        }
        End();
        batchCount = 0;
        LastBatchCount = 0;
        if (warmedWays < ways) return true;
        oddSized?.Dispose();
        oddSized = null;
        return false;
    }

    /// <summary>
    /// Starts a frame of the picture loader (uploads within its budget) before anything of the frame
    /// is drawn: the last frame's drawing is finished by then, so an upload waits for none of it.
    /// Once a host calls this each frame, drawing a list no longer starts one.
    /// </summary>
    public void BeginFrame()
    {
        hostBeginsFrames = true;
        Pictures.BeginFrame();
    }

    /// <summary>
    /// Decides which of this frame's groups drawn together are drawn from their pictures
    /// (<see cref="Groups"/>) and makes the pictures missing: call once a frame, before binding and
    /// clearing the frame's target.
    /// </summary>
    public void PrepareGroups(RenderList list)
    {
        Glyphs.Prime(list);
        Groups.Prepare(list);
    }

    bool BoundKeepsPixels()
    {
        var bound = device.GetRenderTargets();
        if (bound.Length == 0) return device.PresentationParameters.RenderTargetUsage == RenderTargetUsage.PreserveContents;
        return bound[0].RenderTarget is RenderTarget2D t && t.RenderTargetUsage == RenderTargetUsage.PreserveContents;
    }

    void DrawCommands(RenderList list, PixelRect[]? bounds, PixelRect region, int hiddenBefore, bool pictures)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.GroupBegin && pictures && Groups.PicturedAt(i, out var p))
            {
                // Its commands are drawn as the one picture of them; they are still on screen.
                for (int k = i + 1; k < p.End; k++) KeepShown(in CollectionsMarshal.AsSpan(commands)[k]);
                if (!(p.End < hiddenBefore || (bounds != null && !bounds[i].Intersects(region)))) DrawPicture(in p);
                i = p.End;
                continue;
            }
            if ((c.Kind is DrawKind.Quad or DrawKind.Triangles or DrawKind.Text)
                && ((bounds != null && !bounds[i].Intersects(region)) || (i < hiddenBefore && c.Stencil != StencilMode.Write)))
            {
                // Off the region or hidden, so not drawn, but still on screen: its picture must stay loaded.
                KeepShown(in c);
                continue;
            }
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(in c); break;
                case DrawKind.Triangles: DrawTriangles(list, in c); break;
                case DrawKind.Text: DrawText(c.Text, c.Stencil); break;
                case DrawKind.PushClip: PushClip(c.Clip); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.ClearMask: ClearMask(); break;
            }
        }
    }

    /// <summary>A command not drawn this pass but on screen: its picture must stay loaded.</summary>
    void KeepShown(in DrawCommand c)
    {
        if (c.Picture != null && c.Kind is DrawKind.Quad or DrawKind.Triangles)
            Pictures.TextureOf(c.Picture, c.Kind == DrawKind.Quad ? DrawnScale(in c) : float.PositiveInfinity, out _, out _);
    }

    /// <summary>A group's picture where its transform puts it: the octagon around what it shows, or its square.</summary>
    void DrawPicture(in GroupCache.Pictured p)
    {
        newSpan = true;
        if (!p.Outline.IsEmpty && p.Size.X > 0 && p.Size.Y > 0)
        {
            Prepare(p.Texture, StencilMode.None, BlendMode.Alpha, 8, 18);
            Span<NVector2> corners = stackalloc NVector2[8];
            p.Outline.Corners(corners);
            int first = stagedVertices;
            var scale = (p.P1 - p.P0) / p.Size;
            var uvScale = p.Uv1 / p.Size;
            for (int k = 0; k < 8; k++)
            {
                var on = p.P0 + corners[k] * scale;
                var at = new Vector3(on.X, on.Y, 0);
                staged[first + k] = new VertexPositionColorTexture(at, XColor.White, new Vector2(corners[k].X * uvScale.X, corners[k].Y * uvScale.Y));
                Grow(at);
            }
            // A fan from the first corner; corners that fall together give empty triangles.
            for (int k = 1; k < 7; k++)
            {
                stagedIndices[stagedIndexCount++] = first;
                stagedIndices[stagedIndexCount++] = first + k;
                stagedIndices[stagedIndexCount++] = first + k + 1;
            }
            stagedVertices += 8;
            return;
        }
        Prepare(p.Texture, StencilMode.None, BlendMode.Alpha, 4, 6);
        int b = stagedVertices;
        var white = XColor.White;
        staged[b] = new VertexPositionColorTexture(new Vector3(p.P0.X, p.P0.Y, 0), white, Vector2.Zero);
        staged[b + 1] = new VertexPositionColorTexture(new Vector3(p.P1.X, p.P0.Y, 0), white, new Vector2(p.Uv1.X, 0));
        staged[b + 2] = new VertexPositionColorTexture(new Vector3(p.P1.X, p.P1.Y, 0), white, p.Uv1);
        staged[b + 3] = new VertexPositionColorTexture(new Vector3(p.P0.X, p.P1.Y, 0), white, new Vector2(0, p.Uv1.Y));
        EndQuad();
    }

    /// <summary>
    /// Draws a group's reference whole into its picture (bound and cleared to transparent), shifted
    /// so that <paramref name="bounds"/>' top-left is the picture's first pixel.
    /// </summary>
    void DrawReference(RenderList reference, RenderTarget2D picture, PixelRect bounds)
    {
        Glyphs.Prime(reference);
        Begin(picture.Width, picture.Height);
        shift = new NVector2(bounds.X0, bounds.Y0);
        DrawCommands(reference, null, default, 0, pictures: false);
        End();
        shift = NVector2.Zero;
    }

    /// <summary>
    /// Where the drawn picture's top-left lies on the bound surface (the game's column in a wider
    /// window, drawn straight into the back buffer); the list's own coordinates stay the column's.
    /// </summary>
    public Point Origin { get; set; }

    /// <summary>Starts drawing onto a target of the given size (lists and loose text may follow).</summary>
    public void Begin(int targetWidth, int targetHeight)
    {
        target = new Rectangle(0, 0, targetWidth, targetHeight);
        device.Viewport = new Viewport(Origin.X, Origin.Y, targetWidth, targetHeight);
        maskEffect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        area = target;
        clips.Clear();
        clip = target;
        device.ScissorRectangle = ColumnOrigin.Scissor(target, Origin, target);
        batchCount = 0;
        vertexCount = indexCount = 0;
        newSpan = true;
    }

    public void End()
    {
        Submit();
        clips.Clear();
        area = target;
        clip = target;
        device.ScissorRectangle = ColumnOrigin.Scissor(target, Origin, target);
        LastBatchCount = batchCount;
    }

    // ---- commands ----------------------------------------------------------------------------

    void DrawQuad(in DrawCommand c)
    {
        Texture2D? tex = TextureOf(c.Picture, DrawnScale(in c), out var at, out float k);
        if (tex == null) return;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Picture != null)
        {
            float tw = tex.Width, th = tex.Height;
            u0 = (c.Source.x * k + at.X) / tw; u1 = (c.Source.xMax * k + at.X) / tw;
            v0 = (c.Source.y * k + at.Y) / th; v1 = (c.Source.yMax * k + at.Y) / th;
        }
        else
        {
            var plain = WhiteUvOf(tex);
            u0 = u1 = plain.X;
            v0 = v1 = plain.Y;
        }
        newSpan = true;
        Prepare(tex, c.Stencil, c.Blend, 4, 6, point: k < 1 && PixelForPixel(in c, k, at));
        int b = stagedVertices;
        staged[b] = new VertexPositionColorTexture(V3(c.P0), Premultiply(c.C0), new Vector2(u0, v0));
        staged[b + 1] = new VertexPositionColorTexture(V3(c.P1), Premultiply(c.C1), new Vector2(u1, v0));
        staged[b + 2] = new VertexPositionColorTexture(V3(c.P2), Premultiply(c.C2), new Vector2(u1, v1));
        staged[b + 3] = new VertexPositionColorTexture(V3(c.P3), Premultiply(c.C3), new Vector2(u0, v1));
        EndQuad();
    }

    /// <summary>Off whole pixels by no more than this, a quad drawn pixel for pixel is taken as on them.</summary>
    const float ON_PIXEL = 1f / 64;

    /// <summary>
    /// True when an upright quad shows its texture's pixels one for one on whole target pixels (a
    /// background drawn from its copy at half size on a 540 x 960 window): each target pixel's centre
    /// then lies on a texture pixel's, so sampling the nearest pixel is filtering, for less work.
    /// </summary>
    bool PixelForPixel(in DrawCommand c, float k, Point at)
    {
        if (c.P0.Y != c.P1.Y || c.P3.Y != c.P2.Y || c.P0.X != c.P3.X || c.P1.X != c.P2.X) return false;
        return OnPixel(c.P1.X - c.P0.X - c.Source.width * k) && OnPixel(c.P3.Y - c.P0.Y - c.Source.height * k)
            && OnPixel(c.P0.X - shift.X - MathF.Round(c.P0.X - shift.X)) && OnPixel(c.P0.Y - shift.Y - MathF.Round(c.P0.Y - shift.Y))
            && OnPixel(c.Source.x * k + at.X - MathF.Round(c.Source.x * k + at.X)) && OnPixel(c.Source.y * k + at.Y - MathF.Round(c.Source.y * k + at.Y));
    }

    static bool OnPixel(float off) => MathF.Abs(off) <= ON_PIXEL;

    void DrawTriangles(RenderList list, in DrawCommand c)
    {
        // Triangles (a sliced or filled picture) are always drawn from the picture at its size.
        Texture2D? tex = TextureOf(c.Picture, float.PositiveInfinity, out var at, out _);
        if (tex == null) return;
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        var plain = WhiteUvOf(tex);
        var src = list.Vertices;
        int count = c.VertexCount - c.VertexCount % 3;
        newSpan = true;
        for (int start = 0; start < count; start += 3)
        {
            Prepare(tex, c.Stencil, c.Blend, 3, 3);
            for (int k = 0; k < 3; k++)
            {
                var v = src[c.VertexStart + start + k];
                var uv = c.Picture != null ? new Vector2((v.Uv.X + at.X) * iw, (v.Uv.Y + at.Y) * ih) : plain;
                var p = V3(v.Position);
                staged[stagedVertices] = new VertexPositionColorTexture(p, Premultiply(v.Color), uv);
                Grow(p);
                stagedIndices[stagedIndexCount++] = stagedVertices;
                stagedVertices++;
            }
        }
    }

    /// <summary>Draws one run of text: <see cref="TextRun.Position"/> is the top-left of its line box.</summary>
    public void DrawText(TextRun? run, StencilMode stencil = StencilMode.None)
    {
        if (run == null || string.IsNullOrEmpty(run.Text) || run.Size <= 0 || run.Color.a <= 0) return;
        var system = fonts.For(run.FontId);
        if (system == null) return;
        var font = system.GetFont(run.Size);
        textStencil = stencil;
        newSpan = true;
        // The engine turns counter-clockwise on screen; MonoGame's angles turn clockwise (y down).
        float rotation = -run.Rotation * MathF.PI / 180f;
        font.DrawText(this, run.Text, new Vector2(run.Position.X - shift.X, run.Position.Y - shift.Y), Premultiply(run.Color), rotation,
            Vector2.Zero, new Vector2(run.Scale.X, run.Scale.Y));
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (texture != textPage && fonts.HasWhite(texture)) textPage = texture;
        Prepare(texture, textStencil, BlendMode.Alpha, 4, 6);
        int b = stagedVertices;
        staged[b] = topLeft;
        staged[b + 1] = topRight;
        staged[b + 2] = bottomRight;
        staged[b + 3] = bottomLeft;
        EndQuad();
    }

    void PushClip(Rect r)
    {
        var rect = ToPixels(r);
        rect.Offset(-(int)shift.X, -(int)shift.Y);
        rect = Rectangle.Intersect(rect, clip);
        clips.Push(clip);
        clip = rect;
        newSpan = true;
    }

    void PopClip()
    {
        if (clips.Count == 0) return;
        clip = clips.Pop();
        newSpan = true;
    }

    /// <summary>Clears the mask inside the area drawn (all of it when that is the whole target).</summary>
    void ClearMask()
    {
        Submit();
        if (area == target)
        {
            device.Clear(ClearOptions.Stencil, XColor.Transparent, 0, 0);
            return;
        }
        FillArea(maskOnly, stencilClear);
    }

    /// <summary>
    /// Covers the area drawn with black (or, with <see cref="maskOnly"/>, only the mask) and clears
    /// the mask there: a device clear would cover the whole target, whatever the scissor and viewport.
    /// </summary>
    void FillArea(BlendState blend, DepthStencilState stencil)
    {
        Submit();
        device.ScissorRectangle = ColumnOrigin.Scissor(area, Origin, target);
        device.RasterizerState = rasterizer;
        device.BlendState = blend;
        device.DepthStencilState = stencil;
        device.SamplerStates[0] = SamplerState.PointClamp;
        plainEffect.CurrentTechnique.Passes[0].Apply();
        device.Textures[0] = white;
        // A pixel wider all round than the area; the scissor cuts it to the area exactly.
        float x0 = area.X - 1, y0 = area.Y - 1, x1 = area.Right + 1, y1 = area.Bottom + 1;
        vertices[0] = new VertexPositionColorTexture(new Vector3(x0, y0, 0), XColor.Black, Vector2.Zero);
        vertices[1] = new VertexPositionColorTexture(new Vector3(x1, y0, 0), XColor.Black, Vector2.Zero);
        vertices[2] = new VertexPositionColorTexture(new Vector3(x1, y1, 0), XColor.Black, Vector2.Zero);
        vertices[3] = new VertexPositionColorTexture(new Vector3(x0, y1, 0), XColor.Black, Vector2.Zero);
        // Straight into the drawing buffers (AddQuadIndices writes the stage).
        indices[0] = 0; indices[1] = 1; indices[2] = 2;
        indices[3] = 0; indices[4] = 2; indices[5] = 3;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, 4, indices, 0, 2);
        vertexCount = indexCount = 0;
    }

    static Rectangle ToPixels(Rect r)
    {
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- the batches -------------------------------------------------------------------------
    // A frame's geometry is staged first, one span per command (split where a text run changes
    // glyph page), each span with its state: picture, mask test, blend and clip. At the end of the
    // frame (or before the mask is cleared) the spans are grouped by BatchPlan, which lets a span
    // join an earlier batch of its state when it overlaps nothing drawn in between, and the
    // batches are drawn in order.

    struct DrawState
    {
        public Texture2D Texture;
        public StencilMode Stencil;
        public BlendMode Blend;
        public Rectangle Clip;
        /// <summary>Sampled at the nearest pixel (<see cref="PixelForPixel"/>), not filtered.</summary>
        public bool Point;
    }

    void Prepare(Texture2D tex, StencilMode stencil, BlendMode blend, int verts, int idx, bool point = false)
    {
        if (!newSpan && tex == openState.Texture && stencil == openState.Stencil && blend == openState.Blend && point == openState.Point
            && stagedVertices - spanVertexStart + verts <= MAX_VERTICES && stagedIndexCount - spanIndexStart + idx <= MAX_INDICES)
            return;
        CloseSpan();
        newSpan = false;
        openState = new DrawState { Texture = tex, Stencil = stencil, Blend = blend, Clip = clip, Point = point };
        spanOpen = true;
        spanVertexStart = stagedVertices;
        spanIndexStart = stagedIndexCount;
        openBox = new BatchPlan.Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        EnsureStaging();
    }

    /// <summary>Hands the open span to the plan (dropped when its clip leaves nothing of it).</summary>
    void CloseSpan()
    {
        if (!spanOpen) return;
        spanOpen = false;
        var c = openState.Clip;
        var box = new BatchPlan.Box(MathF.Max(openBox.X0, c.Left), MathF.Max(openBox.Y0, c.Top),
            MathF.Min(openBox.X1, c.Right), MathF.Min(openBox.Y1, c.Bottom));
        if (stagedIndexCount == spanIndexStart || box.X0 >= box.X1 || box.Y0 >= box.Y1)
        {
            stagedVertices = spanVertexStart;
            stagedIndexCount = spanIndexStart;
            return;
        }
        // A span that lies wholly inside its clip draws the same under any clip holding it: it is
        // drawn under the whole target's, so it may share a batch with unclipped draws.
        if (openBox.X0 >= c.Left && openBox.Y0 >= c.Top && openBox.X1 <= c.Right && openBox.Y1 <= c.Bottom) openState.Clip = target;
        int span = plan.SpanCount;
        if (span == spanStarts.Length)
        {
            Array.Resize(ref spanStarts, span * 2);
            Array.Resize(ref spanEnds, span * 2);
            Array.Resize(ref spanIndexStarts, span * 2);
            Array.Resize(ref spanIndexEnds, span * 2);
        }
        spanStarts[span] = spanVertexStart;
        spanEnds[span] = stagedVertices;
        spanIndexStarts[span] = spanIndexStart;
        spanIndexEnds[span] = stagedIndexCount;
        plan.Add(KeyOf(in openState), box);
    }

    int KeyOf(in DrawState s)
    {
        for (int i = stateCount - 1; i >= 0; i--)
        {
            ref var o = ref states[i];
            if (o.Texture == s.Texture && o.Stencil == s.Stencil && o.Blend == s.Blend && o.Clip == s.Clip && o.Point == s.Point) return i;
        }
        if (stateCount == states.Length) Array.Resize(ref states, stateCount * 2);
        states[stateCount] = s;
        return stateCount++;
    }

    void EnsureStaging()
    {
        // Room for a whole span, so that a span never needs to move while it is written.
        if (stagedVertices + MAX_VERTICES > staged.Length) Array.Resize(ref staged, staged.Length * 2);
        if (stagedIndexCount + MAX_INDICES > stagedIndices.Length) Array.Resize(ref stagedIndices, stagedIndices.Length * 2);
    }

    /// <summary>
    /// Takes the quad just written at the end of the stage (corners top-left, top-right,
    /// bottom-right, bottom-left). Under a clip it is cut to the clip where it can be
    /// (<see cref="QuadCut"/>), so its span may share a batch with unclipped draws; a quad the clip
    /// hides is dropped.
    /// </summary>
    void EndQuad()
    {
        int b = stagedVertices;
        if (clip != target && !plan.InOrder && !QuadCut.ToClip(ref staged[b], ref staged[b + 1], ref staged[b + 2], ref staged[b + 3], clip)) return;
        for (int k = 0; k < 4; k++) Grow(staged[b + k].Position);
        AddQuadIndices(b, b + 1, b + 2, b + 3);
        stagedVertices += 4;
    }

    void Grow(Vector3 p)
    {
        if (p.X < openBox.X0) openBox = openBox with { X0 = p.X };
        if (p.Y < openBox.Y0) openBox = openBox with { Y0 = p.Y };
        if (p.X > openBox.X1) openBox = openBox with { X1 = p.X };
        if (p.Y > openBox.Y1) openBox = openBox with { Y1 = p.Y };
    }

    void AddQuadIndices(int a, int b, int c, int d)
    {
        stagedIndices[stagedIndexCount++] = a;
        stagedIndices[stagedIndexCount++] = b;
        stagedIndices[stagedIndexCount++] = c;
        stagedIndices[stagedIndexCount++] = a;
        stagedIndices[stagedIndexCount++] = c;
        stagedIndices[stagedIndexCount++] = d;
    }

    /// <summary>Draws everything staged, batch by batch, and empties the stage.</summary>
    void Submit()
    {
        CloseSpan();
        plan.Settle();
        for (int b = 0; b < plan.BatchCount; b++)
        {
            ref var state = ref states[plan.KeyOf(b)];
            for (int s = plan.FirstSpan(b); s >= 0; s = plan.NextSpan(s))
            {
                int vStart = spanStarts[s], iStart = spanIndexStarts[s], iEnd = spanIndexEnds[s];
                int vCount = spanEnds[s] - vStart;
                if (vertexCount + vCount > MAX_VERTICES || indexCount + (iEnd - iStart) > MAX_INDICES) Flush(in state);
                Array.Copy(staged, vStart, vertices, vertexCount, vCount);
                int shift = vertexCount - vStart;
                for (int i = iStart; i < iEnd; i++) indices[indexCount++] = (short)(stagedIndices[i] + shift);
                vertexCount += vCount;
            }
            Flush(in state);
        }
        plan.Clear();
        stateCount = 0;
        stagedVertices = stagedIndexCount = 0;
        newSpan = true;
    }

    void Flush(in DrawState state)
    {
        if (indexCount == 0)
        {
            vertexCount = 0;
            return;
        }
        device.ScissorRectangle = ColumnOrigin.Scissor(area == target ? state.Clip : Rectangle.Intersect(state.Clip, area), Origin, target);
        device.RasterizerState = rasterizer;
        device.SamplerStates[0] = state.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        switch (state.Stencil)
        {
            case StencilMode.Write:
                device.BlendState = maskOnly;
                device.DepthStencilState = stencilWrite;
                break;
            case StencilMode.Inside:
                device.BlendState = BlendFor(state.Blend);
                device.DepthStencilState = stencilInside;
                break;
            case StencilMode.Outside:
                device.BlendState = BlendFor(state.Blend);
                device.DepthStencilState = stencilOutside;
                break;
            default:
                device.BlendState = BlendFor(state.Blend);
                device.DepthStencilState = DepthStencilState.None;
                break;
        }
        if (state.Stencil == StencilMode.Write)
        {
            // A mask is where its picture is not fully transparent: the alpha test drops the rest.
            maskEffect.Texture = state.Texture;
            maskEffect.CurrentTechnique.Passes[0].Apply();
        }
        else if (state.Blend == BlendMode.Silhouette)
        {
            DrawSilhouette(state.Texture);
            return;
        }
        else
        {
            // Everything else draws as a sprite batch would (the cheapest shader: picture times colour).
            plainEffect.CurrentTechnique.Passes[0].Apply();
            device.Textures[0] = state.Texture;
        }
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        batchCount++;
        vertexCount = indexCount = 0;
    }

    /// <summary>
    /// Draws the batch's quads as their picture's shape filled with their own colours: the target
    /// keeps opaque pixels (it is cleared to opaque black and everything blends over it), so its alpha
    /// is free to carry the shape for a moment. Coverage is the picture's alpha times the colour's.
    /// </summary>
    void DrawSilhouette(Texture2D shape)
    {
        plainEffect.CurrentTechnique.Passes[0].Apply();
        device.BlendState = silhouetteShape;
        device.Textures[0] = shape;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        // The colours are premultiplied; the fill wants them straight and opaque (the coverage
        // already holds their alpha), and the same opaque white then restores the target's alpha.
        for (int i = 0; i < vertexCount; i++)
        {
            var c = vertices[i].Color;
            vertices[i].Color = c.A == 0 ? XColor.Black
                : new XColor(Math.Min(255, c.R * 255 / c.A), Math.Min(255, c.G * 255 / c.A), Math.Min(255, c.B * 255 / c.A), 255);
        }
        device.Textures[0] = white;
        device.BlendState = silhouetteFill;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        device.BlendState = silhouetteShape;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        batchCount++;
        vertexCount = indexCount = 0;
    }

    BlendState BlendFor(BlendMode blend) => blend == BlendMode.Additive ? additive : BlendState.AlphaBlend;

    // ---- pictures ----------------------------------------------------------------------------

    /// <summary>The texture a picture is drawn from and where the picture starts in it (an atlas page holds many).</summary>
    /// <param name="drawnScale">Target pixels a picture pixel (<see cref="DrawnScale"/>): a picture drawn much smaller than its size may come from a smaller copy, whose texture pixels a picture pixel are <paramref name="scale"/>.</param>
    Texture2D? TextureOf(Picture? picture, float drawnScale, out Point at, out float scale)
    {
        if (picture == null) { at = Point.Zero; scale = 1; return textPage != null && !textPage.IsDisposed ? textPage : white; }
        return Pictures.TextureOf(picture, drawnScale, out at, out scale);
    }

    /// <summary>Target pixels a picture pixel along a quad's longer-stretched side (its source rectangle's width along P0-P1, its height along P0-P3).</summary>
    static float DrawnScale(in DrawCommand c)
    {
        float sw = c.Source.width, sh = c.Source.height;
        if (sw <= 0 || sh <= 0) return float.PositiveInfinity;
        return MathF.Max(NVector2.Distance(c.P0, c.P1) / sw, NVector2.Distance(c.P0, c.P3) / sh);
    }

    /// <summary>Where a plain colour samples white in the texture it is drawn from.</summary>
    Vector2 WhiteUvOf(Texture2D tex) => tex == white ? new Vector2(0.5f, 0.5f) : fonts.WhiteUv;

    Vector3 V3(NVector2 p) => new(p.X - shift.X, p.Y - shift.Y, 0);

    public static XColor Premultiply(EColor c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new XColor(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    public void Dispose()
    {
        Pictures.Dispose();
        Groups.Dispose();
        maskEffect.Dispose();
        plainEffect.Dispose();
        white.Dispose();
        oddSized?.Dispose();
        rasterizer.Dispose();
        additive.Dispose();
        maskOnly.Dispose();
        silhouetteShape.Dispose();
        silhouetteFill.Dispose();
        stencilWrite.Dispose();
        stencilClear.Dispose();
        stencilInside.Dispose();
        stencilOutside.Dispose();
    }
}
