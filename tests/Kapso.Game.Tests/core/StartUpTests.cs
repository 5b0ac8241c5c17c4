using Kapso.Engine;

namespace Kapso.Game.Tests.core;

/// <summary>The real main scene, booted in the headless host.</summary>
public class StartUpTests
{
    [Fact]
    public void first_start_shows_the_lobby_of_level_1_with_the_starting_balances_behind_the_intro()
    {
        using var game = new GameHost();
        game.boot();
        var gm = GameManager.getGm();
        Assert.True(gm.isInitDone);
        Assert.Equal(1, gm.currentLevel);
        Assert.Equal(1, gm.currentViewLevel);
        Assert.Equal(gm.startGCoin, gm.currentGCoin);
        Assert.Equal(gm.startSCoin, gm.currentSCoin);
        Assert.True(game.host.Get("lobby").ActiveSelf);
        Assert.False(game.host.Get("machine").ActiveSelf);
        Assert.True(game.host.Get("ScreenCanvas/intro").ActiveSelf);
        Assert.False(game.host.Get("ScreenCanvas/loading_screen").ActiveSelf);
        Assert.Equal(UIManager.plain(gm.startGCoin), game.text("InGameCanvas/top/common/money/gcoin/value"));
        Assert.DoesNotContain(game.host.Runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }
}
