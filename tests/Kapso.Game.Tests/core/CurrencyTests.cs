namespace Kapso.Game.Tests.core;

/// <summary>The two balances: what a change does to the balance, the display and the coin sound.</summary>
public class CurrencyTests
{
    [Theory]
    [InlineData("g", 50, 150, true)]
    [InlineData("g", 0, 100, false)]
    [InlineData("g", -30, 70, false)]     // spending plays nothing
    [InlineData("g", -130, -30, false)]   // no bound below: spenders check the balance first
    [InlineData("s", 50, 150, true)]
    [InlineData("s", 0, 100, false)]
    [InlineData("s", -30, 70, false)]
    public void only_an_increase_plays_the_coin_sound(string coin, int change, int balance, bool sound)
    {
        using var game = new GameHost().bootPastIntro();
        var gm = game.gm;
        gm.currentGCoin = 100;
        gm.currentSCoin = 100;
        game.takeSounds();
        if (coin == "g") gm.changeGCoin(change); else gm.changeSCoin(change);
        Assert.Equal(balance, coin == "g" ? gm.currentGCoin : gm.currentSCoin);
        Assert.Equal(100, coin == "g" ? gm.currentSCoin : gm.currentGCoin);
        Assert.Equal(sound, game.takeSounds().Contains("get_coin"));
        Assert.Equal(UIManager.plain(balance), game.text(coin == "g" ? "InGameCanvas/top/common/money/gcoin/value" : "InGameCanvas/top/common/money/scoin/value"));
    }
}
