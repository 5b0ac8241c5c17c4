using System.Runtime.InteropServices;

namespace Kapso.Desktop;

/// <summary>
/// Whether the game's window is minimised or hidden, asked of SDL (which MonoGame runs on) since
/// MonoGame does not say. Where SDL cannot be asked, the window counts as shown.
/// </summary>
public static class WindowState
{
    const uint SDL_WINDOW_HIDDEN = 0x8, SDL_WINDOW_MINIMIZED = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetWindowFlags(IntPtr window);

    static GetWindowFlags? getFlags;
    static bool tried;

    public static bool IsMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero) return false;
        if (!tried)
        {
            tried = true;
            foreach (var name in new[] { "libSDL2-2.0.so.0", Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "SDL2.dll", "libSDL2-2.0.0.dylib" })
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn))
                {
                    getFlags = Marshal.GetDelegateForFunctionPointer<GetWindowFlags>(fn);
                    break;
                }
        }
        return getFlags != null && (getFlags(window) & (SDL_WINDOW_MINIMIZED | SDL_WINDOW_HIDDEN)) != 0;
    }
}
