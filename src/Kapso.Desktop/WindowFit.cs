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
}
