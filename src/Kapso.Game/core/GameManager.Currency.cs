namespace Kapso;

/// <summary>
/// The two balances. No bound either way (every spender checks the balance first), except that a
/// balance stops at the largest (or smallest) number rather than wrap round to its opposite.
/// </summary>
public partial class GameManager
{
    public void changeGCoin(int value)
    {
        currentGCoin = addSaturated(currentGCoin, value);
        um?.refreshMoney();
        if (value > 0) um?.getCoinSound();
    }

    public void changeSCoin(int value)
    {
        currentSCoin = addSaturated(currentSCoin, value);
        um?.refreshMoney();
        if (value > 0) um?.getCoinSound();
    }

    /// <summary>a + b, held at the ends of the int range instead of wrapping (2,147,483,647 + 400 stays 2,147,483,647).</summary>
    public static int addSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public int getCurrentGCoin() => currentGCoin;
    public int getCurrentSCoin() => currentSCoin;
    public int getCurrentLevel() => currentLevel;
    public int getCurrentViewLevel() => currentViewLevel;
}
