/*
 * Puts sprites and sprite masks into the world's draw list. Both components register with the
 * WorldRenderer when shown and leave it when hidden or destroyed; in between, it calls them once
 * for each camera that sees their layer. For each camera the masks are drawn first, so the stencil
 * is ready when sprites that test against it follow. Both build a rectangle around the sprite's
 * pivot, move it through the object's world matrix and then map it to pixels with the camera's
 * view.
 */
using System.Numerics;

namespace Kapso.Engine;

public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Draws a sprite at its object's transform in the world.</summary>
public sealed class SpriteRenderer : Component, IWorldDrawable, IScreenLocatable, IColored, ISpriteHolder
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;
    public MaskInteraction maskInteraction;
    public Material? material;

    /// <summary>
    /// Read again at each frame's sort, so changing the field takes effect on the next render
    /// without registering again.
    /// </summary>
    public int SortingOrder => sortingOrder;

    /// <summary>The four world corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public bool TryGetWorldCorners(out Vector2 tl, out Vector2 tr, out Vector2 br, out Vector2 bl)
    {
        tl = tr = br = bl = default;
        if (sprite == null) return false;
        var size = sprite.WorldSize;
        float x0 = -sprite.Pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.Pivot.Y * size.Y, y1 = y0 + size.Y;
        // Mirrors about the pivot, not the centre, and keeps x0 below x1. With width 4 and pivot
        // 0.25 the span -1..3 becomes -3..1.
        if (flipX) (x0, x1) = (-x1, -x0);
        if (flipY) (y0, y1) = (-y1, -y0);
        var m = gameObject.WorldMatrix;
        // Corners are named after the source picture, so a flip swaps their positions: in the
        // example above, flipX puts the picture's top-left at x = 1 and its top-right at x = -3.
        // The quad can then keep its source rectangle unchanged.
        tl = Vector2.Transform(new Vector2(flipX ? x1 : x0, flipY ? y0 : y1), m);
        tr = Vector2.Transform(new Vector2(flipX ? x0 : x1, flipY ? y0 : y1), m);
        br = Vector2.Transform(new Vector2(flipX ? x0 : x1, flipY ? y1 : y0), m);
        bl = Vector2.Transform(new Vector2(flipX ? x1 : x0, flipY ? y1 : y0), m);
        return true;
    }

    public void Draw(RenderList list, in CameraView view)
    {
        // A fully transparent sprite adds no command at all, which also skips its gradient
        // overlay.
        if (sprite == null || color.a <= 0) return;
        if (!TryGetWorldCorners(out var tl, out var tr, out var br, out var bl)) return;
        var stencil = maskInteraction switch
        {
            MaskInteraction.VisibleInsideMask => StencilMode.Inside,
            MaskInteraction.VisibleOutsideMask => StencilMode.Outside,
            _ => StencilMode.None,
        };
        // Must stay directly before the gradient step, which takes the last command in the list as
        // its starting point.
        list.Quad(sprite.Picture, sprite.PixelRect, view.ToScreen(tl), view.ToScreen(tr), view.ToScreen(br), view.ToScreen(bl), color, stencil);
        if (material != null && material.IsKeywordEnabled("GRADIENT_ON"))
        {
            // The reveal's closed capsule: the toy's shape filled with a vertical gradient over it, so the
            // toy cannot be made out until the keyword is switched off. It fades with the sprite.
            var copy = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Commands)[^1];
            // C0 and C1 belong to the picture's top corners, C2 and C3 to its bottom ones, so the
            // gradient turns and flips with the sprite. The struct was copied out of the list, so
            // these edits leave the first quad as it was.
            copy.C0 = copy.C1 = material.gradientTop.WithAlpha(material.gradientTop.a * color.a);
            copy.C2 = copy.C3 = material.gradientBottom.WithAlpha(material.gradientBottom.a * color.a);
            copy.Blend = BlendMode.Silhouette;
            list.Add(copy);
        }
    }

    /// <summary>
    /// Gives the middle of the drawn sprite, which differs from the object's position when the
    /// pivot is off centre. Fails without a sprite or when no registered camera sees the object's
    /// layer.
    /// </summary>
    public bool TryGetScreenPoint(out Vector2 point)
    {
        point = default;
        if (!TryGetWorldCorners(out var tl, out _, out var br, out _)) return false;
        var cam = Runtime.Module<WorldRenderer>().CameraFor(gameObject);
        if (cam == null) return false;
        // The midpoint of two opposite corners is the centre even when the sprite is rotated,
        // scaled or flipped.
        point = cam.WorldToScreenPoint((tl + br) / 2);
        return true;
    }

    /// <summary>
    /// Showing again after hiding gives a new sequence number, so the sprite then draws after
    /// others with an equal sorting order.
    /// </summary>
    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().Add(this);
    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
    /// <summary>
    /// Removing a sprite that hiding has already removed does nothing, so both callbacks may run.
    /// </summary>
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.Remove(this);
}

/// <summary>
/// A mask: sprites marked visible inside (or outside) a mask show only where a mask's sprite is
/// opaque (the machine's glass shows the capsules only inside its body).
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? sprite;
    /// <summary>Scales the mask's sprite without scaling the object.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>
    /// Called after the renderer has cleared the mask for this camera, so several masks add up to
    /// one area. Without a sprite this one adds nothing to it.
    /// </summary>
    internal void DrawMask(RenderList list, in CameraView view)
    {
        if (sprite == null) return;
        // The extra scale is applied before the pivot offset, so the mask grows around its pivot:
        // size 2 with a centred pivot extends it equally on both sides.
        var s = sprite.WorldSize * size;
        float x0 = -sprite.Pivot.X * s.X, x1 = x0 + s.X;
        float y0 = -sprite.Pivot.Y * s.Y, y1 = y0 + s.Y;
        var m = gameObject.WorldMatrix;
        list.Quad(sprite.Picture, sprite.PixelRect,
            view.ToScreen(Vector2.Transform(new(x0, y1), m)), view.ToScreen(Vector2.Transform(new(x1, y1), m)),
            view.ToScreen(Vector2.Transform(new(x1, y0), m)), view.ToScreen(Vector2.Transform(new(x0, y0), m)),
            Color.white, StencilMode.Write);
    }

    protected internal override void OnShownInternal() => Runtime.Module<WorldRenderer>().AddMask(this);
    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.RemoveMask(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<WorldRenderer>()?.RemoveMask(this);
}
