/*
 * Wires the next-level card's button to GameManager.coverFlowNext, which chooses between waiting,
 * stepping up and unlocking, and sets the card's markers from the manager's level checks; refresh
 * does nothing until init has stored the manager.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>The last card of the carousel: on to the next level, locked or not yet there.</summary>
public sealed class CoverFlowNext : CoverFlowCard
{
    public Button? button;
    public GameObject? lockObj;
    public GameObject? soonObj;
    public GameManager? gm;

    public void init(float leftPos, float rightPos)
    {
        gm = GameManager.getGm();
        setLimits(leftPos, rightPos);
        button = gameObject.Find("Button")?.GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                gm.coverFlowNext();
                gm.getUm().btnOkSound();
            });
        }
        lockObj = gameObject.Find("lock");
        soonObj = gameObject.Find("soon");
        soonObj?.SetActive(false);
        refresh();
    }

    public void refresh()
    {
        if (gm == null) return;
        // Both markers can show together: viewing level 3 with lastLevel 3 makes the card locked
        // and coming soon.
        lockObj?.SetActive(gm.isCoverFlowNextLock());
        soonObj?.SetActive(gm.isNextComingSoon());
    }
}
