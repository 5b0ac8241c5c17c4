namespace Kapso.Engine;

/// <summary>
/// A control the player works (button, toggle, slider, text input). It tints its target graphic by
/// state: normal, pressed, and dimmed when not interactable (itself or through a canvas group).
/// A control that is not interactable still blocks the pointer, and other behaviours on its object
/// still hear presses and taps; only its own action stays silent.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic tinted by state (by default the image or text on the same object).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1;

    protected bool isPointerDown;

    /// <summary>Interactable, and every canvas group above it lets controls act.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public bool IsPressed => isPointerDown;

    Graphic? Target => targetGraphic ?? gameObject.GetComponent<Graphic>();

    internal void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        var c = !IsInteractable() ? disabledColor : isPointerDown ? pressedColor : normalColor;
        g.tint = colorMultiplier == 1 ? c : new Color(c.r * colorMultiplier, c.g * colorMultiplier, c.b * colorMultiplier, c.a * colorMultiplier);
    }

    public virtual void OnPointerDown(PointerEventData e) => isPointerDown = true;
    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;

    protected override void OnHidden() => isPointerDown = false;
}

/// <summary>A tap runs <see cref="onClick"/> (the scene's bindings, then code listeners) when interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public GameEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// On or off; a tap flips it and reports the new state through <see cref="onValueChanged"/>.
/// <see cref="SetIsOnWithoutNotify"/> sets it without running the action. The <see cref="graphic"/>
/// (a check mark) is shown only while on. In a <see cref="ToggleGroup"/> one toggle is on at a time.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    public Graphic? graphic;
    public ToggleGroup? group;
    public GameEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) { ShowGraphic(); return; }
        on = value;
        ShowGraphic();
        if (on && group != null) group.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = on;
    }

    protected override void OnCreated() => ShowGraphic();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (on && group != null && !group.allowSwitchOff) return;
        isOn = !on;
    }

    protected internal override void OnCloned(Component original)
    {
        if (original is Toggle t) on = t.on;
    }
}

/// <summary>Keeps at most one of its toggles on (and exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> members = new();

    internal void NotifyOn(Toggle t, bool notify)
    {
        Collect();
        foreach (var m in members)
        {
            if (m == t || !m.isOn) continue;
            if (notify) m.isOn = false; else m.SetIsOnWithoutNotify(false);
        }
    }

    void Collect()
    {
        members.Clear();
        var root = gameObject;
        foreach (var t in root.GetComponentsInChildren<Toggle>(true)) if (t.group == this) members.Add(t);
        // Toggles elsewhere in the scene that name this group.
        var rt = root.Runtime;
        if (rt == null) return;
        foreach (var r in rt.Roots)
            foreach (var t in r.GetComponentsInChildren<Toggle>(true))
                if (t.group == this && !members.Contains(t)) members.Add(t);
    }

    public bool AnyTogglesOn()
    {
        Collect();
        foreach (var m in members) if (m.isOn) return true;
        return false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>; its fill (the child
/// "Fill Area/Fill" unless <see cref="fillRect"/> names another) shows the value: a filled image's
/// amount, otherwise the fill's rectangle stretched over that part of its parent. When interactable a
/// press or drag on it sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public GameEvent<float> onValueChanged = new();
    float current;

    public float value
    {
        get => Clamp(current);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        // Kept as given and clamped when read: a scene file may give the value before the range.
        float before = value;
        current = v;
        float after = value;
        UpdateVisuals();
        if (before != after && notify) onValueChanged.Invoke(after);
    }

    RectTransform? Fill => fillRect ??= gameObject.Find("Fill Area/Fill")?.GetComponent<RectTransform>();

    public void UpdateVisuals()
    {
        float t = normalizedValue;
        var fill = Fill;
        if (fill != null)
        {
            var img = fill.gameObject.GetComponent<Image>();
            if (img != null && img.imageType == ImageType.Filled) img.fillAmount = t;
            else
            {
                var a = fill.anchoredPosition;
                var sd = fill.sizeDelta;
                var (min, max) = direction switch
                {
                    SliderDirection.RightToLeft => (new System.Numerics.Vector2(1 - t, 0), System.Numerics.Vector2.One),
                    SliderDirection.BottomToTop => (System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, t)),
                    SliderDirection.TopToBottom => (new System.Numerics.Vector2(0, 1 - t), System.Numerics.Vector2.One),
                    _ => (System.Numerics.Vector2.Zero, new System.Numerics.Vector2(t, 1)),
                };
                fill.anchorMin = min;
                fill.anchorMax = max;
                fill.anchoredPosition = a;
                fill.sizeDelta = sd;
            }
        }
        if (handleRect != null)
        {
            var a = handleRect.anchoredPosition;
            bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
            float p = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 - t : t;
            var anchor = vertical ? new System.Numerics.Vector2(0.5f, p) : new System.Numerics.Vector2(p, 0.5f);
            handleRect.anchorMin = handleRect.anchorMax = anchor;
            handleRect.anchoredPosition = a;
        }
    }

    protected override void OnCreated() { current = value; UpdateVisuals(); }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        var area = Fill?.gameObject.Parent?.GetComponent<RectTransform>() ?? gameObject.GetComponent<RectTransform>();
        if (area == null) return;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.height <= 0 ? 0 : (local.Y - r.y) / r.height) : (r.width <= 0 ? 0 : (local.X - r.x) / r.width);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        normalizedValue = t;
    }

    protected internal override void OnCloned(Component original)
    {
        if (original is Slider s) current = s.current;
    }
}
