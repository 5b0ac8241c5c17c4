namespace Kapso.Desktop;

/// <summary>
/// Whether there is a display to open the window on. Without one SDL may still fall back to an
/// invisible window and the game would run where nobody can see it; it says so and stops instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The one-line reason there is no display, or null when there is one (or the platform is not Linux).</summary>
    public static string? Missing(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return null;
        // A video driver chosen by hand (SDL_VIDEODRIVER=offscreen, kmsdrm, ...) is the player's call.
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); play on a desktop, or on a server under a virtual display: xvfb-run -a dotnet run --project src/Kapso.Desktop";
    }
}
