namespace Kapso;

/// <summary>Where start-up and quitting reach the analytics manager.</summary>
public partial class GameManager
{
    public LogManager? lm;

    partial void initAnalytics()
    {
        lm = LogManager.getLm();
        lm.init();
    }
}
