/*
 * Runs the loading screen, the info, unlock, coin and confirm dialogs, and the timed message at
 * the bottom. Each init method looks up its objects and must run before the matching show method,
 * because a missing object or text is silently skipped. Show methods fill the texts, rebind the
 * buttons to the caller's callbacks and then activate the dialog. The coin dialog also holds an
 * unpaid reward in infoCoinClaim, and the bottom message keeps its running routine in bottomMsgCr
 * so that a newer message can stop it.
 */
using System.Globalization;
using Kapso.Engine;

namespace Kapso;

/// <summary>The four general dialogs and the bottom message.</summary>
public partial class UIManager
{
    public GameObject? loadingObj;
    public GameObject? infoObj, infoUnlockObj, infoCoinObj, confirmObj;
    public Text? infoTitle, infoContent;
    public Text? infoUnlockTitle, infoUnlockContent, infoUnlockPrice;
    public Button? infoUnlockBtn;
    public Image? infoCoinImg;
    public Text? infoCoinTitle, infoCoinPrice;
    public Button? infoCoinBtn;
    public Text? confirmTitle, confirmContent;
    public Button? confirmOkBtn, confirmCancelBtn;
    public GameObject? bottomMsg;
    public Text? bottomMsgText;
    /// <summary>
    /// The routine of the message on screen, or null once it has run to its end.
    /// </summary>
    public Routine? bottomMsgCr;
    /// <summary>
    /// Refusals for lack of this coin since the last recommendation; each coin type has its own
    /// count.
    /// </summary>
    public int bmRecommendGcoinCounter;
    public int bmRecommendScoinCounter;

    public const float BOTTOM_MSG_SECONDS = 1.5f;

    void initLoading() => loadingObj = layered("loading");

    public void toggleLoading(bool flag) => loadingObj?.SetActive(flag);

    /// <summary>
    /// OK is wired once here, as it does the same for every message. The registered layer supplies
    /// a test for whether the dialog is shown and an action that closes it without a sound.
    /// </summary>
    void initInfo()
    {
        infoObj = layered("info");
        infoTitle = comp<Text>(infoObj?.Find("wrapper/content/title"));
        infoContent = comp<Text>(infoObj?.Find("wrapper/content/bg/text"));
        var ok = comp<Button>(infoObj?.Find("wrapper/ok"));
        ok?.onClick.AddListener(() => { infoObj?.SetActive(false); btnOkSound(); });
        infoObj?.SetActive(false);
        registerLayer(5, "info", () => infoObj?.ActiveSelf == true, () => infoObj?.SetActive(false));
    }

    void initInfoUnlock()
    {
        infoUnlockObj = layered("info_unlock");
        infoUnlockTitle = comp<Text>(infoUnlockObj?.Find("wrapper/content/title"));
        infoUnlockContent = comp<Text>(infoUnlockObj?.Find("wrapper/content/bg/text"));
        infoUnlockBtn = comp<Button>(infoUnlockObj?.Find("wrapper/content/unlock"));
        infoUnlockPrice = comp<Text>(infoUnlockObj?.Find("wrapper/content/unlock/Text"));
        var ok = comp<Button>(infoUnlockObj?.Find("wrapper/ok"));
        ok?.onClick.AddListener(() => { infoUnlockObj?.SetActive(false); btnOkSound(); });
        infoUnlockObj?.SetActive(false);
        registerLayer(4, "info_unlock", () => infoUnlockObj?.ActiveSelf == true, () => infoUnlockObj?.SetActive(false));
    }

    /// <summary>
    /// OK gets no listener here: what it pays differs per reward, so toggleInfoCoin binds it at
    /// each showing.
    /// </summary>
    void initInfoCoin()
    {
        infoCoinObj = layered("info_coin");
        infoCoinTitle = comp<Text>(infoCoinObj?.Find("wrapper/content/title"));
        infoCoinPrice = comp<Text>(infoCoinObj?.Find("wrapper/content/coin"));
        infoCoinImg = comp<Image>(infoCoinObj?.Find("wrapper/content/img"));
        infoCoinBtn = comp<Button>(infoCoinObj?.Find("wrapper/ok"));
        infoCoinObj?.SetActive(false);
    }

