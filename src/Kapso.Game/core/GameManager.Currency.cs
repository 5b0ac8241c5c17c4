namespace Kapso;

/// <summary>The two balances. No bound either way: every spender checks the balance first.</summary>
public partial class GameManager
{
    public void changeGCoin(int value)
    {
        currentGCoin += value;
        uiRefreshMoney();
        if (value > 0) uiGetCoinSound();
    }

    public void changeSCoin(int value)
    {
        currentSCoin += value;
        uiRefreshMoney();
        if (value > 0) uiGetCoinSound();
    }

    public int getCurrentGCoin() => currentGCoin;
    public int getCurrentSCoin() => currentSCoin;
    public int getCurrentLevel() => currentLevel;
    public int getCurrentViewLevel() => currentViewLevel;

    partial void uiRefreshMoney();
    partial void uiGetCoinSound();
}
