using Kapso.Engine;

namespace Kapso;

/// <summary>The first card of every level above the first: back to the previous level.</summary>
public sealed class CoverFlowPrev : CoverFlowCard
{
    public Button? button;
    public GameManager? gm;

    public void init(float leftPos, float rightPos)
    {
        gm = GameManager.getGm();
        setLimits(leftPos, rightPos);
        button = gameObject.Find("Button")?.GetComponent<Button>();
        refresh();
    }

    public void refresh()
    {
        if (button == null || gm == null) return;
        var g = gm;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            g.coverFlowPrev();
            g.getUm().btnOkSound();
        });
    }
}
