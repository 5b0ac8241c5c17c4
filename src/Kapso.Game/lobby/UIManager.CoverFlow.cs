using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The lobby carousel: one card per machine of the viewed level between an optional
/// previous-level card and the next-level card, swiped with the scroll view's own inertia and
/// snapped so the current card stands in the middle; and the level bar above it.
/// </summary>
public partial class UIManager
{
    public const float COVER_FLOW_FAST_SPEED = 250f;
    public const string COVER_ITEM_TEMPLATE = "UI/cover_machine_item";
    public const string COVER_PREV_TEMPLATE = "UI/cover_machine_prev";
    public const string COVER_NEXT_TEMPLATE = "UI/cover_machine_next";
    public const string LEVEL_COMPLETE_TEXT = "COMPLETE";

    public ScrollRect? coverFlowObj;
    public RectTransform? coverScrollRt;
    public RectTransform? coverFlowCenterRt, coverFlowLeftRt, coverFlowRightRt;
    public GameObject? coverFlowLevelObj;
    public GameObject? coverFlowLvObj;
    public Text? coverFlowLevelProgress;
    public Slider? coverFlowLevelProgressBar;
    public Image? coverFlowLevelProgressBarImg;
    /// <summary>The level number on the badge of the level bar.</summary>
    public Text? coverFlowLevelNumber;
    public Color yellowColor = Color.yellow;

    public float coverFlowMaskWidth;
    public float coverFlowMaskHeight;
    public float coverFlowSlotSize;
    public int coverItemDistance;
    public int lastCoverItemIdx;
    public bool isCoverFlowDragging;
    public bool coverIsMoving;
    public bool preventCoverFlowMovingCheck;

    public readonly Dictionary<string, CoverFlowItem> coverFlowItems = new(StringComparer.Ordinal);
    public CoverFlowNext? cfn;
    public CoverFlowPrev? cfp;

    Routine? coverFlowPreventCr;
    Kapso.Engine.Timer? coverFlowCenterEffectTimer;

    // ---- start-up ------------------------------------------------------------------------

    partial void initMachineCoverFlowUI()
    {
        coverFlowCenterObj = inGame("center");
        var flow = coverFlowCenterObj?.Find("cover_flow");
        if (flow == null) Runtime.Log.Error("the scene has no 'center/cover_flow' under the in-game canvas");
        coverFlowObj = comp<ScrollRect>(flow);
        coverScrollRt = comp<RectTransform>(flow?.Find("Viewport/Content"));
        coverFlowCenterRt = comp<RectTransform>(flow?.Find("Viewport/center_pos"));
        coverFlowLeftRt = comp<RectTransform>(flow?.Find("Viewport/left_pos"));
        coverFlowRightRt = comp<RectTransform>(flow?.Find("Viewport/right_pos"));
        coverFlowLevelObj = coverFlowCenterObj?.Find("level");
        coverFlowLvObj = coverFlowLevelObj?.Find("lv");
        comp<Button>(coverFlowLvObj?.Find("next"))?.onClick.AddListener(() => { btnOkSound(); gm?.coverFlowNext(); });
        coverFlowLevelProgress = comp<Text>(coverFlowLevelObj?.Find("progress"));
        coverFlowLevelProgressBar = comp<Slider>(coverFlowLevelObj?.Find("progress_bar"));
        coverFlowLevelProgressBarImg = comp<Image>(coverFlowLevelObj?.Find("progress_bar/Fill Area/Fill"));
        coverFlowLevelNumber = comp<Text>(coverFlowLevelObj?.Find("badge/text"));
        yellowColor = Color.TryParseHtml("#FCD117", out var y) ? y : Color.yellow;
        coverFlowObj?.onValueChanged.AddListener(_ => checkMachineCoverFlowMoving(coverFlowObj.velocity.X));
        drawCoverFlowList(gm?.currentViewLevel ?? 1);
    }

