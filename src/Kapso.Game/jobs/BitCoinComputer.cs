using Kapso.Engine;

namespace Kapso;

/// <summary>The coin-mining computer: a touch on it shakes it and counts a tap towards the fever gauge.</summary>
public sealed class BitCoinComputer : Behaviour, IWorldPointerHandler
{
    public const string SHAKE = "shake";

    public AlbaBitCoin? albaBitCoin;
    public TweenPlayer? dta;

    /// <summary>Rewinds and plays the shake.</summary>
    public void shake()
    {
        dta ??= gameObject.GetComponent<TweenPlayer>();
        if (dta == null) return;
        dta.Rewind(SHAKE);
        dta.Play(SHAKE);
    }

    public void click()
    {
        albaBitCoin ??= gameObject.Parent?.GetComponent<AlbaBitCoin>();
        albaBitCoin?.click();
    }

    // The start of a touch counts, so quick drumming is never lost to a finger that slid off.
    public void OnWorldPress(in WorldPointerEvent e)
    {
        shake();
        click();
    }
}
