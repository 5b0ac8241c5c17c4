/*
 * Scrolls a content rectangle inside a view rectangle by changing the content's anchored position.
 * Drag, wheel and ScrollIntoView each work out a wanted position, ask CalculateOffset how far that
 * leaves a gap at the view's edges, and hand the result to SetContentPosition. OnLateFrame then
 * glides or springs the content, estimates the drag velocity and reports changes. The helpers read
 * the shared viewBounds and contentBounds, so UpdateBounds must run before Normalized or
 * CalculateOffset.
 */
using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// Unrestricted makes CalculateOffset return zero, so no edge holds the content. Elastic lets it
/// pass an edge and springs it back in OnLateFrame. Clamped applies the correction in the same step
/// as the move.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>Told when a press lands on something that may become a drag (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>
/// A scrolling view: its children "viewport/content" (unless <see cref="viewport"/> and
/// <see cref="content"/> name others). Dragging moves the content; let go, it glides on with its
/// velocity (content units per second) decaying by <see cref="decelerationRate"/> per second, and
/// springs back inside the viewport with elastic edges (<see cref="elasticity"/> seconds), or stops
/// at them when clamped. Every change of position is reported through <see cref="onValueChanged"/>
/// (the normalised position). Drag begin and end reach every behaviour on the view's object that
/// asks. The content is clipped to the viewport.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Canvas units scrolled per wheel notch at sensitivity 1.</summary>
    public const float WHEEL_STEP = 60f;

    /// <summary>
    /// While null, looked up by name under the view on each use, so content created later is still
    /// found.
    /// </summary>
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the edge spring; smaller values pull back faster. SmoothDamp raises it to
    /// at least 0.0001, so zero does not divide by zero.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The share of velocity left after one second: at 0.135, a glide of 1000 units per second has
    /// slowed to 135 a second later.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1;
    public GameEvent<Vector2> onValueChanged = new();
    /// <summary>Content units per second.</summary>
    public Vector2 velocity;

    /// <summary>
    /// While set, OnLateFrame neither glides nor springs the content, leaving its position to
    /// OnDrag.
    /// </summary>
    bool dragging;
    /// <summary>
    /// The first two are fixed when a drag begins: the pointer in the view's local units and the
    /// content's anchored position. prevPosition is the anchored position at the end of the last
    /// late frame, from which drag velocity is measured.
    /// </summary>
    Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    /// <summary>
    /// Both current rectangles are in the view's local units, which makes their edges directly
    /// comparable. The prev pair holds what OnLateFrame last recorded.
    /// </summary>
    Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    bool hasPrev;

    public bool isDragging => dragging;

    RectTransform? View
    {
        get
        {
            if (viewport == null)
            {
                var v = gameObject.Find("viewport") ?? gameObject.Find("Viewport");
                viewport = v?.GetComponent<RectTransform>();
            }
            // Set on each read, so a viewport assigned from code is clipped too. The fallback to
            // the view's own rectangle is neither clipped nor stored, so a viewport child added
            // later is still picked up.
            if (viewport != null) viewport.clipsChildren = true;
            return viewport ?? gameObject.GetComponent<RectTransform>();
        }
    }

    RectTransform? Content
    {
        get
        {
            if (content == null)
            {
                var v = View?.gameObject;
                var c = v?.Find("content") ?? v?.Find("Content");
                content = c?.GetComponent<RectTransform>();
            }
            return content;
        }
    }

    /// <summary>
    /// The property is read for its side effect: it finds the viewport and turns clipping on
    /// without waiting for a bounds update.
    /// </summary>
    protected override void OnCreated() => _ = View;
    protected internal override void OnShownInternal() => _ = View;

    /// <summary>Scroll position, 0..1 on each axis (0 = left or bottom).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(Normalized(0), Normalized(1));
        }
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => SetNormalized(value, 1); }

    float Normalized(int axis)
    {
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        // With nothing hidden there is no range to divide by, so the answer is just 0 or 1.
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        // With a view of 400 starting at -200 and content of 1000 starting at -500, this gives 300
        // / 600 = 0.5. The result is not clamped, so content pulled past an edge reads below 0 or
        // above 1.
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(float value, int axis)
    {
        var c = Content;
        if (c == null) return;
        UpdateBounds();
        float cSize = axis == 0 ? contentBounds.width : contentBounds.height;
        float vSize = axis == 0 ? viewBounds.width : viewBounds.height;
        float vMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float cMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        float hidden = cSize - vSize;
        // Inverts Normalized. With a view from -200 to 200 and content 1000 high, value 1 wants
        // the content's bottom at -200 - 600 = -800, which puts its top at 200, level with the
        // view's top.
        float wantMin = vMin - value * hidden;
        float delta = wantMin - cMin;
        // Skips moves too small to matter, so setting the current value again leaves the content
        // untouched.
        if (Math.Abs(delta) < 0.001f) return;
        var p = c.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        c.anchoredPosition = p;
        UpdateBounds();
    }

    /// <summary>Stops gliding at once.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Scrolls (vertically) just far enough that <paramref name="child"/>, a control in the content,
    /// lies inside the viewport, with a little room: the keyboard focus moving down a list.
    /// </summary>
    public void ScrollIntoView(RectTransform child, float margin = 20)
    {
        var view = View;
        var c = Content;
        if (!vertical || view == null || c == null || !child.gameObject.IsChildOf(c.gameObject)) return;
        Span<Vector2> v = stackalloc Vector2[4];
        Span<Vector2> r = stackalloc Vector2[4];
        view.GetWorldCorners(v);
        child.GetWorldCorners(r);
        float vBottom = Math.Min(v[0].Y, v[2].Y), vTop = Math.Max(v[0].Y, v[2].Y);
        float rBottom = Math.Min(r[0].Y, r[2].Y), rTop = Math.Max(r[0].Y, r[2].Y);
        float viewHeight = view.rect.height;
        if (viewHeight <= 0) return;
        // Corners are in screen pixels but the content moves in canvas units. A view 400 units
        // high drawn 200 pixels high gives 2 units per pixel.
        float unitsPerPixel = viewHeight / Math.Max(1e-3f, vTop - vBottom);
        float shift = 0; // in world (screen) pixels, up positive
        // The top is tested first, so a child sticking out at both ends is aligned by its top. At
        // 2 units per pixel, a row 30 pixels below the view with margin 20 gives -30 - 10 = -40
        // pixels, and the content rises 80 units.
        if (rTop > vTop) shift = rTop - vTop + margin / unitsPerPixel;
        else if (rBottom < vBottom) shift = rBottom - vBottom - margin / unitsPerPixel;
        if (shift == 0) return;
        // Leftover glide would carry the child away from the place chosen here.
        StopMovement();
        // Content moves opposite to what must come into view: a row below the view needs the content up.
        var position = c.anchoredPosition - new Vector2(0, shift * unitsPerPixel);
        UpdateBounds();
        // The margin may ask for more than the content has at its ends; this correction takes the
        // excess back, except when movement is unrestricted.
        var offset = CalculateOffset(position - c.anchoredPosition);
        SetContentPosition(position + offset);
        UpdateBounds();
    }

    void UpdateBounds()
    {
        var v = View;
        var c = Content;
        viewBounds = v?.rect ?? default;
        if (c == null || v == null) { contentBounds = default; return; }
        Span<Vector2> corners = stackalloc Vector2[4];
        // Must come before the view's WorldMatrix is read: it syncs the chain of rectangles above
        // the content, which can move a viewport that holds it.
        c.GetWorldCorners(corners);
        Matrix3x2.Invert(v.gameObject.WorldMatrix, out var inv);
        // The box around all four transformed corners is taken, so scaled or turned content still
        // gets an upright rectangle in the view's units.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(corners[i], inv);
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
            y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        float w = x1 - x0, h = y1 - y0;
        float cx = x0 + w / 2, cy = y0 + h / 2;
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        float ex = viewBounds.width - w, ey = viewBounds.height - h;
        // Keeps the pivot's side in place while widening. In the vertical case below, content 100
        // high in a view of 400 with pivot 1 moves its centre down 150, and its top edge stays
        // where it was.
        if (ex > 0) { cx -= ex * (c.pivot.X - 0.5f); w = viewBounds.width; }
        if (ey > 0) { cy -= ey * (c.pivot.Y - 0.5f); h = viewBounds.height; }
        contentBounds = new Rect(cx - w / 2, cy - h / 2, w, h);
    }

    /// <summary>
    /// Returns the correction that closes a gap between content and view once the content has moved
    /// by delta; zero means no gap. If the content's top would lie at 150 and the view's at 200,
    /// offset.Y is 50. UpdateBounds makes the content at least as large as the view, so an axis has
    /// a gap at one edge at most.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = contentBounds.xMin + delta.X, max = contentBounds.xMax + delta.X;
            float maxOffset = viewBounds.xMax - max, minOffset = viewBounds.xMin - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float min = contentBounds.yMin + delta.Y, max = contentBounds.yMax + delta.Y;
            float maxOffset = viewBounds.yMax - max, minOffset = viewBounds.yMin - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns the overshoot asked for into the smaller one shown, which approaches viewSize but does
    /// not reach it. Pulling 100 past the edge of a 400 view shows about 48.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    /// <summary>
    /// The one place where drag, wheel and glide write the position, so an axis that is switched
    /// off stays put here. Callers must have checked that Content is not null. Bounds are refreshed
    /// after a move because later steps read them.
    /// </summary>
    void SetContentPosition(Vector2 position)
    {
        var c = Content!;
        var now = c.anchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position != now)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// A press alone stops the glide, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        var v = View;
        // Returning here leaves dragging false, so the OnDrag calls that follow do nothing.
        if (!isActiveAndEnabled || v == null || Content == null) return;
        UpdateBounds();
        pointerStartLocal = v.ScreenToLocal(e.position);
        contentStartPosition = Content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        var v = View;
        if (!dragging || !isActiveAndEnabled || v == null || Content == null) return;
        UpdateBounds();
        var pointerDelta = v.ScreenToLocal(e.position) - pointerStartLocal;
        // Measured from the start of the drag rather than the last event, so the rubber-band
        // reduction does not build up from one event to the next.
        var position = contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - Content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Position already sits on the edge after adding the offset; subtracting the damped
            // stretch puts it back past the edge by less than the pointer moved.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is kept, and the next OnLateFrame glides on with it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || Content == null) return;
        UpdateBounds();
        // A positive scrollDelta moves the content down, showing what lies above; in a view that
        // scrolls only sideways it moves the content right.
        var delta = new Vector2(0, -e.scrollDelta * WHEEL_STEP * scrollSensitivity);
        if (!vertical && horizontal) delta = new Vector2(-delta.Y, 0);
        var position = Content.anchoredPosition + delta;
        var offset = CalculateOffset(position - Content.anchoredPosition);
        // Elastic content may overshoot here; OnLateFrame springs it back.
        if (movementType == MovementType.Clamped) position += offset;
        SetContentPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Without this, a drag cut short by hiding would leave the flag set and block gliding and
    /// springing afterwards.
    /// </summary>
    protected override void OnHidden() => dragging = false;

    protected override void OnLateFrame()
    {
        var c = Content;
        if (c == null) return;
        float dt = Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The glide's velocity feeds the spring, so content arriving fast runs on past
                    // the edge before it returns.
                    pos = SmoothDamp(pos, pos + off, ref vel, elasticity, dt);
                    if (Math.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the power dt makes the slowdown independent of the frame
                    // rate.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (Math.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - c.anchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            // Must run before prevPosition is overwritten below. Blending by dt * 10, about a
            // sixth at 60 frames per second, smooths out uneven pointer movement.
            var newVelocity = (c.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }
        var anchored = c.anchoredPosition;
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || anchored != prevPosition)
        {
            // The first pass just records a baseline and raises no event. State is stored before
            // the event, so a handler that moves the content causes another report on the next
            // frame.
            bool report = hasPrev;
            hasPrev = true;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = anchored;
            if (report) onValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
        }
    }

    /// <summary>A critically damped spring towards the target (the classic smooth-damp step).</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has reached or passed the target; it then lands exactly there with
        // speed 0 instead of swinging through. The caller guarantees dt is above zero for the
        // division.
        if ((target - current > 0) == (output > target))
        {
            output = target;
            speed = (output - target) / dt;
        }
        return output;
    }
}
