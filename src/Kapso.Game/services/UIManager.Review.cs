using Kapso.Engine;

namespace Kapso;

/// <summary>The desktop's review prompt: a small dialog with "rate" and "later".</summary>
public partial class UIManager
{
    public GameObject? reviewObj;
    Button? reviewRateBtn, reviewLaterBtn;
    Action<bool>? reviewAnswer;

    void initReviewPrompt()
    {
        reviewObj = layered("review");
        reviewRateBtn = comp<Button>(reviewObj?.Find("wrapper/bottom/rate"));
        reviewLaterBtn = comp<Button>(reviewObj?.Find("wrapper/bottom/later"));
        reviewRateBtn?.onClick.AddListener(() => answerReview(true));
        reviewLaterBtn?.onClick.AddListener(() => answerReview(false));
        // The back key answers "later"; the shell plays its own sound for it.
        registerLayer(0, "review", () => reviewObj?.ActiveSelf == true, () => answerReview(false, sound: false));
    }

    /// <summary>Shows the prompt; <paramref name="answer"/> hears true for "rate". False when there is no prompt.</summary>
    public bool showReviewPrompt(Action<bool> answer)
    {
        if (reviewObj == null) return false;
        // A prompt still up is answered "later" before the new one takes its place.
        answerReview(false, hide: false);
        reviewAnswer = answer;
        openConfirmLayerSound();
        reviewObj.SetActive(true);
        return true;
    }

    void answerReview(bool rate, bool hide = true, bool sound = true)
    {
        var answer = reviewAnswer;
        reviewAnswer = null;
        if (hide) reviewObj?.SetActive(false);
        if (hide && sound)
        {
            if (rate) btnOkSound();
            else btnCancelSound();
        }
        answer?.Invoke(rate);
    }

    public bool isReviewPromptShown => reviewObj?.ActiveSelf == true;
}