    /// <summary>The centre animation: every second, the first time one second from now, for the whole run.</summary>
    partial void startCoverFlowCenterEffect()
    {
        coverFlowCenterEffectTimer?.Stop();
        coverFlowCenterEffectTimer = Repeat(checkMachineCoverFlowCenterEffect, 1f, 1f);
    }

    partial void refreshCoverFlowForLobby()
    {
        refreshAllCoverFlowItem();
        refreshProgressBar();
    }

    // ---- geometry ------------------------------------------------------------------------------

    /// <summary>
    /// Where an object of the in-game canvas stands across the screen, in canvas units from the
    /// screen's horizontal centre. The centre marker's anchored x is measured from the same place
    /// (it sits in the middle of a centred viewport), so cards and markers compare directly and
    /// keep comparing after the window changes size.
    /// </summary>
    public static float coverFlowX(GameObject obj)
    {
        var canvas = Canvas.RootOf(obj);
        if (canvas == null) return obj.Position.X;
        float scale = canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        return (obj.Position.X - canvas.gameObject.Position.X) / scale;
    }

    // ---- building a level ------------------------------------------------------------------

    public string getCoverFlowIndexKey(int i) => "idx" + i;

    /// <summary>Machines of the viewed level, plus the next-level card, plus the previous-level card above level 1.</summary>
    public int getCoverFlowItemCount()
    {
        int level = gm?.currentViewLevel ?? 1;
        int machines = gm?.getLevelMachineList(level)?.Length ?? 0;
        return machines + 1 + (level != 1 ? 1 : 0);
    }

    public void drawCoverFlowList(int level)
    {
        if (gm == null || coverScrollRt == null) return;
        var itemTemplate = gm.resourceTemplateLoad(COVER_ITEM_TEMPLATE);
        var prevTemplate = gm.resourceTemplateLoad(COVER_PREV_TEMPLATE);
        var nextTemplate = gm.resourceTemplateLoad(COVER_NEXT_TEMPLATE);
        if (itemTemplate == null || prevTemplate == null || nextTemplate == null)
        {
            Runtime.Log.Error("the carousel's card templates are missing");
            return;
        }

        coverFlowItems.Clear();
        cfn = null;
        cfp = null;
        var content = coverScrollRt.gameObject;
        for (int i = content.ChildCount - 1; i >= 0; i--) content.GetChild(i).Destroy();

        var machines = gm.getLevelMachineList(level) ?? Array.Empty<Machine>();

        // Measured once: the cards keep one size for the whole run.
        var contentRect = coverScrollRt.rect;
        if (coverFlowMaskWidth < 1) coverFlowMaskWidth = contentRect.width;
        if (coverFlowMaskHeight < 1) coverFlowMaskHeight = contentRect.height;
        if (coverFlowSlotSize < 1) coverFlowSlotSize = coverFlowMaskWidth / 1.25f;

        int extra = level > 1 ? 2 : 1;
        int pad = (int)(coverFlowSlotSize * 0.25f * 0.5f);
        var layout = content.GetComponent<HorizontalLayoutGroup>();
        if (layout != null)
        {
            layout.padding.left = pad;
            layout.padding.right = pad;
            layout.spacing = 0;
        }

        float leftX = coverFlowLeftRt != null ? coverFlowX(coverFlowLeftRt.gameObject) : -coverFlowSlotSize / 2;
        float rightX = coverFlowRightRt != null ? coverFlowX(coverFlowRightRt.gameObject) : coverFlowSlotSize / 2;
        var cards = new List<RectTransform?>();

        if (level > 1)
        {
            var prev = Runtime.Instantiate(prevTemplate, content);
            cfp = prev.GetComponent<CoverFlowPrev>();
            cfp?.init(leftX, rightX);
            cards.Add(prev.GetComponent<RectTransform>());
        }
        for (int i = 0; i < machines.Length; i++)
        {
            var obj = Runtime.Instantiate(itemTemplate, content);
            obj.Name = "cover_" + machines[i].key;
            var item = obj.GetComponent<CoverFlowItem>();
            if (item == null) continue;
            item.init(machines[i], leftX, rightX);
            coverFlowItems[getCoverFlowIndexKey(i)] = item;
            cards.Add(obj.GetComponent<RectTransform>());
        }
        var next = Runtime.Instantiate(nextTemplate, content);
        cfn = next.GetComponent<CoverFlowNext>();
        cfn?.init(leftX, rightX);
        cards.Add(next.GetComponent<RectTransform>());

        foreach (var rt in cards)
            if (rt != null) rt.sizeDelta = new Vector2(coverFlowSlotSize, coverFlowMaskHeight);

        int n = machines.Length + extra;
        coverScrollRt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        coverScrollRt.sizeDelta = new Vector2(2 * pad + coverFlowSlotSize * n + 0 * (n - 1), coverFlowMaskHeight);
        LayoutRebuilder.ForceRebuildLayoutImmediate(coverScrollRt);

        if (coverFlowLevelNumber != null) coverFlowLevelNumber.text = Runtime.Localization.Format("ui_level_badge", level);
        refreshProgressBar();
    }

