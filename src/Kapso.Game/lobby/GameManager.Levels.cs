using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Levels as the lobby walks them: stepping the carousel to the next or previous level, opening
/// the next level (free once the viewed level is collected, otherwise for S coin) and the
/// one-time celebration of a completed level.
/// </summary>
public partial class GameManager
{
    public const float LV_UP_BANNER_SECONDS = 3f;

    Routine? lvUpCr;

    /// <summary>The next-level card: wait for an update, step up, open it for free, or offer it for S coin.</summary>
    public void coverFlowNext()
    {
        var ui = getUm();
        int v = currentViewLevel;
        if (lastLevel < v + 1)
        {
            ui.showBottomMsg(Runtime.Localization.Get("msg_wait_update"), UIManager.BOTTOM_MSG_SECONDS);
            return;
        }
        if (currentLevel >= v + 1)
        {
            coverFlowNextLevel();
            return;
        }
        var info = ui.getCurrentCoverFlowItemProgressInfo();
        if (info[0] >= info[1])
        {
            unlockLevel();
            return;
        }
        var loc = Runtime.Localization;
        ui.setInfoUnlock(loc.Get("title_unlock_level"), loc.Get("desc_unlock_level"), levelUnlockPrice * currentLevel, () => unlockLevelByScoin());
    }

    /// <summary>The previous-level card: down one level, to its last machine. Nothing at level 1.</summary>
    public void coverFlowPrev()
    {
        if (currentViewLevel - 1 <= 0) return;
        currentViewLevel -= 1;
        var ui = getUm();
        ui.drawCoverFlowList(currentViewLevel);
        ui.scrollCoverFlowLast("last");
    }

    /// <summary>Shows the next level from its first machine, and celebrates it if it is already complete.</summary>
    public void coverFlowNextLevel()
    {
        currentViewLevel += 1;
        var ui = getUm();
        ui.drawCoverFlowList(currentViewLevel);
        ui.scrollCoverFlowFirst("first");
        checkLevelComplete();
    }

    /// <summary>The catalogue has no machine above the viewed level yet.</summary>
    public bool isNextComingSoon() => lastLevel < currentViewLevel + 1;

    public bool isCoverFlowNextLock() => lastLevel < currentViewLevel + 1 || currentLevel < currentViewLevel + 1;

    /// <summary>Opens the next level early for <see cref="levelUnlockPrice"/> S coin per reached level.</summary>
    public bool unlockLevelByScoin()
    {
        int price = levelUnlockPrice * currentLevel;
        if (currentSCoin < price)
        {
            getUm().noSCoinMsg();
            return false;
        }
        changeSCoin(-price);
        unlockLevel();
        return true;
    }

    /// <summary>Opens the level after the reached one and moves the lobby there.</summary>
    public bool unlockLevel()
    {
        int oldLevel = currentLevel;
        currentLevel = oldLevel + 1;
        coverFlowNextLevel();
        LogManager.instance?.lvUp(oldLevel);
        return true;
    }

    /// <summary>Celebrates the viewed level once per installation, the first time it is found complete.</summary>
    public void checkLevelComplete()
    {
        string key = DevicePrefs.COMPLETE_LEVEL_PREFIX + currentViewLevel;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(key, 0) == 1) return;
        var info = getUm().getCurrentCoverFlowItemProgressInfo();
        if (info[0] < info[1]) return;
        prefs.SetInt(key, 1);
        prefs.Save();
        showLvUp(LV_UP_BANNER_SECONDS);
    }

    /// <summary>The level-up celebration: the banner for <paramref name="delay"/> seconds, a review request, then the level-up dialog.</summary>
    public void showLvUp(float delay = LV_UP_BANNER_SECONDS)
    {
        if (lvUpCr != null) StopRoutine(lvUpCr);
        lvUpCr = StartRoutine(lvUpRoutine(delay));
    }

    IEnumerator<object?> lvUpRoutine(float delay)
    {
        var ui = getUm();
        // A level found complete at start-up is celebrated once the player is past the loading
        // screen and the title, not behind them.
        while ((loadingObj?.ActiveInHierarchy ?? false) || (introObj?.ActiveInHierarchy ?? false)) yield return null;
        lvUpObj?.SetActive(true);
        ui.lvUpSound();
        yield return Wait.Seconds(delay);
        lvUpObj?.SetActive(false);
        Runtime.Prefs.SetInt(DevicePrefs.REQUEST_REVIEW, 1);
        Runtime.Prefs.Save();
        IARManager.getIarm().requestReviewToAndroidUser();
        var loc = Runtime.Localization;
        ui.toggleInfo(true, loc.Get("title_level_up"), loc.Get("desc_level_up"));
        lvUpCr = null;
    }
}
