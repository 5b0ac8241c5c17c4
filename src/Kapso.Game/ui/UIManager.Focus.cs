using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Playing with the keyboard and a gamepad: the focus ring's look, the keys each scene keeps for
/// itself (the lobby's arrows swipe the carousel; a diorama has its own), Start for the settings and
/// the message after an F12 screenshot.
/// </summary>
public partial class UIManager
{
    public const string FOCUS_RING = "Img/UI/focus_ring";

    FocusSystem? focus;

    void initFocus()
    {
        focus = Runtime.Module<FocusSystem>();
        focus.ringSprite = gm?.resourceSpriteLoad(FOCUS_RING) ?? Runtime.Resources.LoadSprite(FOCUS_RING);
        focus.ringColor = Color.white;
        // A diorama's gadgets take the keys they use (the keyboard desk's typing, the road's arrows)
        // before the focus reads them, so over a diorama the focus walks its buttons and toy list.
        // With nothing focused in the lobby (the first key, back from a machine or a panel), the centred
        // card's play button is: Enter plays the card in the middle.
        focus.preferred = () => lobbyOnTop() ? stepCoverFlow(0) : null;
        Runtime.ScreenshotSaved += onScreenshotSaved;
    }

    void onScreenshotSaved(string file) =>
        showBottomMsg(Runtime.Localization.Format("msg_screenshot_saved", Path.GetFileName(file)), BOTTOM_MSG_SECONDS);

    /// <summary>The lobby is the scene and nothing covers its carousel (no panel, no dialog's shade).</summary>
    bool lobbyOnTop() =>
        focus != null && gm?.currentSceneName == GameManager.SCENE_LOBBY && !anyLayerShown()
        && coverFlowObj != null && focus.IsReachable(coverFlowObj.gameObject);

    bool anyLayerShown()
    {
        foreach (var l in layers) if (l.isShown()) return true;
        return false;
    }

    /// <summary>The keys of the frame a scene keeps for itself, read before the focus moves.</summary>
    void focusFrame()
    {
        var input = Runtime.Input;
        if (input.Take(Key.Menu))
        {
            gm?.pauseMachineAuto();
            toggleConfig(true);
            return;
        }
        // In the lobby Left / Right (and the shoulder buttons) swipe the carousel one card, and the
        // focus goes with it to that card's play button, so Enter plays the centred card.
        int step = input.WasPressed(Key.Left) || input.WasPressed(Key.PagePrevious) ? -1
            : input.WasPressed(Key.Right) || input.WasPressed(Key.PageNext) ? 1 : 0;
        if (step == 0 || !lobbyOnTop()) return;
        if (step < 0) { input.Take(Key.Left); input.Take(Key.PagePrevious); }
        else { input.Take(Key.Right); input.Take(Key.PageNext); }
        focus!.ShowRing();
        if (stepCoverFlow(step) is { } card) focus.SetFocus(card);
    }

    /// <summary>
    /// Moves the carousel one card left or right (it glides there) and gives the card's main button:
    /// play on a machine card, the button of the next- or previous-level card. Null at either end.
    /// </summary>
    public GameObject? stepCoverFlow(int step)
    {
        if (coverScrollRt == null) return null;
        var content = coverScrollRt.gameObject;
        int count = Math.Min(getCoverFlowItemCount(), content.ChildCount);
        int from = isCoverFlowIdle ? lastCoverItemIdx : getMachineCoverFlowCenterIndex();
        int to = Math.Clamp(from + step, 0, count - 1);
        var card = content.GetChild(to);
        var button = card.Find("bottom/kapso") ?? card.Find("Button") ?? card;
        if (to == from) return button;
        coverFlowObj?.StopMovement();
        lastCoverItemIdx = to;
        coverIsMoving = false;
        isCoverFlowDragging = false;
        btnOkSound();
        return button;
    }
}
