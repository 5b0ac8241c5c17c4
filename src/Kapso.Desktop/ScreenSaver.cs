using System.Runtime.InteropServices;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// Holds the screen saver off while the game runs (a player watching the machine play itself
/// should not see the screen go dark). Calls SDL_DisableScreenSaver in the SDL library MonoGame
/// already loaded; SDL lets the screen saver back when the game ends.
/// </summary>
public static class ScreenSaver
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void VoidCall();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int BoolCall();

    internal static readonly string[] candidates =
    {
        Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libSDL2-2.0.so.0"),
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-arm64", "native", "libSDL2-2.0.so.0"),
        Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"),
        "libSDL2-2.0.so.0",
        Path.Combine(AppContext.BaseDirectory, "runtimes", "win-x64", "native", "SDL2.dll"),
        "SDL2.dll",
        Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib"),
        "libSDL2-2.0.0.dylib",
    };

    /// <summary>Disables the screen saver; returns whether SDL now reports it off.</summary>
    public static bool HoldOff(DevLog log)
    {
        if (TryExport("SDL_DisableScreenSaver", out var lib, out var disable))
        {
            Marshal.GetDelegateForFunctionPointer<VoidCall>(disable)();
            if (NativeLibrary.TryGetExport(lib, "SDL_IsScreenSaverEnabled", out var query))
                return Marshal.GetDelegateForFunctionPointer<BoolCall>(query)() == 0;
            return true;
        }
        log.WarnOnce("screen-saver", "SDL library not found; the screen saver is not held off");
        return false;
    }

    /// <summary>Finds a function of the SDL library MonoGame ships (the same file it loaded).</summary>
    internal static bool TryExport(string name, out IntPtr lib, out IntPtr function)
    {
        foreach (var file in candidates)
        {
            function = IntPtr.Zero;
            if (Path.IsPathRooted(file) && !File.Exists(file)) continue;
            if (!NativeLibrary.TryLoad(file, out lib)) continue;
            if (NativeLibrary.TryGetExport(lib, name, out function)) return true;
        }
        lib = function = IntPtr.Zero;
        return false;
    }
}
