using System.Numerics;

namespace Kapso.Engine;

/// <summary>A component that gives its object a place in the focus order (lower first); others follow in reading order.</summary>
public interface IFocusOrder
{
    int FocusOrder { get; }
}

/// <summary>
/// Makes an object a focus stop for the keyboard and the gamepad: a world object that takes taps
/// (the machine's coin slot), or an interface control that should come at a set place in the order.
/// <c>size</c> is the ring's size in pixels of a 1080 x 1920 screen for a world object (an interface
/// control's ring follows its rectangle).
/// </summary>
public sealed class Focusable : Behaviour, IFocusOrder
{
    public int order;
    public Vector2 size = new(240, 240);

    public int FocusOrder => order;

    protected override void OnCreated() => Runtime.Module<FocusSystem>().Register(this);
    protected override void OnDestroyed() => Runtime.Module<FocusSystem>().Unregister(this);
}

/// <summary>
/// Plays every screen without a pointer. One control of the topmost open layer has the focus, drawn
/// as a ring that glides to it: the controls a tap at their centre would reach (so a dialog's shade
/// keeps the controls behind it out), interface controls that are interactable and world objects
/// marked <see cref="Focusable"/>. Tab and Shift+Tab walk them in order (<see cref="IFocusOrder"/>
/// first, then reading order), the arrows go to the nearest in their direction, Enter and Space tap
/// the focused control at its centre (a press, then a release a moment later, with the press look
/// and its sound). The ring shows on the first key and hides on the mouse. The keys are read after
/// the behaviours' own frame, and a key a scene took (<see cref="Input.Take"/>) is left alone, so a
/// scene's own keys (the carousel's arrows, a diorama's) come first.
/// </summary>
public sealed class FocusSystem : IRuntimeModule, IRenderPass
{
    public const int RENDER_ORDER = 150;
    /// <summary>The pointer id of the taps the focus makes (the mouse is 0, touches 1 and 2).</summary>
    public const int KEY_POINTER_ID = 7;
    /// <summary>How long the press of a key's tap is held, so the control shows its pressed look.</summary>
    public const float PRESS_SECONDS = 0.08f;

    /// <summary>The ring's picture (nine-sliced by its border), drawn around the focus in <see cref="ringColor"/>.</summary>
    public Sprite? ringSprite;
    public Color ringColor = Color.white;
    /// <summary>Room between a control and its ring, in pixels of a 1920-high screen.</summary>
    public float ringPadding = 14;
    /// <summary>When it answers true the focus leaves every key alone (a scene with keys of its own).</summary>
    public Func<bool>? suspended;
    /// <summary>
    /// Where the focus goes when it has none on the layer on top (the first key, a closed dialog): the
    /// scene's main control when it names one (the lobby's centred card), else the layer's first stop.
    /// </summary>
    public Func<GameObject?>? preferred;

    Runtime runtime = null!;
    readonly List<Focusable> world = new();
    readonly List<Stop> stops = new();
    readonly List<GameObject> walk = new();
    GameObject? current;
    Rect shown, target;
    bool ringVisible, hasShown;
    float pressLeft;
    Vector2 pressAt;
    bool pressing;

    struct Stop
    {
        public GameObject obj;
        public Rect rect; // screen pixels, top-left origin
        public int order;
    }

    public int Order => 20;
    public int RenderOrder => RENDER_ORDER;

    public void OnAttached(Runtime r) => runtime = r;

    internal void Register(Focusable f) { if (!world.Contains(f)) world.Add(f); }
    internal void Unregister(Focusable f) => world.Remove(f);

    /// <summary>The focused control, when the ring is shown.</summary>
    public GameObject? Current => ringVisible ? current : null;
    public bool RingVisible => ringVisible;
    /// <summary>The control the next key acts on, shown or not.</summary>
    public GameObject? Focused => current;
    /// <summary>Where the ring is drawn now (screen pixels, top-left origin).</summary>
    public Rect RingRect => shown;

