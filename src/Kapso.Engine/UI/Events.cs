using System.Numerics;

namespace Kapso.Engine;

/// <summary>One pointer's state, handed to interface handlers. Positions are screen pixels (origin top-left).</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>The topmost hit object under the pointer at the press.</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>The object that took the press (the first with a press or tap handler).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    /// <summary>The topmost hit object under the pointer now.</summary>
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public float scrollDelta;
    public int clickCount;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A completed tap: pressed and released on the same control, not turned into a drag.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over a control (<see cref="PointerEventData.scrollDelta"/> in notches).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