    void initConfirm()
    {
        confirmObj = layered("confirm");
        confirmTitle = comp<Text>(confirmObj?.Find("wrapper/content/title"));
        confirmContent = comp<Text>(confirmObj?.Find("wrapper/content/bg/text"));
        confirmOkBtn = comp<Button>(confirmObj?.Find("wrapper/bottom/ok"));
        confirmCancelBtn = comp<Button>(confirmObj?.Find("wrapper/bottom/cancel"));
        confirmObj?.SetActive(false);
    }

    void initMsg()
    {
        bottomMsg = layered("msg/bottom");
        bottomMsgText = comp<Text>(bottomMsg?.Find("Text"));
        bottomMsg?.SetActive(false);
    }

    /// <summary>
    /// The texts are used only when showing, where null becomes an empty string; when hiding, both
    /// may be null.
    /// </summary>
    public void toggleInfo(bool flag, string? title, string? content)
    {
        if (flag)
        {
            if (infoTitle != null) infoTitle.text = title ?? "";
            if (infoContent != null) infoContent.text = content ?? "";
            openLayerSound();
        }
        infoObj?.SetActive(flag);
    }

    public void setInfoUnlock(string title, string content, int unlockPrice, Action? callback)
    {
        if (infoUnlockTitle != null) infoUnlockTitle.text = title;
        if (infoUnlockContent != null) infoUnlockContent.text = content;
        if (infoUnlockPrice != null) infoUnlockPrice.text = plain(unlockPrice);
        if (callback != null && infoUnlockBtn != null)
        {
            // The button is reused by every opening, so the earlier listener must go, or one press
            // would also run the callbacks of previous openings.
            infoUnlockBtn.onClick.RemoveAllListeners();
            infoUnlockBtn.onClick.AddListener(() =>
            {
                // The callback runs while the dialog is still up, and the dialog is hidden
                // afterwards. A callback that opens this same dialog again would therefore see it
                // closed straight away.
                callback();
                infoUnlockObj?.SetActive(false);
                btnOkSound();
            });
        }
        toggleInfoUnlock(true);
    }

    public void toggleInfoUnlock(bool flag)
    {
        if (flag) openConfirmLayerSound();
        infoUnlockObj?.SetActive(flag);
    }

    /// <summary>A reward the player claims with OK; an empty title or an amount of 0 or less shows nothing.</summary>
    public void toggleInfoCoin(bool flag, string? title, int coin, bool isScoin)
    {
        if (flag)
        {
            // Returns before anything is touched, so a dialog already on screen keeps its texts
            // and its waiting reward.
            if (string.IsNullOrEmpty(title) || coin <= 0) return;
            if (infoCoinTitle != null) infoCoinTitle.text = title;
            if (infoCoinImg != null) infoCoinImg.sprite = gm?.resourceSpriteLoad(isScoin ? "Img/Etc/coin_s" : "Img/Etc/coin_g");
            if (infoCoinPrice != null) infoCoinPrice.text = plain(coin);
            // A reward still waiting in the dialog is paid before a new one takes its place.
            claimInfoCoin();
            // The amount and coin type are captured here, so the payment matches what the dialog
            // shows. The older claim must be paid before this line, which overwrites it. For
            // example, with 100 waiting and a new reward of 50, the 100 is paid now and the 50 on
            // OK.
            infoCoinClaim = () => { if (isScoin) gm?.changeSCoin(coin); else gm?.changeGCoin(coin); };
            if (infoCoinBtn != null)
            {
                infoCoinBtn.onClick.RemoveAllListeners();
                infoCoinBtn.onClick.AddListener(() =>
                {
                    claimInfoCoin();
                    toggleInfoCoin(false, null, 0, false);
                });
            }
            openCoinLayerSound();
        }
        // Hiding alone pays nothing: the claim stays waiting until claimInfoCoin runs, which is
        // why OK calls that first.
        infoCoinObj?.SetActive(flag);
    }

    /// <summary>The coin dialog's reward that is shown and not yet paid, or null.</summary>
    Action? infoCoinClaim;