    /// <summary>Puts the focus on an object (a scene choosing its default, the carousel's centred card).</summary>
    public void SetFocus(GameObject? obj)
    {
        current = obj;
        if (obj != null && TryRect(obj, out var r))
        {
            target = r;
            if (!hasShown) { shown = r; hasShown = true; }
        }
    }

    /// <summary>Shows the ring (as the first key does) without moving it.</summary>
    public void ShowRing() => ringVisible = true;

    public void OnLateFrame()
    {
        var input = runtime.Input;
        if (pressing)
        {
            pressLeft -= runtime.Clock.UnscaledDeltaTime;
            if (pressLeft <= 0)
            {
                input.QueuePointer(new PointerEvent(PointerKind.Up, KEY_POINTER_ID, pressAt));
                pressing = false;
            }
        }
        if (input.MousePressedThisFrame) ringVisible = false;
        if (suspended?.Invoke() == true) { ringVisible = false; return; }
        // A text input being typed in keeps its keys; Tab still moves on.
        bool typing = runtime.FindModule<UiSystem>()?.Focused != null;
        bool tab = input.Take(Key.Tab);
        bool back = tab && input.IsDown(Key.Shift);
        // Tab out of a text input ends its editing, as a press elsewhere would.
        if (tab && typing) { runtime.FindModule<UiSystem>()?.Unfocus(); typing = false; }
        Vector2 dir = Vector2.Zero;
        if (!typing)
        {
            if (input.Take(Key.Left)) dir = new Vector2(-1, 0);
            else if (input.Take(Key.Right)) dir = new Vector2(1, 0);
            else if (input.Take(Key.Up)) dir = new Vector2(0, -1);
            else if (input.Take(Key.Down)) dir = new Vector2(0, 1);
        }
        bool activate = !typing && (input.Take(Key.Enter) || input.Take(Key.Space));
        if (tab || dir != Vector2.Zero || activate)
        {
            Gather();
            bool wasVisible = ringVisible;
            ringVisible = true;
            if (IndexOf(current) < 0)
            {
                // The first key shows the ring on the layer's main control (a dialog's, once it opens).
                current = FirstStop();
                tab = false;
                dir = Vector2.Zero;
            }
            else if (!wasVisible) { tab = false; dir = Vector2.Zero; } // the first key only shows where the focus is
            if (tab && stops.Count > 0)
            {
                int i = IndexOf(current);
                i = back ? (i <= 0 ? stops.Count - 1 : i - 1) : (i + 1) % stops.Count;
                current = stops[i].obj;
            }
            else if (dir != Vector2.Zero && current != null) current = Nearest(current, dir) ?? current;
            Moved();
            if (activate && current != null && !pressing) Tap(current);
        }
        else if (ringVisible && (current == null || !current.ActiveInHierarchy || !Reachable(current)))
        {
            // The focused control went away (its dialog closed): the ring moves to the layer now on top.
            Gather();
            current = FirstStop();
        }
        if (current != null && TryRect(current, out var r))
        {
            target = r;
            if (!hasShown) { shown = r; hasShown = true; }
        }
        // The ring glides: most of the way in about a tenth of a second.
        float k = 1 - MathF.Exp(-runtime.Clock.UnscaledDeltaTime * 22f);
        shown = new Rect(shown.x + (target.x - shown.x) * k, shown.y + (target.y - shown.y) * k,
            shown.width + (target.width - shown.width) * k, shown.height + (target.height - shown.height) * k);
    }

    GameObject? FirstStop()
    {
        if (preferred?.Invoke() is { } p && IndexOf(p) >= 0) return p;
        return stops.Count > 0 ? stops[0].obj : null;
    }

    void Tap(GameObject obj)
    {
        if (!runtime.TryGetScreenPoint(obj, out var p)) return;
        pressAt = p;
        runtime.Input.QueuePointer(new PointerEvent(PointerKind.Down, KEY_POINTER_ID, p));
        pressing = true;
        pressLeft = PRESS_SECONDS;
    }

