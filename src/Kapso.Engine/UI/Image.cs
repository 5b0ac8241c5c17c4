using System.Numerics;

namespace Kapso.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture stretched over its rectangle and tinted by its colour (a plain colour without a sprite).
/// Sliced: a sprite with a border keeps its corners and stretches its middle. Filled: only the
/// <see cref="fillAmount"/> part is drawn, horizontally (from the left, or the right with origin 1),
/// vertically (from the bottom, or the top with origin 1) or radially around the centre (origin
/// 0 bottom, 1 right, 2 top, 3 left; clockwise by default). A material with "GRADIENT_ON" covers the
/// picture with its own shape filled with the material's vertical gradient, as a world sprite does.
/// </summary>
public sealed class Image : Graphic, ISpriteHolder
{
    public Sprite? sprite { get; set; }
    /// <summary>Simple, sliced or filled (written <c>imageType</c> in scene files: <c>type</c> names the component there).</summary>
    public ImageType imageType = ImageType.Simple;

    public ImageType type
    {
        get => imageType;
        set => imageType = value;
    }

    public bool preserveAspect;
    /// <summary>
    /// Drawn on whole screen pixels: the picture is moved (never resized) so that its first corner
    /// (the top-left, unless turned) sits on a pixel corner. Something small that bobs on a loop
    /// (the tutorial's finger) then changes the screen only when it has moved a whole pixel, and
    /// the frames between it leaves as they are.
    /// </summary>
    public bool pixelSnap;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    float fill = 1;

    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0, 1);
    }

    public override float preferredWidth => sprite?.PixelRect.width ?? 0;
    public override float preferredHeight => sprite?.PixelRect.height ?? 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size (pictures are made at their 1080 x 1920 size).</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt == null || sprite == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.PixelRect.width, sprite.PixelRect.height);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        if (original is Image i) fill = i.fill;
    }

    public override void Draw(UiDrawContext ctx)
    {
        var col = DrawColor(ctx);
        if (col.a <= 0) return;
        var r = ctx.Rect;
        if (r.width <= 0 || r.height <= 0) return;
        var m = gameObject.WorldMatrix;
        var pic = sprite?.Picture;
        var src = sprite?.PixelRect ?? new Rect(0, 0, 1, 1);
        if (preserveAspect && sprite != null && imageType != ImageType.Sliced) r = FitAspect(r, src.width / Math.Max(1e-6f, src.height));
        int first = ctx.List.Commands.Count;
        switch (imageType)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(ctx, m, r, src, col);
                break;
            case ImageType.Filled:
                if (fill <= 0) return;
                if (fillMethod == FillMethod.Radial360) { DrawRadial(ctx, m, r, src, col); break; }
                DrawPart(ctx, m, r, src, col, FillPart());
                break;
            default:
                DrawPart(ctx, m, r, src, col, new Rect(0, 0, 1, 1));
                break;
        }
        if (pixelSnap) SnapToPixels(ctx.List, first);
        if (material != null && material.IsKeywordEnabled("GRADIENT_ON"))
        {
            // The closed capsule hides its toy: the toy's shape drawn again, filled with the material's
            // vertical gradient alone, so only its outline shows until the capsule bursts open.
            int last = ctx.List.Commands.Count;
            for (int i = first; i < last; i++)
            {
                var copy = ctx.List.Commands[i];
                if (copy.Kind != DrawKind.Quad) continue;
                copy.Picture = pic;
                copy.C0 = copy.C1 = material.gradientTop.WithAlpha(material.gradientTop.a * ctx.Alpha);
                copy.C2 = copy.C3 = material.gradientBottom.WithAlpha(material.gradientBottom.a * ctx.Alpha);
                copy.Blend = BlendMode.Silhouette;
                ctx.List.Add(copy);
            }
        }
    }

    /// <summary>Moves the quads drawn from <paramref name="first"/> on so that the first one's first corner is on a pixel corner.</summary>
    static void SnapToPixels(RenderList list, int first)
    {
        var commands = list.Commands;
        if (first >= commands.Count || commands[first].Kind != DrawKind.Quad) return;
        var p = commands[first].P0;
        var by = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) - p;
        for (int i = first; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Quad) continue;
            c.P0 += by; c.P1 += by; c.P2 += by; c.P3 += by;
            commands[i] = c;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) { float nw = h * aspect; return new Rect(r.x + (w - nw) / 2, r.y, nw, h); }
        float nh = w / aspect;
        return new Rect(r.x, r.y + (h - nh) / 2, w, nh);
    }

    /// <summary>The drawn part of a horizontal or vertical fill, as fractions of the rectangle (y up).</summary>
    Rect FillPart()
    {
        if (fillMethod == FillMethod.Horizontal)
            return fillOrigin == 1 ? new Rect(1 - fill, 0, fill, 1) : new Rect(0, 0, fill, 1);
        return fillOrigin == 1 ? new Rect(0, 1 - fill, 1, fill) : new Rect(0, 0, 1, fill);
    }

    /// <summary>Draws the fraction <paramref name="part"/> (0..1, y up) of the rectangle with the matching part of the sprite.</summary>
    void DrawPart(UiDrawContext ctx, in Matrix3x2 m, Rect r, Rect src, Color col, Rect part)
    {
        float x0 = r.x + r.width * part.x, x1 = r.x + r.width * part.xMax;
        float y0 = r.y + r.height * part.y, y1 = r.y + r.height * part.yMax;
        var source = new Rect(src.x + src.width * part.x, src.y + src.height * (1 - part.yMax), src.width * part.width, src.height * part.height);
        ctx.List.Quad(sprite?.Picture, source,
            ctx.ToScreen(m, new Vector2(x0, y1)), ctx.ToScreen(m, new Vector2(x1, y1)),
            ctx.ToScreen(m, new Vector2(x1, y0)), ctx.ToScreen(m, new Vector2(x0, y0)), col);
    }

    void DrawSliced(UiDrawContext ctx, in Matrix3x2 m, Rect r, Rect src, Color col)
    {
        var b = sprite!.Border; // left, bottom, right, top in pixels = canvas units
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // A rectangle smaller than the borders shrinks them evenly.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1;
        float sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1;
        Span<float> xs = stackalloc float[] { r.x, r.x + l * sx, r.xMax - ri * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bo * sy, r.yMax - t * sy, r.yMax };
        // Source columns and rows in picture pixels (rows y down: top row first).
        Span<float> us = stackalloc float[] { src.x, src.x + l, src.xMax - ri, src.xMax };
        Span<float> vs = stackalloc float[] { src.yMax, src.yMax - bo, src.y + t, src.y };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                var source = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                ctx.List.Quad(sprite.Picture, source,
                    ctx.ToScreen(m, new Vector2(xs[i], ys[j + 1])), ctx.ToScreen(m, new Vector2(xs[i + 1], ys[j + 1])),
                    ctx.ToScreen(m, new Vector2(xs[i + 1], ys[j])), ctx.ToScreen(m, new Vector2(xs[i], ys[j])), col);
            }
        }
    }

    void DrawRadial(UiDrawContext ctx, in Matrix3x2 m, Rect r, Rect src, Color col)
    {
        if (fill >= 1) { DrawPart(ctx, m, r, src, col, new Rect(0, 0, 1, 1)); return; }
        // Work in the unit square (centre 0.5, 0.5): the sweep starts at the origin side's middle.
        float start = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = fill * 360f * (fillClockwise ? -1 : 1);
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = 0;
        pts[n++] = Boundary(start);
        // Corners of the square lie at 45, 135, 225 and 315 degrees; add those the sweep passes.
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        float a = start;
        while (n < 7)
        {
            float nextCorner = dir > 0 ? MathF.Floor((a - 45f) / 90f + 1) * 90f + 45f : MathF.Ceiling((a - 45f) / 90f - 1) * 90f + 45f;
            if (dir > 0 ? nextCorner >= end : nextCorner <= end) break;
            pts[n++] = Boundary(nextCorner);
            a = nextCorner;
        }
        pts[n++] = Boundary(end);
        Span<DrawVertex> verts = stackalloc DrawVertex[(n - 1) * 3];
        var centre = new Vector2(0.5f, 0.5f);
        int v = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            verts[v++] = Vertex(ctx, m, r, src, centre, col);
            verts[v++] = Vertex(ctx, m, r, src, pts[i], col);
            verts[v++] = Vertex(ctx, m, r, src, pts[i + 1], col);
        }
        ctx.List.Triangles(sprite?.Picture, verts[..v]);
    }

    static Vector2 Boundary(float degrees)
    {
        float rad = degrees * Angles.DEG_TO_RAD;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = 0.5f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        return new Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    static DrawVertex Vertex(UiDrawContext ctx, in Matrix3x2 m, Rect r, Rect src, Vector2 unit, Color col) => new()
    {
        Position = ctx.ToScreen(m, new Vector2(r.x + r.width * unit.X, r.y + r.height * unit.Y)),
        Uv = new Vector2(src.x + src.width * unit.X, src.y + src.height * (1 - unit.Y)),
        Color = col,
    };
}
