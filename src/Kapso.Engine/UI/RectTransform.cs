using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle. Anchors (0..1 of the parent's
/// rectangle, minimum and maximum) say where the corners are pinned; <see cref="sizeDelta"/> is the
/// size beyond the anchors' span; <see cref="pivot"/> (0..1 of its own rectangle) is the point the
/// object's transform sits on. <see cref="anchoredPosition"/> is the pivot's offset from the anchor
/// reference point, and is a view onto the object's local position: a tween or code moving
/// <c>LocalPosition</c> moves the control, and <c>LocalScale</c>/<c>LocalRotation</c> scale and turn
/// it about its pivot. All values are canvas units (1080 x 1920 reference).
/// A freshly made rectangle reads its object's local position as its anchored position, so the
/// <c>position</c> key of a scene file is the anchored position of an interface object. Moved to
/// another parent, an object keeps the local position it was given (SetParent keeps the world place
/// by default); set <see cref="anchoredPosition"/> after moving it to place it by its anchors.
/// </summary>
public sealed class RectTransform : Component, IScreenLocatable
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    // The anchor reference point the object's local position was last measured against. When the
    // parent's rectangle or this object's anchors change, the local position is moved by the
    // difference, so the anchored position holds (as it does in an editor).
    Vector2 placedReference;
    // The parent that reference was measured in; null until the object was first placed under one.
    GameObject? placedParent;
    /// <summary>Set by a scroll view on its viewport: drawing under it is clipped to it.</summary>
    internal bool clipsChildren;

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = gameObject.LocalPosition;
            return new Vector2(lp.X, lp.Y) - placedReference;
        }
        set
        {
            Sync();
            var lp = gameObject.LocalPosition;
            var p = placedReference + value;
            if (p.X != lp.X || p.Y != lp.Y) gameObject.LocalPosition = new Vector3(p, lp.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, gameObject.LocalPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = gameObject.LocalPosition; gameObject.LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            if (OwnCanvas is { } canvas) { var cs = canvas.size; return new Rect(-cs.X / 2, -cs.Y / 2, cs.X, cs.Y); }
            var s = Size();
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle this wide or tall, whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>Sets both anchors and keeps the anchored position (the rectangle may move).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        var a = anchoredPosition;
        anchorMin = min;
        anchorMax = max;
        anchoredPosition = a;
    }

    // ---- geometry -------------------------------------------------------------------------

    internal Canvas? OwnCanvas => gameObject.GetComponent<Canvas>() is { IsRootCanvas: true } c ? c : null;

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 Size()
    {
        if (OwnCanvas is { } canvas) return canvas.size;
        if (anchorMin == anchorMax) return sizeDelta;
        return sizeDelta + ParentSize() * (anchorMax - anchorMin);
    }

    Vector2 ParentSize()
    {
        var p = gameObject.Parent;
        return p == null ? Vector2.Zero : UiGeometry.LocalRectOf(p).size;
    }

    /// <summary>The anchor reference point in the parent's local units.</summary>
    internal Vector2 CurrentReference()
    {
        var p = gameObject.Parent;
        if (p == null) return Vector2.Zero;
        var pr = UiGeometry.LocalRectOf(p);
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    /// <summary>Moves the object with its parent's rectangle when that changed (see the class notes).</summary>
    public void Sync()
    {
        if (OwnCanvas != null) return;
        SyncTo(CurrentReference());
    }

    /// <summary>As <see cref="Sync"/>, with the parent's local rectangle already known (the drawing walk).</summary>
    internal void SyncIn(in Rect parentRect)
    {
        var a = anchorMin + (anchorMax - anchorMin) * pivot;
        SyncTo(new Vector2(parentRect.x + parentRect.width * a.X, parentRect.y + parentRect.height * a.Y));
    }

    /// <summary>The local rectangle with the parent's local rectangle already known.</summary>
    internal Rect RectIn(in Rect parentRect)
    {
        var s = anchorMin == anchorMax ? sizeDelta : sizeDelta + parentRect.size * (anchorMax - anchorMin);
        return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
    }

    void SyncTo(Vector2 r)
    {
        var parent = gameObject.Parent;
        if (placedParent != null && parent != placedParent)
        {
            // Moved to another parent (SetParent keeps the world place by default): the local
            // position it was given there is right; only the reference is measured anew.
            placedParent = parent;
            placedReference = r;
            return;
        }
        placedParent = parent;
        if (r == placedReference) return;
        var d = r - placedReference;
        placedReference = r;
        var lp = gameObject.LocalPosition;
        gameObject.LocalPosition = new Vector3(lp.X + d.X, lp.Y + d.Y, lp.Z);
    }

    /// <summary>Brings every rectangle from the canvas down to this one up to date (world queries need it).</summary>
    public void SyncChain()
    {
        for (var p = gameObject.Parent; p != null; p = p.Parent)
        {
            var prt = p.GetComponent<RectTransform>();
            if (prt != null) { prt.SyncChain(); break; }
        }
        Sync();
    }

    /// <summary>
    /// The four corners in world units (screen pixels, origin bottom-left, y up): bottom-left,
    /// top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        SyncChain();
        var r = rect;
        var m = gameObject.WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The centre of the rectangle in world units (screen pixels, y up, from the canvas's world origin).</summary>
    public Vector2 WorldCenter()
    {
        SyncChain();
        return Vector2.Transform(rect.center, gameObject.WorldMatrix);
    }

    /// <summary>A screen point (pixels, origin top-left) in this rectangle's local units.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var world = UiGeometry.ScreenToWorld(screenPoint, gameObject);
        SyncChain();
        return gameObject.InverseTransformPoint(world);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenToLocal(screenPoint));

    public bool TryGetScreenPoint(out Vector2 point)
    {
        point = UiGeometry.WorldToScreen(WorldCenter(), gameObject);
        return gameObject.Runtime != null;
    }

    protected internal override void OnCloned(Component original)
    {
        if (original is RectTransform o) placedReference = o.placedReference; // placed anew under the copy's parent
    }

    protected internal override void OnShownInternal() => UiSystem.NotifyLayoutChildChanged(gameObject);
    protected internal override void OnHiddenInternal() => UiSystem.NotifyLayoutChildChanged(gameObject);
}

/// <summary>Conversions between screen pixels (origin top-left, y down), interface world units
/// (screen pixels, origin bottom-left, y up), canvas units and the world cameras' units.</summary>
public static class UiGeometry
{
    public static Vector2 ScreenToWorld(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);
    public static Vector2 WorldToScreen(Vector2 world, int screenHeight) => new(world.X, screenHeight - world.Y);

    /// <summary>A screen point (y down) as a world point of the canvas the object is drawn in.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen, GameObject inCanvas) =>
        Canvas.RootOf(inCanvas) is { } c ? c.ScreenToWorld(screen) : ScreenToWorld(screen, inCanvas.Runtime?.ScreenHeight ?? 1920);

    /// <summary>A world point of the canvas the object is drawn in as a screen point (y down).</summary>
    public static Vector2 WorldToScreen(Vector2 world, GameObject inCanvas) =>
        Canvas.RootOf(inCanvas) is { } c ? c.WorldToScreen(world) : WorldToScreen(world, inCanvas.Runtime?.ScreenHeight ?? 1920);

    /// <summary>The local rectangle of an object under a canvas: its RectTransform's, a root canvas's,
    /// or for a plain object without one, its parent's (it passes its parent's rectangle through).</summary>
    public static Rect LocalRectOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt != null) return rt.rect;
            var c = o.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) { var s = c.size; return new Rect(-s.X / 2, -s.Y / 2, s.X, s.Y); }
        }
        return default;
    }

    /// <summary>A screen point as a local point of a rectangle (like an editor's utility of that name).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        local = rt.ScreenToLocal(screenPoint);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);

    /// <summary>Where a world camera shows a world point, as an interface world point (screen pixels, y up).</summary>
    public static Vector2 CameraWorldToUiWorld(Camera camera, Vector2 worldPoint, int screenHeight) =>
        ScreenToWorld(camera.WorldToScreenPoint(worldPoint), screenHeight);

    /// <summary>The world point a camera shows under an interface world point.</summary>
    public static Vector2 UiWorldToCameraWorld(Camera camera, Vector2 uiWorld, int screenHeight) =>
        camera.ScreenToWorldPoint(WorldToScreen(uiWorld, screenHeight));
}
