using System.Globalization;
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The cupboard panel: a machine's toys page by page, collected ones in colour, missing ones as
/// dark silhouettes, a progress bar and the page buttons. Pages are rebuilt whole from the row
/// templates; opening the page already built only refreshes what its items show.
/// </summary>
public partial class UIManager
{
    public const string CUPBOARD_ROW_PREFIX = "UI/";
    public const string CUPBOARD_ROW_A = "cupboard_toy_a";
    public const string CUPBOARD_ROW_B = "cupboard_toy_b";
    public const int CUPBOARD_ROWS = 4;
    public const int CUPBOARD_PAGE_BLOCK = 5;
    public const string CUPBOARD_PROGRESS_FORMAT = CollectionProgress.FORMAT;

    public GameObject? cupboardUiObj;
    public GameObject? cupboardContent;
    public GameObject? cupboardPageArea;
    public Slider? cupboardProgressBar;
    public Text? cupboardProgressText;
    public Image? cupboardProgressBarImg;
    public Text? cupboardTitle;
    public GameObject? cupboardDioramaBtnObj;
    public ScrollRect? cupboardScroll;
    /// <summary>The content area's size, measured on the first page built; below 1 means not measured yet.</summary>
    public float cupboardListScrollWidth, cupboardListScrollHeight;
    /// <summary>The items of the page shown, by toy key; rebuilt with the page.</summary>
    public readonly Dictionary<string, CupboardItem> cupboardToyItems = new(StringComparer.Ordinal);
    readonly Dictionary<string, CupboardPage> cupboardPages = new(StringComparer.Ordinal);

    /// <summary>Raised when a collected toy of the cupboard asks for its information panel.</summary>
    public event Action<Toy>? cupboardToyInfoRequested;

    partial void initCupboardUI()
    {
        cupboardUiObj = layered("cupboard");
        if (cupboardUiObj == null) return;
        var scroll = cupboardUiObj.Find("wrapper/scroll");
        cupboardScroll = comp<ScrollRect>(scroll);
        cupboardContent = scroll?.Find("viewport/content");
        if (cupboardContent == null) Runtime.Log.Error("the cupboard has no 'wrapper/scroll/viewport/content'");
        cupboardPageArea = cupboardUiObj.Find("wrapper/page_area/page");
        cupboardPages.Clear();
        if (cupboardPageArea != null)
            foreach (var child in cupboardPageArea.Children)
                if (child.GetComponent<CupboardPage>() is { } p) cupboardPages[child.Name] = p;
        var bar = cupboardUiObj.Find("wrapper/progress_bar");
        cupboardProgressBar = comp<Slider>(bar);
        if (cupboardProgressBar != null)
        {
            cupboardProgressBar.minValue = 0;
            cupboardProgressBar.maxValue = 100;
        }
        cupboardProgressText = comp<Text>(bar?.Find("progress"));
        cupboardProgressBarImg = comp<Image>(bar?.Find("Fill Area/Fill"));
        cupboardTitle = comp<Text>(cupboardUiObj.Find("wrapper/title/text"));
        cupboardDioramaBtnObj = cupboardUiObj.Find("wrapper/diorama");

        var back = comp<Button>(cupboardUiObj.Find("wrapper/back"));
        if (back != null)
        {
            back.onClick.RemoveAllListeners();
            // The panel only: the open machine stays remembered (the shade's tap forgets it too).
            back.onClick.AddListener(() => { closeCupboard(); btnOkSound(); });
        }
        cupboardUiObj.SetActive(false);
        registerLayer(9, "cupboard", isCupboardOpened, closeCupboard);
    }

    /// <summary>Builds the page, refreshes the bar and shows the panel.</summary>
    public void openCupboard(string machineKey, int page)
    {
        resetCupboardUiItem(machineKey, page);
        refreshCupboardProgressBar(machineKey);
        refreshCupboardHeader(machineKey);
        showCupboardPanel();
    }