    int IndexOf(GameObject? obj)
    {
        if (obj == null) return -1;
        for (int i = 0; i < stops.Count; i++) if (stops[i].obj == obj) return i;
        return -1;
    }

    /// <summary>The focus stops of the layer on top now, in order.</summary>
    public IReadOnlyList<GameObject> CurrentStops()
    {
        Gather();
        var list = new List<GameObject>(stops.Count);
        foreach (var s in stops) list.Add(s.obj);
        return list;
    }

    void Gather()
    {
        stops.Clear();
        var ui = runtime.FindModule<UiSystem>();
        if (ui != null)
            foreach (var canvas in ui.Canvases)
            {
                if (!canvas.gameObject.ActiveInHierarchy) continue;
                walk.Clear();
                walk.Add(canvas.gameObject);
                while (walk.Count > 0)
                {
                    var o = walk[^1];
                    walk.RemoveAt(walk.Count - 1);
                    if (!o.ActiveSelf) continue;
                    // A gamepad cannot type: a text input is no stop while one is in use.
                    if (o.GetComponent<Selectable>() is { } s && s.isActiveAndEnabled && s.IsInteractable()
                        && !(s is InputField && runtime.Input.GamepadInUse)) TryAdd(o);
                    var children = o.Children;
                    for (int i = children.Count - 1; i >= 0; i--) walk.Add(children[i]);
                }
            }
        foreach (var f in world)
            if (f.isActiveAndEnabled && f.gameObject.GetComponent<RectTransform>() == null) TryAdd(f.gameObject);
        stops.Sort(Compare);
    }

    void TryAdd(GameObject o)
    {
        if (!(Reachable(o) || InReachableList(o)) || !TryRect(o, out var r)) return;
        int order = int.MaxValue;
        foreach (var c in o.Components)
            if (c is IFocusOrder fo) { order = fo.FocusOrder; break; }
        stops.Add(new Stop { obj = o, rect = r, order = order });
    }

    static int Compare(Stop a, Stop b)
    {
        int c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        // Reading order: rows from the top (centres within half the smaller height share a row), then left to right.
        float ay = a.rect.y + a.rect.height / 2, by = b.rect.y + b.rect.height / 2;
        if (MathF.Abs(ay - by) > Math.Min(a.rect.height, b.rect.height) / 2) return ay.CompareTo(by);
        return (a.rect.x + a.rect.width / 2).CompareTo(b.rect.x + b.rect.width / 2);
    }

    /// <summary>A tap at the control's centre would reach it: on screen, and nothing over it takes the press first.</summary>
    public bool IsReachable(GameObject o) => Reachable(o);

    bool Reachable(GameObject o)
    {
        if (!o.ActiveInHierarchy || !runtime.TryGetScreenPoint(o, out var p)) return false;
        if (p.X < 0 || p.Y < 0 || p.X >= runtime.ScreenWidth || p.Y >= runtime.ScreenHeight) return false;
        var hit = runtime.FindModule<UiSystem>()?.HitTest(p);
        if (o.GetComponent<RectTransform>() == null) return hit == null;
        return hit != null && (hit == o || hit.IsChildOf(o));
    }

    /// <summary>A row of a list scrolled out of view still counts: focusing it scrolls it in.</summary>
    bool InReachableList(GameObject o)
    {
        var list = ListOf(o);
        if (list == null) return false;
        var ui = runtime.FindModule<UiSystem>();
        if (ui == null || !runtime.TryGetScreenPoint(list.gameObject, out var p)) return false;
        var hit = ui.HitTest(p);
        return hit != null && (hit == list.gameObject || hit.IsChildOf(list.gameObject));
    }

