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
}
