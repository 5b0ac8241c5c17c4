namespace Kapso.Engine;

/// <summary>
/// A part of the platform layer that plugs into the frame loop (physics, the interface toolkit,
/// tweens, particles). Modules are created on first use through <see cref="Runtime.Module{T}"/>,
/// so the core loop knows none of them by name.
/// </summary>
public interface IRuntimeModule
{
    /// <summary>Lower runs first within each phase.</summary>
    int Order => 0;
    void OnAttached(Runtime runtime) { }
    /// <summary>Before any input of the frame is handled.</summary>
    void OnFrameStart() { }
    /// <summary>One fixed step, after the behaviours' fixed-step callbacks.</summary>
    void OnFixedStep(float step) { }
    /// <summary>After routines and timers, before the behaviours' late callbacks.</summary>
    void OnLateFrame() { }
    /// <summary>After everything of the frame, before drawing (layouts settle here).</summary>
    void OnEndOfFrame() { }
    /// <summary>The window or screen changed size.</summary>
    void OnScreenChanged(int width, int height) { }
}

/// <summary>A module that takes pointer events; lower <see cref="PointerPriority"/> goes first.</summary>
public interface IPointerRouter
{
    int PointerPriority { get; }
    /// <summary>Offers a press; answer true to capture the pointer until its release.</summary>
    bool TryCapture(in PointerEvent e);
    /// <summary>A move or release of a pointer this router captured.</summary>
    void OnCaptured(in PointerEvent e);
    /// <summary>The wheel turned by notches at a screen point; answer true when it was used.</summary>
    bool OnWheel(System.Numerics.Vector2 screenPoint, float notches) => false;
}

/// <summary>Anything that can tell where an object is on screen (so a script can tap it).</summary>
public interface IScreenLocatable
{
    /// <summary>The object's centre on screen in pixels (origin top-left), when it has one.</summary>
    bool TryGetScreenPoint(out System.Numerics.Vector2 point);
}
