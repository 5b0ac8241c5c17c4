namespace Kapso.Desktop;

/// <summary>
/// The window's first size: portrait 9:16 at 85% of the display height (narrower displays cap the
/// width), or the size the player left it at last time if that still fits the display.
/// </summary>
public static class WindowFit
{
    public const float HEIGHT_SHARE = 0.85f;
    /// <summary>A window never opens wider than this share of the display.</summary>
    public const float MAX_WIDTH_SHARE = 0.95f;
    public const int MIN_WIDTH = 180;
    public const int MIN_HEIGHT = 320;

    /// <summary>The 9:16 window fitting 85% of the display height (and the display's width).</summary>
    public static (int width, int height) Fit(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (540, 960);
        float h = displayHeight * HEIGHT_SHARE;
        float w = h * 9f / 16f;
        float maxW = displayWidth * MAX_WIDTH_SHARE;
        if (w > maxW)
        {
            w = maxW;
            h = w * 16f / 9f;
        }
        int width = Math.Max(MIN_WIDTH, (int)MathF.Round(w));
        int height = Math.Max(MIN_HEIGHT, (int)MathF.Round(h));
        return (width, height);
    }

    /// <summary>
    /// The size to open at: the one asked for on the command line, else the remembered one if it is
    /// sensible and fits the display, else the fitted one.
    /// </summary>
    public static (int width, int height) Choose(int displayWidth, int displayHeight, (int w, int h)? requested, (int w, int h)? remembered)
    {
        if (requested is { } r) return (r.w, r.h);
        if (remembered is { } m && m.w >= MIN_WIDTH && m.h >= MIN_HEIGHT
            && (displayWidth <= 0 || m.w <= displayWidth) && (displayHeight <= 0 || m.h <= displayHeight))
            return (m.w, m.h);
        return Fit(displayWidth, displayHeight);
    }

    /// <summary>
    /// Where the game stands in a window of any shape: the largest 9:16 rectangle, centred (x, y
    /// from the window's top-left). The bars and the play area are all inside it; what is left of
    /// a wider or taller window shows the backdrop. A window within a pixel of 9:16 is all game.
    /// </summary>
    public static (int x, int y, int width, int height) Column(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        int w = windowWidth, h = windowHeight;
        int fitW = (int)MathF.Round(h * 9f / 16f);
        int fitH = (int)MathF.Round(w * 16f / 9f);
        if (fitW < w - 1) w = Math.Max(1, fitW);
        else if (fitH < h - 1) h = Math.Max(1, fitH);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
