using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>The capsules raining behind the lobby: batches, rest, the floor opening, pooling.</summary>
public class LobbyRainTests
{
    const string FLOOR = "lobby/capsule_rain/floor";
    const string DESPAWN = "lobby/capsule_rain/despawn";

    static Pool pool(GameManager gm) => PoolManager.Pools[gm.lobbyCapsulePrefab!];

    static Machine anyMachine(GameManager gm) => gm.getMachineList()[0];

    [Fact]
    public void the_first_lobby_visit_drops_a_batch_at_once_which_piles_rests_and_falls_through_the_open_floor()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        game.host.Advance(0.15f);
        var gm = game.gm;
        Assert.False(gm.isFirstLobbyCapsuleGen);
        Assert.InRange(gm.lobbyCapsuleCount, 1, 2);

        game.host.Advance(2.2f);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        var capsules = gm.lobbyCapsuleListObj!.Children.ToList();
        var sprites = new[] { 1, 2, 3, 4 }.Select(n => gm.resourceSpriteLoad("Img/UI/bg_capsule_" + n)).ToList();
        Assert.All(capsules, c =>
        {
            Assert.Equal(9, c.Layer);
            Assert.Contains(c.GetComponent<LobbyCapsule>()!.sr!.sprite, sprites);
        });
        Assert.True(capsules.Select(c => c.GetComponent<SpriteRenderer>()!.sprite).Distinct().Count() > 1);

        // At rest on the floor, inside the screen.
        game.host.Advance(6f);
        float floorTop = game.host.Get(FLOOR).Position.Y + 0.3f;
        Assert.All(capsules, c =>
        {
            Assert.InRange(c.Position.Y, floorTop, floorTop + 6f);
            Assert.InRange(c.Position.X, -5.4f, 5.4f);
        });
        Assert.True(game.shown(FLOOR));

        // Ten seconds after the last drop the floor opens and the pile goes back to its pool.
        game.host.Advance(4.5f);   // about 12.9 s from the start
        Assert.False(game.shown(FLOOR));
        game.host.Advance(3f);
        Assert.Equal(0, gm.lobbyCapsuleCount);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, pool(gm).inactive.Count);

        // Five seconds after it opened the floor closes and the next batch reuses the same capsules.
        game.host.Advance(2f);
        Assert.True(game.shown(FLOOR));
        Assert.InRange(gm.lobbyCapsuleCount, 1, GameManager.LOBBY_CAPSULE_BATCH - 1);
        game.host.Advance(2.5f);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, pool(gm).totalCount);
    }

    [Fact]
    public void leaving_the_lobby_mid_batch_finishes_the_batch_then_the_rain_idles_until_the_lobby_returns()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        game.host.Advance(0.6f);
        var gm = game.gm;
        int dropped = gm.lobbyCapsuleCount;
        Assert.InRange(dropped, 3, 8);

        gm.switchToMachineScene(anyMachine(gm));
        Assert.False(game.shown("lobby"));
        game.host.Advance(2f);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);

        // Away for half a minute: the hidden pile neither falls nor is joined by another batch.
        game.host.Advance(30f);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, pool(gm).totalCount);

        // Back in the lobby: within one idle step the floor opens, the old pile falls out, a new batch follows.
        gm.switchToLobbyScene();
        game.host.Advance(5.5f);
        Assert.False(game.shown("lobby/capsule_rain/floor"));
        game.host.Advance(6.5f);
        Assert.True(game.shown("lobby/capsule_rain/floor"));
        Assert.InRange(gm.lobbyCapsuleCount, 1, GameManager.LOBBY_CAPSULE_BATCH);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, pool(gm).totalCount);
    }

    [Fact]
    public void capsules_that_never_reach_the_despawn_zone_keep_the_floor_opening_instead_of_a_new_batch()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        // The zone taken away: what falls through the floor is never taken back.
        game.host.Get(DESPAWN).SetActive(false);
        game.host.Advance(20f);
        var gm = game.gm;
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        Assert.All(gm.lobbyCapsuleListObj!.Children, c => Assert.True(c.Position.Y < -10f));

        int shownFrames = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            game.host.Step();
            if (game.host.Get(FLOOR).ActiveSelf) shownFrames++;
        }
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, gm.lobbyCapsuleCount);
        Assert.Equal(GameManager.LOBBY_CAPSULE_BATCH, pool(gm).totalCount);
        Assert.Equal(0, shownFrames); // closed and opened again in the same moment, every five seconds
    }

    [Fact]
    public void the_lobby_capsules_never_meet_the_machines_layer()
    {
        using var game = new GameHost();
        game.boot();
        var physics = game.runtime.Module<Physics2D>();
        Assert.True(physics.GetIgnoreLayerCollision(8, 9));
        Assert.False(physics.GetIgnoreLayerCollision(9, 9));
        Assert.Equal(LobbyCapsule.DESPAWN_TAG, game.host.Get(DESPAWN).Tag);
    }
}
