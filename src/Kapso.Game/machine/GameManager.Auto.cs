using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Automatic play: the pool of plays left (one for every machine, saved), the one answer to
/// "is it on" and the one way to switch it off. The machine object's controls
/// (<see cref="MachineInGame"/>) hold whether it is on for the machine the player stands at.
/// </summary>
public partial class GameManager
{
    /// <summary>A machine is current and its automatic play is on. Taps on the machine, the tutorial
    /// and interstitials all ask this.</summary>
    public bool isMachinePlayAuto() => currentMachine != null && machineInGame?.getIsPlayAuto() == true;

    /// <summary>Switches automatic play off; every panel or scene the player opens calls this.</summary>
    public void pauseMachineAuto()
    {
        if (currentMachine == null) return;
        machineInGame?.pauseAuto();
    }

    /// <summary>Adds one pack and switches automatic play on; false (nothing done) without a current
    /// machine or when it is already on.</summary>
    public bool startAuto()
    {
        if (currentMachine == null || machineInGame == null || machineInGame.getIsPlayAuto()) return false;
        machineInGame.startAuto(true);
        return true;
    }

    public int getLeftAutoCount() => leftAutoCount;

    /// <summary>Adds plays to the pool; there is no upper bound.</summary>
    public void addAutoCount(int value) => leftAutoCount += value;

    /// <summary>Uses one play; false when none is left.</summary>
    public bool decreaseAutoCount()
    {
        if (leftAutoCount <= 0) return false;
        leftAutoCount -= 1;
        return true;
    }

    public int getAutoPrice() => autoPrice;

    public int getAutoCount() => autoCount;

    // ---- the routine ---------------------------------------------------------------------------

    public const float AUTO_WAIT_IDLE = 0.5f;
    public const float AUTO_WAIT_OPEN = 2.25f;
    public const float AUTO_WAIT_TURN = 1.25f;
    public const float AUTO_WAIT_FAILED = 0.75f;
    /// <summary>How long the toy panel stands before automatic play closes it, when the reveal
    /// outlasted the wait after opening (the panel then opens late and would otherwise stay up over
    /// the next reveal).</summary>
    public const float AUTO_WAIT_LOOK = 0.5f;

    /// <summary>The toy information panel is to be closed at the next step.</summary>
    public bool autoCloseToyInfo;
    Routine? playAutoRoutine;

    partial void startAutoPlay()
    {
        if (playAutoRoutine is { IsFinished: false }) return;
        playAutoRoutine = StartRoutine(playAuto());
    }

    /// <summary>
    /// Drives every automatic step for the whole run: while automatic play is on it opens the capsule
    /// in the hole, or puts in a coin when needed and turns the handle, using one play a turn; it
    /// switches itself off when the plays or the G coin run out or a toy completes the machine.
    /// </summary>
    public IEnumerator<object?> playAuto()
    {
        var idle = Wait.Seconds(AUTO_WAIT_IDLE);
        var afterOpen = Wait.Seconds(AUTO_WAIT_OPEN);
        var afterTurn = Wait.Seconds(AUTO_WAIT_TURN);
        var afterFail = Wait.Seconds(AUTO_WAIT_FAILED);
        var look = Wait.Seconds(AUTO_WAIT_LOOK);
        var revealOver = Wait.Until(() => um == null || !um.isToyEffectShowing());
        object wait = idle;
        yield return wait;
        while (true)
        {
            if (currentMachine != null) machineInGame?.checkCount();
            if (autoCloseToyInfo)
            {
                if (um != null && um.isToyEffectShowing())
                {
                    yield return revealOver;
                    yield return look;
                }
                autoCloseToyInfo = false;
                if (um != null && um.isToyInfoOpened() && um.toggleToyInfo(false, null, false))
                {
                    pauseMachineAuto();
                    yield return wait;
                    continue;
                }
            }
            if (!isMachinePlayAuto()) wait = idle;
            else if (openCapsule())
            {
                autoCloseToyInfo = true;
                wait = afterOpen;
            }
            else if (isSpinAbleCapsule(false) && (isSpinAbleCoin(false) || inputCoin()))
            {
                handle?.spin();
                if (currentMachine != null) machineInGame?.useCount();
                wait = afterTurn;
            }
            else
            {
                // No G coin for the next coin ("msg_no_gcoin" came from inputCoin).
                pauseMachineAuto();
                wait = afterFail;
            }
            yield return wait;
        }
    }

    /// <summary>A diorama is open; the start button waits while one is.</summary>
    public bool isDioramaOpen() => !string.IsNullOrEmpty(currentDioramaMachineKey);
}