    // ---- scrolling on request ------------------------------------------------------------------

    public void scrollCoverFlow(int index, string origin)
    {
        if (index < 0) return;
        preventCoverFlowMovingCheck = true;
        if (coverScrollRt != null)
        {
            var p = coverScrollRt.anchoredPosition;
            if (origin == "first") coverScrollRt.anchoredPosition = new Vector2(0, p.Y);
            else if (origin == "last") coverScrollRt.anchoredPosition = new Vector2(-(coverItemDistance * (getCoverFlowItemCount() - 1)), p.Y);
        }
        // A glide left over from a swipe must not carry the new position away.
        coverFlowObj?.StopMovement();
        lastCoverItemIdx = index;
        coverIsMoving = false;
        isCoverFlowDragging = false;
        if (coverFlowPreventCr != null) StopRoutine(coverFlowPreventCr);
        coverFlowPreventCr = StartRoutine(allowCoverFlowMovingCheck());
    }

    IEnumerator<object?> allowCoverFlowMovingCheck()
    {
        yield return Wait.Seconds(1f);
        preventCoverFlowMovingCheck = false;
        coverFlowPreventCr = null;
    }

    /// <summary>To the first machine card: after the previous-level card above level 1.</summary>
    public void scrollCoverFlowFirst(string origin) => scrollCoverFlow((gm?.currentViewLevel ?? 1) != 1 ? 1 : 0, origin);

    /// <summary>To the last machine card, just before the next-level card.</summary>
    public void scrollCoverFlowLast(string origin) => scrollCoverFlow(getCoverFlowItemCount() - 2, origin);

    // ---- swipe tracking, centre and snapping -----------------------------------------------------

    public void toggleCoverFlowDragging(bool flag) => isCoverFlowDragging = flag;

    /// <summary>
    /// Fed with the view's horizontal speed on every change of its position. Fast: no card is
    /// current yet. Slow again after being fast: the card nearest the centre becomes current.
    /// </summary>
    public void checkMachineCoverFlowMoving(float vel)
    {
        if (preventCoverFlowMovingCheck) return;
        if (Math.Abs(vel) > COVER_FLOW_FAST_SPEED)
        {
            if (!coverIsMoving) lastCoverItemIdx = 0;
            coverIsMoving = true;
        }
        else if (coverIsMoving)
        {
            lastCoverItemIdx = getMachineCoverFlowCenterIndex();
            coverIsMoving = false;
        }
    }

