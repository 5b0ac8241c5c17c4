using System.Runtime.InteropServices;

namespace Kapso.Desktop;

/// <summary>
/// The name desktops group the window by (X11's WM_CLASS, Wayland's app id): "kapso", the name of
/// the desktop entry, whether the game runs from `dotnet run` or from its package. SDL reads it from
/// the process environment when it opens the window, and .NET's own environment does not reach the
/// C library's, so it is set there.
/// </summary>
public static partial class WindowClass
{
    public const string NAME = "kapso";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public static void apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            // A class the player set in the environment stays.
            setenv("SDL_VIDEO_X11_WMCLASS", NAME, 0);
            setenv("SDL_VIDEO_WAYLAND_WMCLASS", NAME, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
