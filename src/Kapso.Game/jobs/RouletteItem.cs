/*
 * Holds one prize that AlbaRoulette hands over through init when it sets up the wheel, and reads
 * back through the getters once a spin ends on this field.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>One prize field of the roulette wheel: its coin picture and amount ("panel/img", "panel/price").</summary>
public sealed class RouletteItem : Behaviour
{
    public ISpriteHolder? coinImg;
    public WorldText? coinTxt;
    public GameManager? gm;
    public bool isSCoin;
    public int coin;

    public void init(bool injectedIsSCoin, int injectedCoin)
    {
        // The child lookups run on the first call only; a repeated init just replaces the prize
        // and redraws it.
        if (gm == null)
        {
            gm = GameManager.getGm();
            coinImg = gameObject.Find("panel/img")?.GetComponent<ISpriteHolder>();
            coinTxt = gameObject.Find("panel/price")?.GetComponent<WorldText>();
        }
        isSCoin = injectedIsSCoin;
        coin = injectedCoin;
        if (coinImg != null) coinImg.sprite = gm.resourceSpriteLoad(isSCoin ? "Img/Etc/coin_s" : "Img/Etc/coin_g");
        if (coinTxt != null) coinTxt.text = UIManager.plain(coin);
    }

    public bool getIsSCoin() => isSCoin;

    /// <summary>
    /// At 0 or less, endGame opens no coin dialog.
    /// </summary>
    public int getCoin() => coin;
}
