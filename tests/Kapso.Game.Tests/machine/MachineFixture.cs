using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

/// <summary>The real game past its intro, standing in front of a machine.</summary>
static class MachineFixture
{
    public static GameHost enter(this GameHost game, string machineKey)
    {
        var m = game.gm.getMachineData(machineKey) ?? throw new InvalidOperationException($"no machine '{machineKey}'");
        game.gm.switchToMachineScene(m);
        game.host.Step();
        return game;
    }

    public static int bodyCount(this GameHost game) => game.gm.machineCapsuleListObj!.ChildCount;
    public static int holeCount(this GameHost game) => game.gm.putCapsuleListObj!.ChildCount;
    public static int reserveCount(this GameHost game) => game.gm.reservedCapsuleListObj!.ChildCount;

    public static string errors(this GameHost game) =>
        string.Join("\n", game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn).Select(e => e.Message));

    /// <summary>One coin in and one full turn of the handle, until the capsule has dropped.</summary>
    public static void playOnce(this GameHost game)
    {
        game.host.Tap("machine/body/coin_slot");
        game.host.Tap("machine/body/handle");
        game.host.Advance(1.2f);
    }

    public static string firstLevelOneMachine(this GameHost game) => game.gm.getLevelMachineList(1)![0].key;
}
