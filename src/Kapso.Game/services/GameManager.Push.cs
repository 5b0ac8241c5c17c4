namespace Kapso;

/// <summary>Start-up's notification step: the daily reminder is cancelled and scheduled anew.</summary>
public partial class GameManager
{
    /// <summary>The notification manager.</summary>
    public PushManager? pm;

    partial void initNotifications()
    {
        pm = PushManager.getPm();
        if (pm == null)
        {
            Runtime.Log.Warn("the scene has no PushManager; no daily reminder is scheduled");
            return;
        }
        pm.setPush();
    }
}
