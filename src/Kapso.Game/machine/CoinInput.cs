using Kapso.Engine;

namespace Kapso;

/// <summary>The coin slot: a tap pays one play price of G coin into the machine.</summary>
public sealed class CoinInput : Behaviour, IWorldPointerHandler
{
    public SpriteRenderer? sr;
    public Color initColor = Color.white;
    /// <summary>Told when a coin went in (the scene shakes the slot with it).</summary>
    public GameEvent onInput = new();

    protected override void OnCreated()
    {
        sr = gameObject.GetComponent<SpriteRenderer>();
        if (sr != null) initColor = sr.color;
    }

    public void OnWorldPress(in WorldPointerEvent e)
    {
        if (sr != null) sr.color = GameManager.getGm().isInputCoinAvailable() ? Color.green : Color.red;
    }

    public void OnWorldRelease(in WorldPointerEvent e)
    {
        if (sr != null) sr.color = initColor;
    }

    public void OnWorldTap(in WorldPointerEvent e)
    {
        var gm = GameManager.getGm();
        if (gm.isMachinePlayAuto()) return;
        if (gm.inputCoin()) onInput.Invoke();
        TutoManager.instance?.next(TutoManager.STEP_HANDLE);
    }
}
