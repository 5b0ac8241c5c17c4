using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The crank: a tap makes one full clockwise turn at <see cref="speed"/> degrees a second (one
/// price leaves the machine as it starts) and the capsule drops when the turn ends.
/// </summary>
public sealed class MachineHandle : Behaviour, IWorldPointerHandler
{
    public float speed = 360f;
    public SpriteRenderer? handleSr;
    public Color initHandleColor = Color.white;
    public bool isNowSpinning;
    public float rotationLeft;
    /// <summary>Told when a turn really starts (the scene shakes parts of the machine with it).</summary>
    public GameEvent onSpin = new();
    bool isInit;

    public void init()
    {
        if (isInit) return;
        handleSr = gameObject.GetComponent<SpriteRenderer>();
        if (handleSr != null) initHandleColor = handleSr.color;
        isInit = true;
    }

    public void OnWorldPress(in WorldPointerEvent e)
    {
        if (isNowSpinning || handleSr == null) return;
        handleSr.color = GameManager.getGm().isSpinAble(false) ? Color.green : Color.red;
    }

    public void OnWorldRelease(in WorldPointerEvent e)
    {
        if (handleSr != null && !isNowSpinning) handleSr.color = initHandleColor;
    }

    public void OnWorldTap(in WorldPointerEvent e)
    {
        if (GameManager.getGm().isMachinePlayAuto()) return;
        if (spin()) TutoManager.instance?.next(TutoManager.STEP_CAPSULE);
    }

    public bool spin()
    {
        var gm = GameManager.getGm();
        if (isNowSpinning || !gm.isSpinAble(true)) return false;
        gm.getUm().handleSound();
        gm.startSpinAnim();
        isNowSpinning = true;
        rotationLeft = 360f;
        onSpin.Invoke();
        return true;
    }

    protected override void OnFrame()
    {
        if (!isNowSpinning) return;
        float step = speed * Time.DeltaTime;
        if (rotationLeft > step)
        {
            rotationLeft -= step;
            gameObject.LocalRotation -= step;
        }
        else
        {
            rotationLeft = 0;
            reset();
            GameManager.getGm().endSpinAnim();
        }
    }

    public void reset()
    {
        isNowSpinning = false;
        gameObject.LocalRotation = 0;
        if (handleSr != null) handleSr.color = initHandleColor;
    }

    /// <summary>Restores the crank of a machine left mid-turn; what was left of that turn goes on.</summary>
    public void switchInit(bool lastSpinFlag, float lastAngle)
    {
        gameObject.LocalRotation = lastAngle;
        isNowSpinning = lastSpinFlag;
    }

    public bool getIsNowSpinning() => isNowSpinning;

    public float getHandleAngle() => gameObject.LocalRotation;
}
