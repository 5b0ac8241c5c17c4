/*
 * Paints the canvases and finds what a pointer touches by walking the same object tree in opposite
 * orders: DrawObject goes parents first, HitObject tries the last child first, so what is painted
 * later is hit sooner. Both start from the cached order that Sorted keeps. TryCapture stores the
 * press and drag targets in a state per pointer id, and OnCaptured judges later moves and the
 * release against that state, so a capture with the same id has to come first. Layout groups
 * marked dirty wait in a list until OnEndOfFrame rebuilds them and then syncs the rectangles.
 * OnAttached must run before any of this, since it stores the runtime used throughout.
 */
using System.Numerics;

namespace Kapso.Engine;

/// <summary>What a graphic needs to draw itself: the list, the group alpha, the screen and the canvas scale.</summary>
public sealed class UiDrawContext
{
    public RenderList List = null!;
    public float Alpha = 1;
    public int ScreenHeight;
    /// <summary>Screen pixels per canvas unit of the canvas being drawn.</summary>
    public float CanvasScale = 1;
    /// <summary>
    /// Unscaled clock time in seconds. Text blinks its caret by it in half-second steps: at 0.7 the
    /// test (int)(0.7 * 2) &amp; 1 gives 1, so the caret is hidden.
    /// </summary>
    public float Time;
    /// <summary>The canvas's world origin in screen pixels from the bottom-left.</summary>
    public Vector2 Origin;
    /// <summary>The local rectangle of the object being drawn.</summary>
    public Rect Rect;

    /// <summary>
    /// Maps a local point to screen pixels measured from the top-left. World y grows upwards and
    /// screen y downwards, hence the flip: with a ScreenHeight of 1920, an Origin y of 960 and a
    /// transformed y of 100, the sum is 1060 and the result is 860.
    /// </summary>
    public Vector2 ToScreen(in Matrix3x2 world, Vector2 local)
    {
        var w = Vector2.Transform(local, world) + Origin;
        return new Vector2(w.X, ScreenHeight - w.Y);
    }
}

/// <summary>
/// The interface toolkit's part of the frame loop: draws the shown canvases (render order 100, by
/// sorting order), routes pointer presses to the topmost control under the pointer (before taps on
/// world objects; a press on a control never reaches the world), keeps the focused text input, and
/// rebuilds layouts marked dirty at the end of the frame.
/// </summary>
public sealed class UiSystem : IRuntimeModule, IPointerRouter, IRenderPass
{
    public const int RENDER_ORDER = 100;
    /// <summary>Screen pixels a pointer must move (on a 1920-pixel-high screen) before a press becomes a drag.</summary>
    public const float DRAG_THRESHOLD = 10f;

