using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Kapso.Desktop;

/// <summary>How the window's picture is kept between frames (<c>--back-buffer</c>).</summary>
public enum BackBufferMode
{
    /// <summary>Straight into the back buffer where the renderer is a software one and a probe at start shows it keeps its pixels; otherwise <see cref="Copy"/>.</summary>
    Auto,
    /// <summary>Frames are drawn straight into the back buffer, trusted to keep its pixels from one presented frame to the next.</summary>
    Kept,
    /// <summary>Frames are drawn into a kept render target, copied over the back buffer every drawn frame.</summary>
    Copy,
}

/// <summary>The game's column drawn at an offset on a larger surface (the back buffer of a wider window).</summary>
public static class ColumnOrigin
{
    /// <summary>
    /// A scissor rectangle of the column's own coordinates (<paramref name="r"/>, inside a column of
    /// <paramref name="column"/>'s size) on the surface where the column's top-left is at
    /// <paramref name="origin"/>: shifted, and kept inside the column so that nothing spills onto
    /// the backdrop beside it. At the origin it is left as it is.
    /// </summary>
    public static Rectangle Scissor(Rectangle r, Point origin, Rectangle column)
    {
        if (origin == Point.Zero) return r;
        int x0 = Math.Max(r.X, 0), y0 = Math.Max(r.Y, 0);
        int x1 = Math.Min(r.Right, column.Width), y1 = Math.Min(r.Bottom, column.Height);
        if (x1 <= x0 || y1 <= y0) return new Rectangle(origin.X, origin.Y, 0, 0);
        return new Rectangle(x0 + origin.X, y0 + origin.Y, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Decides whether the back buffer keeps its pixels between presented frames, so that a frame may
/// be drawn straight into it only where it changed, with no kept render target copied over it.
/// GL promises nothing of the kind (without buffer age, the back buffer after a swap is undefined),
/// so it is trusted only where the renderer draws on the CPU (Mesa's llvmpipe, softpipe, swrast,
/// whose presenting copies the back buffer to the window and leaves it as it was) and a probe
/// confirms it: on the first few frames drawn whole, a pixel whose value changes every frame is
/// written before presenting and read back before the next frame draws. Any mismatch, or a frame
/// presented without its marker, settles it for the copy for good.
/// </summary>
public sealed class BackBufferProbe
{
    /// <summary>Markers that must come back before the back buffer is trusted.</summary>
    public const int FRAMES = 4;
    /// <summary>Drawn frames before the first marker.</summary>
    public const int SETTLING_FRAMES = 2;

    public enum Verdict { Probing, Kept, Copy }

    uint? expected;
    int written, matched;
    bool reported;

    public BackBufferProbe(BackBufferMode mode, string? renderer)
    {
        Renderer = string.IsNullOrWhiteSpace(renderer) ? null : renderer.Trim();
        switch (mode)
        {
            case BackBufferMode.Kept:
                Settle(Verdict.Kept, "asked for with --back-buffer kept");
                break;
            case BackBufferMode.Copy:
                Settle(Verdict.Copy, "asked for with --back-buffer copy");
                break;
            default:
                if (!IsSoftwareRenderer(Renderer))
                    Settle(Verdict.Copy, Renderer == null ? "the GL renderer is not known" : $"the GL renderer ({Renderer}) is not a software one");
                break;
        }
    }

    public string? Renderer { get; }
    public Verdict State { get; private set; }
    /// <summary>Why the path was chosen, for the log (null while probing).</summary>
    public string? Reason { get; private set; }

    /// <summary>Mesa's CPU renderers, which keep the back buffer through presenting.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>The marker of the <paramref name="i"/>-th probe frame (opaque, 8 bits a channel, as read back: R in the low byte); no two of a probe alike.</summary>
    public static uint Marker(int i)
    {
        uint r = (uint)(0x35 + 0x4B * i) & 0xFF, g = (uint)(0xC9 - 0x2F * i) & 0xFF, b = (uint)(0x5A + 0x61 * i) & 0xFF;
        return 0xFF000000u | (b << 16) | (g << 8) | r;
    }

    /// <summary>True when the frame about to draw must first read back the last frame's marker.</summary>
    public bool WantsRead => State == Verdict.Probing && expected != null;

    /// <summary>The value read where the last marker was written (null when it could not be read).</summary>
    public void Read(uint? value)
    {
        if (!WantsRead) return;
        uint want = expected!.Value;
        expected = null;
        if (value != want)
        {
            Settle(Verdict.Copy, value == null
                ? "the back buffer could not be read back"
                : $"the back buffer did not keep its pixels through presenting (marker {want:X8}, read {value.Value:X8})");
            return;
        }
        if (++matched >= FRAMES) Settle(Verdict.Kept, $"the GL renderer ({Renderer}) keeps the back buffer between frames ({FRAMES} markers read back)");
    }

    /// <summary>
    /// The marker to write before presenting the <paramref name="frame"/>-th drawn frame (from 1), or
    /// null when none is due. The window's first frames may still go to a back buffer of the size it
    /// was made with (Mesa finds the new size a frame later), so the probe starts after them.
    /// </summary>
    public uint? NextMarker(long frame)
    {
        if (State != Verdict.Probing || expected != null || frame <= SETTLING_FRAMES) return null;
        expected = Marker(written++);
        return expected;
    }

    /// <summary>
    /// A frame was presented that covered the marker (a screenshot's copy), or the window changed
    /// size: the marker cannot be checked, so the probe starts again.
    /// </summary>
    public void Interrupted()
    {
        if (State != Verdict.Probing) return;
        expected = null;
        matched = 0;
    }

    /// <summary>True once, when the verdict is new (to log it once).</summary>
    public bool Settled()
    {
        if (State == Verdict.Probing || reported) return false;
        reported = true;
        return true;
    }

    void Settle(Verdict verdict, string reason)
    {
        State = verdict;
        Reason = reason;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    const int GL_RENDERER = 0x1F01;

    /// <summary>The current GL context's GL_RENDERER, through SDL's function lookup (null where that is not found).</summary>
    public static unsafe string? QueryRenderer()
    {
        if (!ScreenSaver.TryExport("SDL_GL_GetProcAddress", out _, out var proc)) return null;
        var get = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(proc);
        IntPtr fn = get("glGetString");
        if (fn == IntPtr.Zero) return null;
        var s = ((delegate* unmanaged[Cdecl]<int, IntPtr>)fn)(GL_RENDERER);
        return s == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(s);
    }
}
