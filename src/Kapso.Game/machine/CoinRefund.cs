using Kapso.Engine;

namespace Kapso;

/// <summary>The refund button: a tap gives every coin in the machine back.</summary>
public sealed class CoinRefund : Behaviour, IWorldPointerHandler
{
    public SpriteRenderer? sr;
    public Color initColor = Color.white;
    /// <summary>Told when coins came back (the scene shakes the button with it).</summary>
    public GameEvent onRefund = new();

    protected override void OnCreated()
    {
        sr = gameObject.GetComponent<SpriteRenderer>();
        if (sr != null) initColor = sr.color;
    }

    public void OnWorldPress(in WorldPointerEvent e)
    {
        if (sr != null) sr.color = GameManager.getGm().isRefundCoinAvailable() ? Color.green : Color.red;
    }

    public void OnWorldRelease(in WorldPointerEvent e)
    {
        if (sr != null) sr.color = initColor;
    }

    public void OnWorldTap(in WorldPointerEvent e)
    {
        var gm = GameManager.getGm();
        if (gm.isMachinePlayAuto()) return;
        bool had = gm.isRefundCoinAvailable();
        gm.refundCoin();
        if (had) onRefund.Invoke();
    }
}