    /// <summary>Refreshes the items already on the page and the bar, and shows the panel.</summary>
    public void refreshCupboard(string machineKey)
    {
        foreach (var item in cupboardToyItems.Values) item.refresh();
        refreshCupboardProgressBar(machineKey);
        refreshCupboardHeader(machineKey);
        showCupboardPanel();
    }

    void showCupboardPanel()
    {
        if (cupboardUiObj == null) return;
        if (cupboardUiObj.ActiveInHierarchy) btnOkSound();
        else openLayerSound();
        cupboardUiObj.SetActive(true);
    }

    /// <summary>The machine's name over the shelves, and the diorama button for machines that have one.</summary>
    void refreshCupboardHeader(string machineKey)
    {
        var machine = gm?.getMachineData(machineKey);
        if (machine == null) return;
        if (cupboardTitle != null) cupboardTitle.text = Runtime.Localization.Get("m/mt_" + machine.key);
        cupboardDioramaBtnObj?.SetActive(machine.is_diorama_support);
    }

    /// <summary>Toys per page: 4 for the one-a-row layout "B", 8 for every other.</summary>
    public static int getCupboardPageSize(Machine machine) => machine.cupboard_type == "B" ? 4 : 8;

    public static int getCupboardPageCount(Machine machine) =>
        (int)MathF.Ceiling((float)machine.all_toy_key.Count / getCupboardPageSize(machine));

    /// <summary>Builds one page: its rows, its page buttons and the content's size.</summary>
    public void resetCupboardUiItem(string machineKey, int page)
    {
        cupboardToyItems.Clear();
        if (cupboardContent == null) return;
        foreach (var child in cupboardContent.Children.ToList()) child.Destroy();

        var machine = gm?.getMachineData(machineKey);
        if (machine == null) return;
        bool isB = machine.cupboard_type == "B";
        int pageSize = getCupboardPageSize(machine);
        int total = machine.all_toy_key.Count;
        int pageCount = getCupboardPageCount(machine);

        var pageToys = new List<string>(pageSize);
        for (int i = 0; i < pageSize; i++)
        {
            int index = i + pageSize * (page - 1);
            if (index >= 0 && index < total) pageToys.Add(machine.all_toy_key[index]);
        }

        var contentRt = cupboardContent.GetComponent<RectTransform>();
        if (contentRt != null)
        {
            if (cupboardListScrollWidth < 1) cupboardListScrollWidth = contentRt.rect.width;
            if (cupboardListScrollHeight < 1) cupboardListScrollHeight = contentRt.rect.height;
        }

        var template = gm!.resourceTemplateLoad(CUPBOARD_ROW_PREFIX + (isB ? CUPBOARD_ROW_B : CUPBOARD_ROW_A));

        refreshCupboardPageButtons(page, pageCount);

        float rowHeight = cupboardListScrollHeight * 0.25f;
        if (template != null)
        {
            int next = 0;
            for (int r = 0; r < CUPBOARD_ROWS; r++)
            {
                var row = Runtime.Instantiate(template, cupboardContent);
                // numbered, so a script can name the slot it taps ("row2/item_b")
                row.Name = "row" + (r + 1);
                fillCupboardSlot(row.Find("item_a"), pageToys, ref next);
                if (!isB) fillCupboardSlot(row.Find("item_b"), pageToys, ref next);
                var rowRt = row.GetComponent<RectTransform>();
                if (rowRt != null) rowRt.sizeDelta = new Vector2(cupboardListScrollWidth, rowHeight);
            }
        }
        else Runtime.Log.Error($"the cupboard row template '{CUPBOARD_ROW_PREFIX}{(isB ? CUPBOARD_ROW_B : CUPBOARD_ROW_A)}' is missing");

        if (contentRt != null)
        {
            contentRt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            contentRt.sizeDelta = new Vector2(cupboardListScrollWidth, CUPBOARD_ROWS * rowHeight + 50);
            // A page built anew starts at its top shelf.
            contentRt.anchoredPosition = Vector2.Zero;
            cupboardScroll?.StopMovement();
            LayoutRebuilder.MarkLayoutForRebuild(contentRt);
        }
    }

