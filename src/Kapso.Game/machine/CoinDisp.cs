using Kapso.Engine;

namespace Kapso;

/// <summary>A floating "+N" coin text (pooled; the job games pop it where coins are won) that fades out.</summary>
public sealed class CoinDisp : Behaviour
{
    public Text? coinText;
    public bool isInit;
    public Routine? cr;

    void init()
    {
        if (isInit) return;
        coinText = gameObject.Find("canvas/coin")?.GetComponent<Text>();
        isInit = true;
    }

    public void set(int coin, bool isSCoin)
    {
        init();
        if (coinText == null) return;
        coinText.color = isSCoin ? Color.yellow : Color.white;
        coinText.text = "+" + UIManager.plain(coin);
    }

    protected override void OnShown()
    {
        init();
        cr = StartRoutine(fade());
    }

    // The text lives in a canvas laid over the world: it follows the object (1 world unit = 100 canvas units).
    protected override void OnLateFrame()
    {
        if (coinText == null) return;
        var rt = coinText.gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(gameObject.Position.X, gameObject.Position.Y) * 100f;
    }

    protected override void OnHidden()
    {
        StopRoutine(cr);
        cr = null;
    }

    IEnumerator<object?> fade()
    {
        yield return Wait.Seconds(0.5f);
        if (coinText == null) yield break;
        var start = coinText.color;
        float t = 0.01f;
        while (t < 0.5f)
        {
            coinText.color = Color.Lerp(start, Color.clear, Math.Min(1f, t / 0.5f));
            t += Time.DeltaTime;
            yield return null;
        }
        coinText.color = Color.clear;
    }
}