    /// <summary>
    /// Pays the coin dialog's reward if it is still waiting (once). Its OK does this; so does the
    /// game before it saves on going to the background, quitting or restarting, so a prize or a
    /// completion reward on screen is never lost with the window. OK afterwards only closes it.
    /// </summary>
    public void claimInfoCoin()
    {
        var claim = infoCoinClaim;
        // Cleared before it is invoked, so a second press, or a call made from within the payment,
        // finds null and cannot pay twice.
        infoCoinClaim = null;
        claim?.Invoke();
    }

    /// <summary>
    /// The two buttons differ: cancel hides the dialog itself after its callback, while OK only
    /// plays its sound and runs okCallback. A caller that wants the dialog gone after OK must close
    /// it in that callback, for instance with toggleConfirm(false).
    /// </summary>
    public void setConfirm(string title, string content, Action okCallback, Action cancelCallback)
    {
        if (confirmTitle != null) confirmTitle.text = title;
        if (confirmContent != null) confirmContent.text = content;
        if (confirmOkBtn != null)
        {
            confirmOkBtn.onClick.RemoveAllListeners();
            confirmOkBtn.onClick.AddListener(() => { btnOkSound(); okCallback(); });
        }
        if (confirmCancelBtn != null)
        {
            confirmCancelBtn.onClick.RemoveAllListeners();
            confirmCancelBtn.onClick.AddListener(() => { cancelCallback(); confirmObj?.SetActive(false); btnCancelSound(); });
        }
        toggleConfirm(true);
    }

    public void toggleConfirm(bool flag)
    {
        if (flag) openConfirmLayerSound();
        confirmObj?.SetActive(flag);
    }

    // ---- the bottom message ---------------------------------------------------------------------

    /// <summary>Shows a message at the bottom for <paramref name="delay"/> seconds; a new one replaces it at once.</summary>
    public void showBottomMsg(string msg, float delay)
    {
        // Without this stop the older routine would go on and hide the newer message early. With
        // delays of 1.5 seconds and a second message 1 second after the first, the second would
        // vanish after 0.5 seconds instead of 1.5.
        if (bottomMsgCr != null) { StopRoutine(bottomMsgCr); bottomMsgCr = null; }
        bottomMsgCr = StartRoutine(bottomMsgRoutine(msg, delay));
    }

    IEnumerator<object?> bottomMsgRoutine(string msg, float delay)
    {
        if (bottomMsgText != null) bottomMsgText.text = msg;
        bottomMsg?.SetActive(true);
        bottomMsgSound();
        yield return Wait.Seconds(delay);
        bottomMsg?.SetActive(false);
        if (bottomMsgText != null) bottomMsgText.text = "";
        // Marks that nothing is left to stop; a routine that was stopped never gets here, so
        // showBottomMsg clears the field itself.
        bottomMsgCr = null;
    }

    /// <summary>
    /// Shows the message on each refusal, and every gm.bmRecommendCount refusals also calls
    /// showBmRecommend. With a count of 3, the first two calls only show the message; the third
    /// resets the counter to 0 and recommends as well. Without a game manager the counter only
    /// rises.
    /// </summary>
    public void noGCoinMsg()
    {
        bmRecommendGcoinCounter++;
        if (gm != null && bmRecommendGcoinCounter >= gm.bmRecommendCount)
        {
            bmRecommendGcoinCounter = 0;
            gm.showBmRecommend(false);
        }
        showBottomMsg(Runtime.Localization.Get("msg_no_gcoin"), BOTTOM_MSG_SECONDS);
    }

    /// <summary>
    /// Works as noGCoinMsg does, but with its own counter and with true passed to showBmRecommend,
    /// so refusals of one coin never bring the other's recommendation closer.
    /// </summary>
    public void noSCoinMsg()
    {
        bmRecommendScoinCounter++;
        if (gm != null && bmRecommendScoinCounter >= gm.bmRecommendCount)
        {
            bmRecommendScoinCounter = 0;
            gm.showBmRecommend(true);
        }
        showBottomMsg(Runtime.Localization.Get("msg_no_scoin"), BOTTOM_MSG_SECONDS);
    }

    public void noAdsMsg() => showBottomMsg(Runtime.Localization.Get("msg_no_ads"), BOTTOM_MSG_SECONDS);

    /// <summary>A number as the game shows it: plain decimal digits, no grouping, a minus sign when negative.</summary>
    public static string plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
