using System.Runtime.InteropServices;

namespace Kapso.Desktop;

/// <summary>What the window reported, in the order it happened (window coordinates, logical pixels).</summary>
public enum RawKind : byte { ButtonDown, ButtonUp, Motion, KeyDown, KeyUp }

/// <summary>One mouse button, motion or key event from the window. <c>Code</c> is the SDL key code.</summary>
public readonly record struct RawEvent(RawKind Kind, int X, int Y, int Code = 0, bool Repeat = false);

/// <summary>
/// The mouse buttons and keys as the window reports them, one event each, instead of the state
/// read once a frame: a touchpad's tap-to-click (press and release within a few milliseconds)
/// or a quick F11 would fall between two frames and be lost. An SDL event watch on the SDL
/// library MonoGame already runs sees every event as it is queued, on whichever thread queued
/// it; the host drains them each frame. Without the library (another platform back end) the
/// host goes on reading the state.
/// </summary>
public sealed class SdlEvents : IDisposable
{
    // SDL2 event types and the byte offsets of the fields read (SDL_events.h).
    const uint SDL_KEYDOWN = 0x300, SDL_KEYUP = 0x301;
    const uint SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;
    const byte SDL_BUTTON_LEFT = 1;
    /// <summary>The size of SDL_Event: a union padded to 56 bytes.</summary>
    const int EVENT_SIZE = 56;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void WatchCall(EventFilter filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushCall(IntPtr sdlEvent);

    readonly object gate = new();
    readonly List<RawEvent> queue = new();
    readonly EventFilter filter; // kept alive while SDL holds the pointer
    readonly WatchCall? delWatch;
    readonly PushCall? push;
    uint windowId;

    SdlEvents(WatchCall add, WatchCall? del, PushCall? push)
    {
        filter = OnEvent;
        delWatch = del;
        this.push = push;
        add(filter, IntPtr.Zero);
    }

    /// <summary>Starts watching the window's events; null when the SDL library is not there.</summary>
    public static SdlEvents? TryStart()
    {
        if (!ScreenSaver.TryExport("SDL_AddEventWatch", out var lib, out var add)) return null;
        NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del);
        NativeLibrary.TryGetExport(lib, "SDL_PushEvent", out var push);
        return new SdlEvents(
            Marshal.GetDelegateForFunctionPointer<WatchCall>(add),
            del != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<WatchCall>(del) : null,
            push != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<PushCall>(push) : null);
    }

    int OnEvent(IntPtr userdata, IntPtr e)
    {
        uint type = (uint)Marshal.ReadInt32(e, 0);
        RawEvent raw;
        switch (type)
        {
            case SDL_MOUSEBUTTONDOWN:
            case SDL_MOUSEBUTTONUP:
                // type, timestamp, windowID, which, button (16), state, clicks, padding, x (20), y (24)
                if (Marshal.ReadByte(e, 16) != SDL_BUTTON_LEFT) return 1;
                raw = new RawEvent(type == SDL_MOUSEBUTTONDOWN ? RawKind.ButtonDown : RawKind.ButtonUp, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                break;
            case SDL_MOUSEMOTION:
                // type, timestamp, windowID, which, state (16), x (20), y (24)
                raw = new RawEvent(RawKind.Motion, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                break;
            case SDL_KEYDOWN:
            case SDL_KEYUP:
                // type, timestamp, windowID, state (12), repeat (13), padding, keysym: scancode (16), sym (20)
                raw = new RawEvent(type == SDL_KEYDOWN ? RawKind.KeyDown : RawKind.KeyUp, 0, 0, Marshal.ReadInt32(e, 20), Marshal.ReadByte(e, 13) != 0);
                break;
            default:
                return 1;
        }
        uint window = (uint)Marshal.ReadInt32(e, 8);
        lock (gate)
        {
            if (windowId == 0 && window != 0) windowId = window;
            // A motion between two motions says nothing new: keep the last only.
            if (raw.Kind == RawKind.Motion && queue.Count > 0 && queue[^1].Kind == RawKind.Motion) queue[^1] = raw;
            else queue.Add(raw);
        }
        return 1;
    }

    /// <summary>Moves every event since the last call into <paramref name="into"/>, in order.</summary>
    public void Drain(List<RawEvent> into)
    {
        lock (gate)
        {
            into.AddRange(queue);
            queue.Clear();
        }
    }

    /// <summary>
    /// Queues a left-button press or release at a window point as if the mouse had made it
    /// (the scripted driver's short clicks go through the same path as a real one).
    /// </summary>
    public bool PushButton(bool down, int x, int y)
    {
        if (push == null) return false;
        var buffer = Marshal.AllocHGlobal(EVENT_SIZE);
        try
        {
            for (int i = 0; i < EVENT_SIZE; i += 4) Marshal.WriteInt32(buffer, i, 0);
            Marshal.WriteInt32(buffer, 0, (int)(down ? SDL_MOUSEBUTTONDOWN : SDL_MOUSEBUTTONUP));
            uint window;
            lock (gate) window = windowId;
            Marshal.WriteInt32(buffer, 8, (int)window);
            Marshal.WriteByte(buffer, 16, SDL_BUTTON_LEFT);
            Marshal.WriteByte(buffer, 17, (byte)(down ? 1 : 0));
            Marshal.WriteByte(buffer, 18, 1);
            Marshal.WriteInt32(buffer, 20, x);
            Marshal.WriteInt32(buffer, 24, y);
            return push(buffer) >= 0;
        }
        finally { Marshal.FreeHGlobal(buffer); }
    }

    public void Dispose() => delWatch?.Invoke(filter, IntPtr.Zero);
}
