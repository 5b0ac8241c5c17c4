using Kapso.Engine;
using Kapso.Game.Tests.machine;

namespace Kapso.Game.Tests.lobby;

/// <summary>
/// Real idle frames (update and draw list) allocate nothing: the machine at rest, and the lobby's
/// rain dropping a batch, resting on its floor and falling through it into the despawn zone.
/// </summary>
public class IdleFrameAllocationTests
{
    static long allocatedOver(GameHost g, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            g.host.Step();
            g.host.Render();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void the_machine_at_rest_allocates_nothing_a_frame()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter(g.firstLevelOneMachine());
        g.host.Advance(12f);
        allocatedOver(g, 60);
        Assert.Equal(0, allocatedOver(g, 600));
    }

    [Fact]
    public void the_lobby_dropping_a_batch_resting_and_letting_it_go_allocates_nothing_a_frame()
    {
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        // Two batches come and go first (the draw list grows once to the pile's size), to the moment the next begins.
        for (int batch = 0; batch < 2; batch++)
        {
            for (int i = 0; i < 60 * 40 && gm.lobbyCapsuleCount > 0; i++) allocatedOver(g, 1);
            for (int i = 0; i < 60 * 40 && gm.lobbyCapsuleCount == 0; i++) allocatedOver(g, 1);
        }
        Assert.Equal(1, gm.lobbyCapsuleCount);
        allocatedOver(g, 10);
        // The batch drops (2 s), piles and rests (10 s), until the floor opens again.
        Assert.Equal(0, allocatedOver(g, 60 * 11));
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        // The floor opens and every capsule falls into the despawn zone and goes back to its pool.
        long letGo = 0;
        for (int i = 0; i < 60 * 20 && gm.lobbyCapsuleCount > 0; i++) letGo += allocatedOver(g, 1);
        Assert.Equal(0, gm.lobbyCapsuleCount);
        Assert.Equal(0, letGo);
    }
}