    /// <summary>The index of the card nearest the centre marker (the first of equals; 0 when none is nearer than 10000).</summary>
    public int getMachineCoverFlowCenterIndex()
    {
        if (coverScrollRt == null || coverFlowCenterRt == null) return 0;
        float cx = coverFlowCenterRt.anchoredPosition.X;
        var content = coverScrollRt.gameObject;
        int count = Math.Min(getCoverFlowItemCount(), content.ChildCount);
        float best = 10000f;
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            float d = Math.Abs(cx - coverFlowX(content.GetChild(i)));
            if (d < best)
            {
                best = d;
                found = i;
            }
        }
        return found;
    }

    bool isCoverFlowIdle =>
        isInit && coverFlowObj != null && coverFlowObj.gameObject.ActiveInHierarchy && !isCoverFlowDragging && !coverIsMoving;

    /// <summary>Every frame: glides the content towards the current card while nobody drags and it is not flung.</summary>
    public void snapMachineCoverFlow()
    {
        if (!isCoverFlowIdle || coverScrollRt == null) return;
        var content = coverScrollRt.gameObject;
        if (coverItemDistance <= 0 && content.ChildCount >= 2)
        {
            var a = content.GetChild(0).GetComponent<RectTransform>();
            var b = content.GetChild(1).GetComponent<RectTransform>();
            if (a != null && b != null) coverItemDistance = (int)Math.Abs(a.anchoredPosition.X - b.anchoredPosition.X);
        }
        float target = -(lastCoverItemIdx * coverItemDistance);
        float t = Math.Min(1f, Time.DeltaTime * 5f);
        var p = coverScrollRt.anchoredPosition;
        float x = p.X + (target - p.X) * t;
        if (x != p.X) coverScrollRt.anchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>Every second: the current machine card's cover animates, the others rest.</summary>
    public void checkMachineCoverFlowCenterEffect()
    {
        if (!isCoverFlowIdle || coverScrollRt == null) return;
        var content = coverScrollRt.gameObject;
        for (int i = 0; i < content.ChildCount; i++)
            content.GetChild(i).GetComponent<CoverFlowItem>()?.centerEffect(i == lastCoverItemIdx);
        // The current card's machine is the one the player is likely to enter: load its pictures
        // and build its capsules now.
        if (lastCoverItemIdx >= 0 && lastCoverItemIdx < content.ChildCount)
        {
            var machine = content.GetChild(lastCoverItemIdx).GetComponent<CoverFlowItem>()?.getMachineData();
            gm?.announceMachinePictures(machine);
            gm?.prepareMachineCapsules(machine);
        }
    }

    // ---- refreshing --------------------------------------------------------------------------

    public void refreshAllCoverFlowItem()
    {
        foreach (var item in coverFlowItems.Values) item.refresh();
        cfn?.refresh();
    }

    /// <summary>Collected and total toys over the machine cards of the viewed level.</summary>
    public int[] getCurrentCoverFlowItemProgressInfo()
    {
        int collected = 0, total = 0;
        foreach (var item in coverFlowItems.Values)
        {
            var info = item.getProgressInfo();
            collected += info[0];
            total += info[1];
        }
        return new[] { collected, total };
    }

    public void refreshProgressBar()
    {
        var info = getCurrentCoverFlowItemProgressInfo();
        int collected = info[0], total = info[1];
        if (total <= 0)
        {
            setLevelBar(yellowColor, 0, "?", false);
        }
        else if (collected < total)
        {
            int p = CollectionProgress.percentUncapped(collected, total);
            setLevelBar(yellowColor, p, CollectionProgress.format(Math.Min(p, 100), collected, total), true);
        }
        else
        {
            setLevelBar(Color.green, 100, LEVEL_COMPLETE_TEXT, false);
        }
    }

    void setLevelBar(Color fill, float value, string text, bool showLv)
    {
        if (coverFlowLevelProgressBarImg != null) coverFlowLevelProgressBarImg.color = fill;
        coverFlowLevelProgressBar?.SetValueWithoutNotify(value);
        if (coverFlowLevelProgress != null) coverFlowLevelProgress.text = text;
        coverFlowLvObj?.SetActive(showLv);
    }
}
