using Kapso.Engine;

namespace Kapso;

/// <summary>The intro screen: it takes a tap only after it has been up for a second.</summary>
public class Intro : Behaviour
{
    public bool isActive;
    Routine? arm;

    protected override void OnShown()
    {
        isActive = false;
        arm = StartRoutine(armAfterASecond());
    }

    IEnumerator<object?> armAfterASecond()
    {
        yield return Wait.Seconds(1f);
        isActive = true;
    }

    /// <summary>Bound to the intro's tap in the scene.</summary>
    public void onTap()
    {
        if (!isActive) return;
        GameManager.getGm().hideIntro();
    }
}