    void fillCupboardSlot(GameObject? slot, List<string> pageToys, ref int next)
    {
        var item = slot?.GetComponent<CupboardItem>();
        if (item == null) return;
        if (next < pageToys.Count && !string.IsNullOrEmpty(pageToys[next]))
        {
            var key = pageToys[next++];
            item.set(key);
            cupboardToyItems[key] = item;
        }
        else
        {
            next++;
            item.hide();
        }
    }

    /// <summary>Page buttons come in blocks of five, with "prev" and "next" leading to the blocks around.</summary>
    void refreshCupboardPageButtons(int page, int pageCount)
    {
        int block = (int)MathF.Ceiling(page / (float)CUPBOARD_PAGE_BLOCK);
        int first = (block - 1) * CUPBOARD_PAGE_BLOCK + 1;
        int lastShown = page;
        for (int k = 0; k < CUPBOARD_PAGE_BLOCK; k++)
        {
            if (!cupboardPages.TryGetValue("p" + (k + 1), out var btn)) continue;
            int p = first + k;
            if (p > pageCount)
            {
                btn.gameObject.SetActive(false);
                continue;
            }
            btn.setPage(p, true, p == page);
            btn.gameObject.SetActive(true);
            lastShown = p;
        }
        if (cupboardPages.TryGetValue("prev", out var prev))
        {
            if (block > 1)
            {
                prev.setPage((block - 1) * CUPBOARD_PAGE_BLOCK, false, false);
                prev.gameObject.SetActive(true);
            }
            else prev.gameObject.SetActive(false);
        }
        if (cupboardPages.TryGetValue("next", out var nextBtn))
        {
            if (lastShown < pageCount)
            {
                nextBtn.setPage(lastShown + 1, false, false);
                nextBtn.gameObject.SetActive(true);
            }
            else nextBtn.gameObject.SetActive(false);
        }
    }

    /// <summary>The collected share of a machine: green and "100%" when complete, else red with the counts.</summary>
    public void refreshCupboardProgressBar(string machineKey)
    {
        var machine = gm?.getMachineData(machineKey);
        if (machine == null) return;
        int n = gm!.getToyCollectionStatusData(machineKey)?.toy_collection_list.Count ?? 0;
        int t = machine.all_toy_key.Count;
        if (n >= t)
        {
            if (cupboardProgressBarImg != null) cupboardProgressBarImg.color = new Color(0, 1, 0, 1);
            if (cupboardProgressText != null) cupboardProgressText.text = "100%";
            if (cupboardProgressBar != null) cupboardProgressBar.value = 100;
            return;
        }
        int p = getCollectionPercent(n, t);
        if (cupboardProgressBarImg != null) cupboardProgressBarImg.color = new Color(1, 0, 0, 1);
        if (cupboardProgressText != null)
            cupboardProgressText.text = CollectionProgress.format(p, n, t);
        if (cupboardProgressBar != null) cupboardProgressBar.value = p;
    }

    /// <summary>The shared progress rule (<see cref="CollectionProgress"/>); a machine without toys counts as complete.</summary>
    public static int getCollectionPercent(int collected, int total) => total <= 0 ? 100 : CollectionProgress.percent(collected, total);

    public bool isCupboardOpened() => cupboardUiObj != null && cupboardUiObj.ActiveInHierarchy;

    /// <summary>Hides the panel; nothing else (the game controller's closeCupboard also forgets the machine).</summary>
    public void closeCupboard() => cupboardUiObj?.SetActive(false);

    /// <summary>A collected toy of the cupboard opens its information panel.</summary>
    public void showCupboardToyInfo(Toy toy)
    {
        cupboardToyInfoRequested?.Invoke(toy);
        toggleToyInfo(true, toy, false);
    }
}
