using System.Numerics;

namespace Kapso.Engine;

public enum CanvasWorldOrigin { BottomLeft, Center }

public enum ScreenMatchMode
{
    /// <summary>The whole reference area is always visible; the canvas grows in the other direction.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference area in either direction (some of it may be cut off).</summary>
    Shrink,
    /// <summary>Blend between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of an interface: every object under it is laid out in canvas units, scaled from the
/// reference size (1080 x 1920) to the screen. The canvas places its own object so that the world
/// position of everything under it is in screen pixels with the origin at the bottom-left, y up.
/// Canvases draw after the world, lowest <see cref="sortingOrder"/> first, and take pointer presses
/// topmost first. A canvas under another canvas is drawn with its parent as an ordinary group.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>
    /// Where world position (0, 0) of the interface lies: the screen's bottom-left corner (the
    /// default, as an overlay canvas), or its centre, so that world x of a control and an anchored
    /// x measured from a centred anchor share their zero (the carousel compares the two).
    /// </summary>
    public CanvasWorldOrigin worldOrigin = CanvasWorldOrigin.BottomLeft;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>Expand by default: a portrait game keeps its whole 9:16 design on any window.</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public float matchWidthOrHeight = 0.5f;

    int placedWidth, placedHeight;
    internal long registration;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 size { get; private set; } = new(1080, 1920);
    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1;

    public bool IsRootCanvas
    {
        get
        {
            for (var p = gameObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public static float ScaleFor(int width, int height, Vector2 reference, ScreenMatchMode mode, float match)
    {
        float sx = width / Math.Max(1f, reference.X), sy = height / Math.Max(1f, reference.Y);
        return mode switch
        {
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            ScreenMatchMode.MatchWidthOrHeight => MathF.Exp(MathF.Log(sx) + (MathF.Log(sy) - MathF.Log(sx)) * Math.Clamp(match, 0, 1)),
            _ => Math.Min(sx, sy),
        };
    }

    /// <summary>Fits the canvas to the screen (called on show, on screen changes and before drawing).</summary>
    internal void Place(int width, int height, bool force = false)
    {
        if (!force && width == placedWidth && height == placedHeight && PlacedTransformHolds()) return;
        placedWidth = width;
        placedHeight = height;
        float s = ScaleFor(width, height, referenceResolution, screenMatchMode, matchWidthOrHeight);
        if (s <= 0) s = 1;
        scaleFactor = s;
        size = new Vector2(width / s, height / s);
        var go = gameObject;
        var parentScale = go.Parent?.LossyScale ?? Vector2.One;
        var wantScale = new Vector2(parentScale.X == 0 ? s : s / parentScale.X, parentScale.Y == 0 ? s : s / parentScale.Y);
        if (go.LocalScale != wantScale) go.LocalScale = wantScale;
        var z = go.Position.Z;
        var o = Origin;
        var want = new Vector3(width / 2f - o.X, height / 2f - o.Y, z);
        if (go.Position != want) go.Position = want;
    }

    bool PlacedTransformHolds()
    {
        var p = gameObject.Position;
        var o = Origin;
        return Math.Abs(p.X + o.X - placedWidth / 2f) < 0.01f && Math.Abs(p.Y + o.Y - placedHeight / 2f) < 0.01f;
    }

    /// <summary>Where world (0, 0) is, in screen pixels from the bottom-left corner.</summary>
    public Vector2 Origin => worldOrigin == CanvasWorldOrigin.Center ? new Vector2(placedWidth / 2f, placedHeight / 2f) : Vector2.Zero;

    /// <summary>A screen point (pixels, origin top-left, y down) as an interface world point of this canvas.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => new(screen.X - Origin.X, placedHeight - screen.Y - Origin.Y);

    /// <summary>An interface world point of this canvas as a screen point (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world) => new(world.X + Origin.X, placedHeight - (world.Y + Origin.Y));

    /// <summary>The root canvas an object is drawn in, if any.</summary>
    public static Canvas? RootOf(GameObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    /// <summary>A screen point (pixels, origin top-left) in canvas units from the canvas's bottom-left corner.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => new(screen.X / scaleFactor, (placedHeight - screen.Y) / scaleFactor);

    /// <summary>A point in canvas units from the bottom-left corner as a screen point (origin top-left).</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint) => new(canvasPoint.X * scaleFactor, placedHeight - canvasPoint.Y * scaleFactor);

    protected internal override void OnShownInternal()
    {
        var r = Runtime;
        Place(r.ScreenWidth, r.ScreenHeight, true);
        r.Module<UiSystem>().AddCanvas(this);
    }

    protected internal override void OnHiddenInternal() => gameObject.Runtime?.FindModule<UiSystem>()?.RemoveCanvas(this);
    protected internal override void OnDestroyedInternal() => gameObject.Runtime?.FindModule<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>Fades, disables or makes pointer-transparent a whole group of controls.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    /// <summary>Controls in the group take taps but do not act (buttons, toggles, sliders, inputs).</summary>
    public bool interactable = true;
    /// <summary>False: the group's graphics are not hit by the pointer (what lies behind takes it).</summary>
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing of everything under it to its rectangle (and taps outside it miss).</summary>
public sealed class RectMask2D : Component { }
