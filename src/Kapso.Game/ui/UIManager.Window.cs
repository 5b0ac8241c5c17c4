using Kapso.Engine;

namespace Kapso;

/// <summary>What the desktop window shows around the game's 9:16 column when it is wider or taller.</summary>
public partial class UIManager
{
    public const string WINDOW_BACKDROP = "Img/UI/window_backdrop";

    void initWindowBackdrop()
    {
        Runtime.WindowBackdrop = Runtime.Resources.LoadPicture(WINDOW_BACKDROP);
        // The stripes' own lavender, so the edges match while the picture loads or if it is missing.
        Runtime.WindowBackdropColor = new Color(0.93f, 0.85f, 0.93f);
    }
}