    /// <summary>
    /// Registered canvases, nested ones included; Sorted picks out the roots.
    /// </summary>
    readonly List<Canvas> canvases = new();
    /// <summary>
    /// Cache filled by Sorted, valid only while canvasesDirty is false.
    /// </summary>
    readonly List<Canvas> sortedCanvases = new();
    readonly List<LayoutGroup> dirtyLayouts = new();
    /// <summary>
    /// Working copy used during a rebuild pass, so that groups marked meanwhile go into
    /// dirtyLayouts without disturbing the loop.
    /// </summary>
    readonly List<LayoutGroup> rebuilding = new();
    /// <summary>
    /// Keyed by pointer id. A state is created on first use and then reused, so each press has to
    /// overwrite what the last one left.
    /// </summary>
    readonly Dictionary<int, PointerState> pointers = new();
    readonly UiDrawContext draw = new();
    Runtime runtime = null!;
    long registrations;
    bool canvasesDirty;

    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
    }

    public int Order => 10;
    public int PointerPriority => 0;
    public int RenderOrder => RENDER_ORDER;
    public Runtime Runtime => runtime;
    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>The text input that takes typed characters, if any.</summary>
    public InputField? Focused { get; private set; }

    public void OnAttached(Runtime r)
    {
        runtime = r;
        TextSystem.Attach(r);
    }

    public void OnScreenChanged(int width, int height)
    {
        foreach (var c in canvases) c.Place(width, height, true);
    }

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        // The number settles ties between equal sorting orders, because List.Sort does not keep
        // equal items in place. A canvas removed and added again gets a higher number and so moves
        // in front of its equals.
        c.registration = registrations++;
        canvases.Add(c);
        canvasesDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (canvases.Remove(c)) canvasesDirty = true;
    }

    List<Canvas> Sorted()
    {
        if (canvasesDirty)
        {
            canvasesDirty = false;
            sortedCanvases.Clear();
            // Only roots are listed: a nested canvas is reached through its parent's tree and
            // would otherwise be drawn twice. The root test is made here and not again until
            // canvasesDirty is set.
            foreach (var c in canvases) if (c.IsRootCanvas) sortedCanvases.Add(c);
            sortedCanvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));
        }
        return sortedCanvases;
    }

    /// <summary>Call after changing a canvas's sorting order at run time.</summary>
    public void SortCanvases() => canvasesDirty = true;

    // ---- layout -------------------------------------------------------------------------------

    internal void MarkDirty(LayoutGroup g)
    {
        // The flag keeps a group in the list once however often it is marked, without searching
        // the list.
        if (g.queued) return;
        g.queued = true;
        dirtyLayouts.Add(g);
    }

    /// <summary>A child of a layout group was shown, hidden, added or removed: the group rebuilds at the end of the frame.</summary>
    internal static void NotifyLayoutChildChanged(GameObject child)
    {
        // The group is looked up through the child's parent, so the child must still be attached
        // when this is called for a removal. A parent without a runtime is left alone.
        var p = child.Parent;
        if (p == null || p.Runtime == null) return;
        var g = p.GetComponent<LayoutGroup>();
        if (g != null) g.MarkForRebuild();
    }

    public void OnEndOfFrame()
    {
        // Rebuilding comes before the sync below because a rebuild may resize rectangles, and
        // their children must then follow the new sizes.
        RebuildDirtyLayouts();
        // Rectangles follow their parents' changes before anyone reads world positions next frame.
        var sorted = Sorted();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (!c.gameObject.ActiveInHierarchy) continue;
            var cs = c.size;
            var kids = c.gameObject.Children;
            // The canvas rectangle is centred on its own origin: a size of 1080 by 1920 gives x
            // and y of -540 and -960. Inactive children are skipped with everything under them.
            for (int k = 0; k < kids.Count; k++) if (kids[k].ActiveSelf) SyncTree(kids[k], new Rect(-cs.X / 2, -cs.Y / 2, cs.X, cs.Y));
        }
    }

    static void SyncTree(GameObject o, Rect parentRect)
    {
        var rt = o.GetComponent<RectTransform>();
        // An object without a RectTransform hands its parent's rectangle on unchanged, so its
        // children are laid out as if it were not there.
        var rect = parentRect;
        if (rt != null) { rt.SyncIn(parentRect); rect = rt.RectIn(parentRect); }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].ActiveSelf) SyncTree(kids[i], rect);
    }

    internal void RebuildDirtyLayouts()
    {
        if (dirtyLayouts.Count == 0) return;
        // The list is moved out before any group runs. A group marked by another's rebuild lands
        // in dirtyLayouts and waits for the next call, so two groups that keep marking each other
        // cannot loop here.
        rebuilding.Clear();
        rebuilding.AddRange(dirtyLayouts);
        dirtyLayouts.Clear();
        // Parents first: a parent's rebuild may resize a child group, which then lays out its own children.
        rebuilding.Sort(static (a, b) => Depth(a.gameObject).CompareTo(Depth(b.gameObject)));
        foreach (var g in rebuilding)
        {
            // A group rebuilt at once since it was marked needs no second pass.
            if (!g.queued) continue;
            // Cleared before Rebuild so that a mark made during it queues the group again. A
            // destroyed or inactive group leaves the queue without being rebuilt, and with the
            // flag down it can be marked later.
            g.queued = false;
            if (!g.gameObject.IsDestroyed && g.gameObject.ActiveInHierarchy) g.Rebuild();
        }
    }

    static int Depth(GameObject o)
    {
        // Counts the parents: a root has depth 0 and its child 1, so a group inside another sorts
        // after it.
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // ---- drawing ------------------------------------------------------------------------------

    public void Render(RenderList list)
    {
        var sorted = Sorted();
        draw.List = list;
        draw.ScreenHeight = list.ScreenHeight;
        draw.Time = (float)runtime.Clock.UnscaledTime;
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (!c.gameObject.ActiveInHierarchy) continue;
            // Placing fits the canvas to the screen, so it has to come before the scale, origin
            // and size are read.
            c.Place(list.ScreenWidth, list.ScreenHeight);
            draw.CanvasScale = c.scaleFactor;
            draw.Origin = c.Origin;
            draw.Alpha = 1;
            var cs = c.size;
            DrawObject(c.gameObject, 1f, new Rect(-cs.X / 2, -cs.Y / 2, cs.X, cs.Y), true);
        }
    }

    // Parents first: each object's rectangle is worked out once from its parent's and handed down.
    void DrawObject(GameObject o, float alpha, Rect rect, bool isCanvas)
    {
        var comps = o.Components;
        bool clip = false;
        int group = 0;
        // A first pass over the components settles alpha, rectangle, clipping, layout and tint
        // before anything is painted, so a CanvasGroup or mask listed after a graphic still
        // counts. Nested group alphas multiply, 0.5 inside 0.5 giving 0.25, unless the inner group
        // ignores its parents and starts from its own value.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is DrawnTogether dt && dt.enabled) group = dt.Key;
            else if (c is RectTransform r)
            {
                // The canvas itself already received its final rectangle from Render; fitting it
                // into itself would apply its anchors a second time.
                if (!isCanvas) { r.SyncIn(rect); rect = r.RectIn(rect); }
                if (r.clipsChildren) clip = true;
            }
            else if (c is CanvasGroup cg) alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
            else if (c is RectMask2D) clip = true;
            else if (c is LayoutGroup lg && lg.enabled) lg.EnsureBuilt();
            else if (c is Selectable s) s.ApplyTint();
        }
        // Ends the walk for the whole subtree, including children whose group ignores parent
        // groups. It stands before BeginGroup and PushClip, so neither is left open.
        if (alpha <= 0) return;
        if (group != 0) draw.List.BeginGroup(group);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled)
            {
                // One context serves every object, so its alpha and rectangle are set again before
                // each Draw.
                draw.Alpha = alpha;
                draw.Rect = rect;
                // One broken control must not blank the whole interface.
                try { g.Draw(draw); }
                catch (Exception e) { runtime.Log.WarnOnce("uidraw:" + o.FullPath, $"{g.GetType().Name} on '{o.FullPath}' could not be drawn: {e}"); }
            }
        }
        // Pushed after the object's own graphics, so a mask cuts its children and not itself. Clip
        // and group close in the reverse order of opening.
        if (clip) draw.List.PushClip(ScreenBounds(o, rect));
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.ActiveSelf) DrawObject(k, alpha, rect, false);
        }
        if (clip) draw.List.PopClip();
        if (group != 0) draw.List.EndGroup();
    }

    /// <summary>
    /// Gives the upright box around the four transformed corners, in top-left screen pixels. For a
    /// rotated object it is larger than the rectangle: a 100 by 100 square turned 45 degrees yields
    /// a box about 141 on each side.
    /// </summary>
    Rect ScreenBounds(GameObject o, Rect r)
    {
        var m = o.WorldMatrix;
        int h = runtime.ScreenHeight;
        var origin = draw.Origin;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        p[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        p[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        p[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float sx = p[i].X + origin.X, sy = h - (p[i].Y + origin.Y);
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx);
            y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- hit testing --------------------------------------------------------------------------

    /// <summary>The topmost shown object under a screen point (origin top-left) whose graphic takes the pointer.</summary>
    public GameObject? HitTest(Vector2 screenPoint)
    {
        var sorted = Sorted();
        // Runs from the last drawn canvas back to the first, so the one in front wins.
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            if (!c.gameObject.ActiveInHierarchy) continue;
            c.Place(runtime.ScreenWidth, runtime.ScreenHeight);
            var world = c.ScreenToWorld(screenPoint);
            var hit = HitObject(c.gameObject, world, true);
            if (hit != null) return hit;
        }
        return null;
    }

    static GameObject? HitObject(GameObject o, Vector2 world, bool raycasts)
    {
        var comps = o.Components;
        RectTransform? rt = null;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The rectangle is synced here because a hit test can come between a change and the
            // next drawing or end of frame.
            if (c is RectTransform r) { rt = r; r.Sync(); if (r.clipsChildren) clip = true; }
            else if (c is CanvasGroup cg) raycasts = cg.ignoreParentGroups ? cg.blocksRaycasts : raycasts && cg.blocksRaycasts;
            else if (c is RectMask2D) clip = true;
        }
        Vector2 local = default;
        bool haveLocal = false;
        if (clip)
        {
            local = o.InverseTransformPoint(world);
            haveLocal = true;
            var r = rt?.rect ?? UiGeometry.LocalRectOf(o);
            // A point outside a clipping object rules out the whole subtree, the object's own
            // graphic included.
            if (!r.Contains(local)) return null;
        }
        var kids = o.Children;
        // Children are painted over their parent and later ones over earlier ones, so they are
        // tried last to first and before the object itself.
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var k = kids[i];
            if (!k.ActiveSelf) continue;
            var hit = HitObject(k, world, raycasts);
            if (hit != null) return hit;
        }
        // Tested only after the children, because a deeper group that ignores its parents can take
        // the pointer even when this object may not.
        if (!raycasts) return null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.raycastTarget && g.enabled)
            {
                // The inverse transform is worked out at most once per object, and only if a clip
                // or a graphic needs it.
                if (!haveLocal) { local = o.InverseTransformPoint(world); haveLocal = true; }
                if (g.RaycastRect().Contains(local)) return o;
            }
        }
        return null;
    }

    // ---- pointer routing ----------------------------------------------------------------------

    PointerState StateOf(int id)
    {
        if (!pointers.TryGetValue(id, out var s)) pointers[id] = s = new PointerState();
        return s;
    }

    public bool TryCapture(in PointerEvent e)
    {
        // Any hit graphic captures the press, even with no handler above it, which keeps the press
        // from the world. A miss drops the text focus and returns false.
        var hit = HitTest(e.Position);
        if (hit == null)
        {
            if (e.Id == 0 || Focused != null) Unfocus();
            return false;
        }
        var d = StateOf(e.Id).Data;
        d.pointerId = e.Id;
        d.position = d.pressPosition = e.Position;
        d.delta = Vector2.Zero;
        d.pointerPressRaycast = d.pointerEnter = hit;
        d.dragging = false;
        d.eligibleForClick = true;
        var field = hit.GetComponentInParent<InputField>();
        // A press inside the focused field keeps the focus. Elsewhere the focus goes before the
        // press handlers run, so one of them can focus another field without losing it again.
        if (Focused != null && field != Focused) Unfocus();
        var downObj = FindHandler<IPointerDownHandler>(hit);
        if (downObj != null) Execute<IPointerDownHandler>(downObj, d, static (h, ev) => h.OnPointerDown(ev));
        // Falls back to a click handler so that an object which hears only taps can still be
        // clicked.
        d.pointerPress = downObj ?? FindHandler<IPointerClickHandler>(hit);
        d.pointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, ev) => h.OnInitializePotentialDrag(ev));
        return true;
    }

    public void OnCaptured(in PointerEvent e)
    {
        var d = StateOf(e.Id).Data;
        // Taken before position is overwritten, so it is the movement since this pointer's
        // previous event.
        d.delta = e.Position - d.position;
        d.position = e.Position;
        if (e.Kind == PointerKind.Move)
        {
            if (d.pointerDrag == null || d.pointerDrag.IsDestroyed) return;
            if (!d.dragging)
            {
                // Scaled by screen height to keep the same feel: at 1280 pixels high the threshold
                // is 10 * 1280 / 1920, about 6.7 pixels. Squares are compared to spare a square
                // root.
                float threshold = DRAG_THRESHOLD * runtime.ScreenHeight / 1920f;
                if (Vector2.DistanceSquared(d.position, d.pressPosition) < threshold * threshold) return;
                d.dragging = true;
                Execute<IBeginDragHandler>(d.pointerDrag, d, static (h, ev) => h.OnBeginDrag(ev));
                // When press and drag belong to the same object, as on a Slider, the press is kept
                // and its release still reaches that object.
                if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
                {
                    // The drag belongs to a scroll view: the control pressed inside it gives the press up.
                    Execute<IPointerUpHandler>(d.pointerPress, d, static (h, ev) => h.OnPointerUp(ev));
                    d.pointerPress = null;
                    d.eligibleForClick = false;
                }
            }
            // The move that starts the drag also delivers the first OnDrag.
            if (d.dragging && d.pointerDrag != null)
                Execute<IDragHandler>(d.pointerDrag, d, static (h, ev) => h.OnDrag(ev));
            return;
        }
        // Release or cancel.
        var over = e.Kind == PointerKind.Up ? HitTest(e.Position) : null;
        // Null on a cancel, which therefore sends the pointer-up and any end of drag but no click.
        d.pointerEnter = over;
        if (d.pointerPress != null)
        {
            Execute<IPointerUpHandler>(d.pointerPress, d, static (h, ev) => h.OnPointerUp(ev));
            // Compares the click handlers' objects and not the graphics hit, so pressing a
            // button's label and releasing on its background still counts as a click.
            var clickObj = over == null ? null : FindHandler<IPointerClickHandler>(over);
            if (e.Kind == PointerKind.Up && d.eligibleForClick && clickObj == d.pointerPress)
            {
                d.clickCount++;
                Execute<IPointerClickHandler>(clickObj, d, static (h, ev) => h.OnPointerClick(ev));
            }
        }
        if (d.dragging && d.pointerDrag != null)
            Execute<IEndDragHandler>(d.pointerDrag, d, static (h, ev) => h.OnEndDrag(ev));
        // The state object is reused, so the targets are cleared to keep later events from
        // reaching this press's objects.
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.eligibleForClick = false;
    }

    public bool OnWheel(Vector2 screenPoint, float notches)
    {
        var hit = HitTest(screenPoint);
        if (hit == null) return false;
        var target = FindHandler<IScrollHandler>(hit);
        if (target != null)
        {
            // The wheel keeps its own state under id -1, so scrolling does not change the position
            // or targets of a pointer that is pressed.
            var d = StateOf(-1).Data;
            d.position = screenPoint;
            d.scrollDelta = notches;
            Execute<IScrollHandler>(target, d, static (h, ev) => h.OnScroll(ev));
        }
        // True over any hit graphic, whether or not something there scrolls.
        return true;
    }

    /// <summary>The object itself or the nearest parent with an enabled component of kind T.</summary>
    public static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            // A disabled handler is passed over and the search goes on upwards, so a parent may
            // receive the event instead. The root canvas is the last object looked at.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return o;
            if (o.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    /// <summary>
    /// A component that is neither a Behaviour nor a Graphic has no enabled state tested here and
    /// counts as live.
    /// </summary>
    static bool IsLive(Component c) => c is Behaviour b ? b.enabled : c is not Graphic g || g.enabled;

    /// <summary>Calls every enabled handler of kind T on the object (a failing handler is logged).</summary>
    public void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsLive(comps[i]))
            {
                // Caught per handler, so the remaining handlers on the object and the rest of the
                // pointer sequence still run.
                try { call(h, data); }
                catch (Exception ex) { runtime.Log.Error($"{comps[i].GetType().Name} on '{target.FullPath}' failed on a pointer event: {ex}"); }
            }
        }
    }

    // ---- text input focus ---------------------------------------------------------------------

    internal void Focus(InputField field)
    {
        // Focusing the field that already has the focus must not send it OnFocusLost.
        if (Focused == field) return;
        Unfocus();
        Focused = field;
    }

    public void Unfocus()
    {
        var f = Focused;
        if (f == null) return;
        // Cleared before the call, so OnFocusLost sees no focused field and a nested Unfocus
        // returns at once.
        Focused = null;
        f.OnFocusLost();
    }
}
