/*
 * Enters the first level-one machine of the game's own catalogue and checks that it is filled with
 * 1 to 20 capsules, which six seconds later lie between its walls with no warning logged.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class MachineSceneTests
{
    [Fact]
    public void entering_a_new_machine_pours_a_fill_into_its_body()
    {
        using var game = new GameHost().celebrated().bootPastIntro();
        game.enter(game.firstLevelOneMachine());
        Assert.True(game.shown("machine/body"), game.errors());
        Assert.InRange(game.bodyCount(), 1, 20);
        game.host.Advance(6f);
        // Every capsule has settled inside the clear body.
        foreach (var c in game.gm.machineCapsuleListObj!.Children)
            Assert.InRange(c.Position.X, -3.7f, 3.7f);
        Assert.Equal("", game.errors());
    }
}
