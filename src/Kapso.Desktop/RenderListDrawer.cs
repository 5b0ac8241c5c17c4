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
/// shape; the batch is flushed when the picture, the blend, the mask test or the clip changes.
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
    readonly RasterizerState rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly BlendState additive = new()
    {
        ColorSourceBlend = Blend.One, AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };
    readonly BlendState maskOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
    readonly DepthStencilState stencilWrite = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 1,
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
    Texture2D? batchTexture;
    StencilMode batchStencil;
    BlendMode batchBlend;
    StencilMode textStencil;
    Rectangle target;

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
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XColor.White });
        Pictures = new PictureLoader(device, log);
        Glyphs = new GlyphPrimer(device, fonts);
    }

    /// <summary>Renders a frame's new glyphs before the frame draws anything.</summary>
    public GlyphPrimer Glyphs { get; }

    /// <summary>The pictures' textures: loaded off the draw thread, released when unused.</summary>
    public PictureLoader Pictures { get; }

    public GraphicsDevice GraphicsDevice => device;
    /// <summary>Batches flushed in the last frame (a measure of how well the frame batched).</summary>
    public int LastBatchCount { get; private set; }
    int batchCount;

    /// <summary>Draws a frame's list onto the current target (already cleared to black) of the given size.</summary>
    public void Draw(RenderList list, int targetWidth, int targetHeight)
    {
        Glyphs.Prime(list);
        Pictures.BeginFrame();
        Begin(targetWidth, targetHeight);
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad: DrawQuad(in c); break;
                case DrawKind.Triangles: DrawTriangles(list, in c); break;
                case DrawKind.Text: DrawText(c.Text, c.Stencil); break;
                case DrawKind.PushClip: PushClip(c.Clip); break;
                case DrawKind.PopClip: PopClip(); break;
                case DrawKind.ClearMask:
                    Flush();
                    device.Clear(ClearOptions.Stencil, XColor.Transparent, 0, 0);
                    break;
            }
        }
        End();
    }

    /// <summary>Starts drawing onto a target of the given size (lists and loose text may follow).</summary>
    public void Begin(int targetWidth, int targetHeight)
    {
        target = new Rectangle(0, 0, targetWidth, targetHeight);
        device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        maskEffect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, 0, 1);
        clips.Clear();
        device.ScissorRectangle = target;
        batchCount = 0;
        vertexCount = indexCount = 0;
        batchTexture = null;
    }

    public void End()
    {
        Flush();
        clips.Clear();
        device.ScissorRectangle = target;
        LastBatchCount = batchCount;
    }

    // ---- commands ----------------------------------------------------------------------------

    void DrawQuad(in DrawCommand c)
    {
        Texture2D? tex = TextureOf(c.Picture, out var at);
        if (tex == null) return;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (c.Picture != null)
        {
            float tw = tex.Width, th = tex.Height;
            u0 = (c.Source.x + at.X) / tw; u1 = (c.Source.xMax + at.X) / tw;
            v0 = (c.Source.y + at.Y) / th; v1 = (c.Source.yMax + at.Y) / th;
        }
        Prepare(tex, c.Stencil, c.Blend, 4, 6);
        int b = vertexCount;
        vertices[b] = new VertexPositionColorTexture(V3(c.P0), Premultiply(c.C0), new Vector2(u0, v0));
        vertices[b + 1] = new VertexPositionColorTexture(V3(c.P1), Premultiply(c.C1), new Vector2(u1, v0));
        vertices[b + 2] = new VertexPositionColorTexture(V3(c.P2), Premultiply(c.C2), new Vector2(u1, v1));
        vertices[b + 3] = new VertexPositionColorTexture(V3(c.P3), Premultiply(c.C3), new Vector2(u0, v1));
        AddQuadIndices(b, b + 1, b + 2, b + 3);
        vertexCount += 4;
    }

    void DrawTriangles(RenderList list, in DrawCommand c)
    {
        Texture2D? tex = TextureOf(c.Picture, out var at);
        if (tex == null) return;
        float iw = c.Picture != null ? 1f / tex.Width : 0, ih = c.Picture != null ? 1f / tex.Height : 0;
        var src = list.Vertices;
        int count = c.VertexCount - c.VertexCount % 3;
        for (int start = 0; start < count; start += 3)
        {
            Prepare(tex, c.Stencil, c.Blend, 3, 3);
            for (int k = 0; k < 3; k++)
            {
                var v = src[c.VertexStart + start + k];
                vertices[vertexCount] = new VertexPositionColorTexture(V3(v.Position), Premultiply(v.Color), new Vector2((v.Uv.X + at.X) * iw, (v.Uv.Y + at.Y) * ih));
                indices[indexCount++] = (short)vertexCount;
                vertexCount++;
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
        // The engine turns counter-clockwise on screen; MonoGame's angles turn clockwise (y down).
        float rotation = -run.Rotation * MathF.PI / 180f;
        font.DrawText(this, run.Text, new Vector2(run.Position.X, run.Position.Y), Premultiply(run.Color), rotation,
            Vector2.Zero, new Vector2(run.Scale.X, run.Scale.Y));
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Prepare(texture, textStencil, BlendMode.Alpha, 4, 6);
        int b = vertexCount;
        vertices[b] = topLeft;
        vertices[b + 1] = topRight;
        vertices[b + 2] = bottomRight;
        vertices[b + 3] = bottomLeft;
        AddQuadIndices(b, b + 1, b + 2, b + 3);
        vertexCount += 4;
    }

    void PushClip(Rect r)
    {
        var rect = ToPixels(r);
        if (clips.Count > 0) rect = Rectangle.Intersect(rect, clips.Peek());
        rect = Rectangle.Intersect(rect, target);
        Flush();
        clips.Push(rect);
        device.ScissorRectangle = rect;
    }

    void PopClip()
    {
        if (clips.Count == 0) return;
        Flush();
        clips.Pop();
        device.ScissorRectangle = clips.Count > 0 ? clips.Peek() : target;
    }

    static Rectangle ToPixels(Rect r)
    {
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- the batch ---------------------------------------------------------------------------

    void Prepare(Texture2D tex, StencilMode stencil, BlendMode blend, int verts, int idx)
    {
        if (tex != batchTexture || stencil != batchStencil || blend != batchBlend
            || vertexCount + verts > MAX_VERTICES || indexCount + idx > MAX_INDICES)
        {
            Flush();
            batchTexture = tex;
            batchStencil = stencil;
            batchBlend = blend;
        }
    }

    void AddQuadIndices(int a, int b, int c, int d)
    {
        indices[indexCount++] = (short)a;
        indices[indexCount++] = (short)b;
        indices[indexCount++] = (short)c;
        indices[indexCount++] = (short)a;
        indices[indexCount++] = (short)c;
        indices[indexCount++] = (short)d;
    }

    void Flush()
    {
        if (indexCount == 0 || batchTexture == null)
        {
            vertexCount = indexCount = 0;
            return;
        }
        if (clips.Count > 0 && clips.Peek().IsEmpty)
        {
            // Clipped away entirely.
            vertexCount = indexCount = 0;
            return;
        }
        device.RasterizerState = rasterizer;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        switch (batchStencil)
        {
            case StencilMode.Write:
                device.BlendState = maskOnly;
                device.DepthStencilState = stencilWrite;
                break;
            case StencilMode.Inside:
                device.BlendState = BlendFor(batchBlend);
                device.DepthStencilState = stencilInside;
                break;
            case StencilMode.Outside:
                device.BlendState = BlendFor(batchBlend);
                device.DepthStencilState = stencilOutside;
                break;
            default:
                device.BlendState = BlendFor(batchBlend);
                device.DepthStencilState = DepthStencilState.None;
                break;
        }
        if (batchStencil == StencilMode.Write)
        {
            // A mask is where its picture is not fully transparent: the alpha test drops the rest.
            maskEffect.Texture = batchTexture;
            maskEffect.CurrentTechnique.Passes[0].Apply();
        }
        else
        {
            // Everything else draws as a sprite batch would (the cheapest shader: picture times colour).
            plainEffect.CurrentTechnique.Passes[0].Apply();
            device.Textures[0] = batchTexture;
        }
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        batchCount++;
        vertexCount = indexCount = 0;
    }

    BlendState BlendFor(BlendMode blend) => blend == BlendMode.Additive ? additive : BlendState.AlphaBlend;

    // ---- pictures ----------------------------------------------------------------------------

    /// <summary>The texture a picture is drawn from and where the picture starts in it (an atlas page holds many).</summary>
    Texture2D? TextureOf(Picture? picture, out Point at)
    {
        if (picture == null) { at = Point.Zero; return white; }
        return Pictures.TextureOf(picture, out at);
    }

    static Vector3 V3(NVector2 p) => new(p.X, p.Y, 0);

    public static XColor Premultiply(EColor c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new XColor(Math.Clamp(c.r, 0, 1) * a, Math.Clamp(c.g, 0, 1) * a, Math.Clamp(c.b, 0, 1) * a, a);
    }

    public void Dispose()
    {
        Pictures.Dispose();
        maskEffect.Dispose();
        plainEffect.Dispose();
        white.Dispose();
        rasterizer.Dispose();
        additive.Dispose();
        maskOnly.Dispose();
        stencilWrite.Dispose();
        stencilInside.Dispose();
        stencilOutside.Dispose();
    }
}
