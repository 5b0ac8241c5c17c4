using System.Numerics;

namespace Kapso.Engine;

public enum PointerKind { Down, Move, Up, Cancel, Wheel }

/// <summary>One pointer event in screen pixels (origin top-left). Id 0 is the mouse or first finger.</summary>
public readonly record struct PointerEvent(PointerKind Kind, int Id, Vector2 Position, float Wheel = 0);

/// <summary>Keys the game reads. The device back key is Escape on a desktop.</summary>
public enum Key
{
    None, Back, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, F11, Shift, CapsLock,
    /// <summary>The gamepad's shoulder buttons (and Page Up / Page Down): the carousel's or the cupboard's previous and next page.</summary>
    PagePrevious, PageNext,
    /// <summary>The gamepad's Start: the settings.</summary>
    Menu,
    /// <summary>Zoom in and out (+ and -, the keypad's too).</summary>
    Plus, Minus,
}

/// <summary>A finger (or the mouse) currently down.</summary>
public sealed class Touch
{
    public int Id { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    public Vector2 DeltaPosition { get; internal set; }
    public bool Began { get; internal set; }
    public bool Ended { get; internal set; }
}

/// <summary>
/// Input of the frame. The host queues pointer events, keys and typed text; the frame loop hands
/// pointer events to the routers (the interface first, then world objects) and keeps the state
/// readable by behaviours (the touch camera reads two fingers).
/// </summary>
public sealed class Input
{
    readonly List<PointerEvent> queued = new();
    readonly List<PointerEvent> processing = new();
    readonly List<Touch> touches = new();
    readonly List<Touch> endedThisFrame = new();
    readonly HashSet<Key> down = new();
    readonly HashSet<Key> pressedThisFrame = new();
    readonly HashSet<Key> queuedKeys = new();
    readonly HashSet<Key> taken = new();
    readonly System.Text.StringBuilder typed = new();
    readonly System.Text.StringBuilder typedQueue = new();
    readonly object gate = new();

    public void QueuePointer(PointerEvent e) { lock (gate) queued.Add(e); }

    public void QueueKeyDown(Key key) { lock (gate) { queuedKeys.Add(key); queuedFromPad = false; } }

    /// <summary>A key from a gamepad button: the same key, and the game knows a gamepad is in use (it cannot type).</summary>
    public void QueueGamepadKeyDown(Key key) { lock (gate) { queuedKeys.Add(key); queuedFromPad = true; } }

    bool queuedFromPad;

    /// <summary>The last key came from a gamepad (a typed character or a keyboard key says otherwise).</summary>
    public bool GamepadInUse { get; private set; }

    public void QueueKeyUp(Key key) { lock (gate) down.Remove(key); }

    /// <summary>Typed characters for the focused text input.</summary>
    public void QueueText(char c) { lock (gate) typedQueue.Append(c); }

    internal List<PointerEvent> TakeQueued()
    {
        lock (gate)
        {
            processing.Clear();
            processing.AddRange(queued);
            queued.Clear();
            if (queuedKeys.Count > 0) GamepadInUse = queuedFromPad;
            if (typedQueue.Length > 0) GamepadInUse = false;
            foreach (var k in queuedKeys) { pressedThisFrame.Add(k); down.Add(k); }
            queuedKeys.Clear();
            typed.Append(typedQueue);
            typedQueue.Clear();
        }
        return processing;
    }

    internal void Apply(in PointerEvent e)
    {
        switch (e.Kind)
        {
            case PointerKind.Down:
                for (int i = touches.Count - 1; i >= 0; i--) if (touches[i].Id == e.Id) touches.RemoveAt(i);
                touches.Add(new Touch { Id = e.Id, Position = e.Position, StartPosition = e.Position, Began = true });
                break;
            case PointerKind.Move:
                foreach (var t in touches)
                    if (t.Id == e.Id) { t.DeltaPosition += e.Position - t.Position; t.Position = e.Position; }
                break;
            case PointerKind.Up:
            case PointerKind.Cancel:
                for (int i = touches.Count - 1; i >= 0; i--)
                    if (touches[i].Id == e.Id)
                    {
                        var t = touches[i];
                        t.DeltaPosition += e.Position - t.Position;
                        t.Position = e.Position;
                        t.Ended = true;
                        endedThisFrame.Add(t);
                        touches.RemoveAt(i);
                    }
                break;
        }
        if (e.Kind != PointerKind.Wheel) PointerPosition = e.Position;
        if (e.Kind == PointerKind.Down && e.Id != FocusSystem.KEY_POINTER_ID) MousePressedThisFrame = true;
    }

    internal void EndFrame()
    {
        foreach (var t in touches) { t.Began = false; t.DeltaPosition = Vector2.Zero; }
        endedThisFrame.Clear();
        pressedThisFrame.Clear();
        taken.Clear();
        MousePressedThisFrame = false;
        typed.Clear();
    }

    /// <summary>Fingers down now (in the order they went down).</summary>
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True in the frame the key went down (and no one took it yet).</summary>
    public bool WasPressed(Key key) => pressedThisFrame.Contains(key) && !taken.Contains(key);

    /// <summary>
    /// Takes a key pressed this frame: true once, and from then on <see cref="WasPressed"/> is false
    /// for it this frame, so a scene's own use of a key (the carousel's arrows) is not also a move of
    /// the focus.
    /// </summary>
    public bool Take(Key key)
    {
        if (!WasPressed(key)) return false;
        taken.Add(key);
        return true;
    }

    /// <summary>A pointer (the mouse, a finger) went down this frame; the focus's own taps do not count.</summary>
    public bool MousePressedThisFrame { get; private set; }
    public bool IsDown(Key key) => down.Contains(key);
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;
}
