using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop;

/// <summary>
/// Cuts an upright quad of one colour to a clip rectangle, its picture coordinates with it, so
/// that each pixel left samples what it sampled before: the same pixels as the scissor would
/// draw (clip edges are whole pixels), with no scissor needed, so the quad can share a batch with
/// unclipped draws. Quads that are turned, or shaded from corner to corner, are left as they are
/// for the scissor.
/// </summary>
public static class QuadCut
{
    /// <summary>
    /// Cuts the quad (corners top-left, top-right, bottom-right, bottom-left of its picture) to the
    /// clip where it can. False when the clip hides all of it.
    /// </summary>
    public static bool ToClip(ref VertexPositionColorTexture tl, ref VertexPositionColorTexture tr,
        ref VertexPositionColorTexture br, ref VertexPositionColorTexture bl, Rectangle clip)
    {
        if (tl.Position.Y != tr.Position.Y || tr.Position.X != br.Position.X || br.Position.Y != bl.Position.Y || bl.Position.X != tl.Position.X
            || tl.Color != tr.Color || tl.Color != br.Color || tl.Color != bl.Color
            || tl.TextureCoordinate.Y != tr.TextureCoordinate.Y || tr.TextureCoordinate.X != br.TextureCoordinate.X
            || br.TextureCoordinate.Y != bl.TextureCoordinate.Y || bl.TextureCoordinate.X != tl.TextureCoordinate.X)
            return true;
        float x0 = tl.Position.X, x1 = tr.Position.X, y0 = tl.Position.Y, y1 = bl.Position.Y;
        float left = clip.Left, right = clip.Right, top = clip.Top, bottom = clip.Bottom;
        if (MathF.Max(x0, x1) <= left || MathF.Min(x0, x1) >= right || MathF.Max(y0, y1) <= top || MathF.Min(y0, y1) >= bottom)
            return false;
        if (x0 == x1 || y0 == y1) return true;
        float cx0 = Math.Clamp(x0, left, right), cx1 = Math.Clamp(x1, left, right);
        float cy0 = Math.Clamp(y0, top, bottom), cy1 = Math.Clamp(y1, top, bottom);
        if (cx0 == x0 && cx1 == x1 && cy0 == y0 && cy1 == y1) return true;
        float u0 = tl.TextureCoordinate.X, u1 = tr.TextureCoordinate.X, v0 = tl.TextureCoordinate.Y, v1 = bl.TextureCoordinate.Y;
        // Mirrored quads (x1 < x0) cut the same way: each corner moves along its own edge.
        float nu0 = u0 + (u1 - u0) * ((cx0 - x0) / (x1 - x0)), nu1 = u0 + (u1 - u0) * ((cx1 - x0) / (x1 - x0));
        float nv0 = v0 + (v1 - v0) * ((cy0 - y0) / (y1 - y0)), nv1 = v0 + (v1 - v0) * ((cy1 - y0) / (y1 - y0));
        tl.Position.X = bl.Position.X = cx0; tr.Position.X = br.Position.X = cx1;
        tl.Position.Y = tr.Position.Y = cy0; bl.Position.Y = br.Position.Y = cy1;
        tl.TextureCoordinate.X = bl.TextureCoordinate.X = nu0; tr.TextureCoordinate.X = br.TextureCoordinate.X = nu1;
        tl.TextureCoordinate.Y = tr.TextureCoordinate.Y = nv0; bl.TextureCoordinate.Y = br.TextureCoordinate.Y = nv1;
        return true;
    }
}