    static ScrollRect? ListOf(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { vertical: true } s && s.content != null && o.IsChildOf(s.content.gameObject)) return s;
        return null;
    }

    void Moved()
    {
        if (current == null || ListOf(current) is not { } list) return;
        if (current.GetComponent<RectTransform>() is { } rt) list.ScrollIntoView(rt);
    }

    bool TryRect(GameObject o, out Rect r)
    {
        float scale = runtime.ScreenHeight / 1920f;
        float pad = ringPadding * scale;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            rt.GetWorldCorners(c);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var q in c)
            {
                x0 = Math.Min(x0, q.X); x1 = Math.Max(x1, q.X);
                float y = runtime.ScreenHeight - q.Y;
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
            r = new Rect(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
            return true;
        }
        if (runtime.TryGetScreenPoint(o, out var p))
        {
            var size = (o.GetComponent<Focusable>()?.size ?? new Vector2(240, 240)) * scale;
            r = new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
            return true;
        }
        r = default;
        return false;
    }

    /// <summary>The nearest stop in a direction: ahead of the current one, scored by distance with sideways steps counting double.</summary>
    GameObject? Nearest(GameObject from, Vector2 dir)
    {
        if (!TryRect(from, out var fr)) return null;
        var c = new Vector2(fr.x + fr.width / 2, fr.y + fr.height / 2);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in stops)
        {
            if (s.obj == from) continue;
            var d = new Vector2(s.rect.x + s.rect.width / 2, s.rect.y + s.rect.height / 2) - c;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2 * side;
            if (score < bestScore) { bestScore = score; best = s.obj; }
        }
        return best;
    }

    public void Render(RenderList list)
    {
        if (!ringVisible || current == null || !hasShown) return;
        var rect = shown;
        // A soft breath, so the ring reads as alive rather than as part of the art.
        float pulse = 1 + 0.04f * MathF.Sin((float)(runtime.Clock.UnscaledTime * 5));
        float grow = (pulse - 1) * Math.Max(rect.width, rect.height) * 0.5f;
        rect = new Rect(rect.x - grow, rect.y - grow, rect.width + 2 * grow, rect.height + 2 * grow);
        if (ringSprite == null)
        {
            float t = Math.Max(3, runtime.ScreenHeight / 240f);
            list.FillRect(new Rect(rect.x, rect.y, rect.width, t), ringColor);
            list.FillRect(new Rect(rect.x, rect.y + rect.height - t, rect.width, t), ringColor);
            list.FillRect(new Rect(rect.x, rect.y, t, rect.height), ringColor);
            list.FillRect(new Rect(rect.x + rect.width - t, rect.y, t, rect.height), ringColor);
            return;
        }
        NineSlice(list, ringSprite, rect, ringColor, runtime.ScreenHeight / 1920f);
    }

    static void NineSlice(RenderList list, Sprite s, Rect r, Color color, float scale)
    {
        var src = s.PixelRect;
        // border: left, bottom, right, top (picture pixels); drawn at the screen's scale, never larger than half the ring
        float l = s.Border.X, b = s.Border.Y, rr = s.Border.Z, t = s.Border.W;
        float sl = Math.Min(l * scale, r.width / 2), sr = Math.Min(rr * scale, r.width / 2);
        float st = Math.Min(t * scale, r.height / 2), sb = Math.Min(b * scale, r.height / 2);
        Span<float> xs = stackalloc float[] { r.x, r.x + sl, r.x + r.width - sr, r.x + r.width };
        Span<float> ys = stackalloc float[] { r.y, r.y + st, r.y + r.height - sb, r.y + r.height };
        Span<float> us = stackalloc float[] { src.x, src.x + l, src.x + src.width - rr, src.x + src.width };
        Span<float> vs = stackalloc float[] { src.y, src.y + t, src.y + src.height - b, src.y + src.height };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1) continue; // the ring's middle stays clear
                if (xs[j + 1] <= xs[j] || ys[i + 1] <= ys[i]) continue;
                list.Quad(s.Picture, new Rect(us[j], vs[i], us[j + 1] - us[j], vs[i + 1] - vs[i]),
                    new Vector2(xs[j], ys[i]), new Vector2(xs[j + 1], ys[i]), new Vector2(xs[j + 1], ys[i + 1]), new Vector2(xs[j], ys[i + 1]), color);
            }
    }
}
