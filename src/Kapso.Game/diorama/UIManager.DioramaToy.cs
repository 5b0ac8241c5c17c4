/*
 * Builds the toy and background lists of an open diorama from the machine's data and shows one of
 * them at a time by tab. Init looks up the objects under the layered "diorama_toy" panel and wires
 * its buttons; opening then rebuilds the lists for the current diorama's machine, restores the tab
 * and pauses the touch camera, which closing resumes. A rebuild clears the item dictionary, clones
 * row templates, fills their slots in order and sizes the scroll content to fit. The dictionaries
 * let later refreshes and the set-all call reach the live items without a rebuild.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The panel over an open diorama that chooses its toys (a check mark on each collected toy) and,
/// for dioramas with several, its background. The touch camera rests while it is open.
/// </summary>
public partial class UIManager
{
    /// <summary>
    /// Joined with one of the row names below to form the template path, such as
    /// "UI/diorama_toy_a".
    /// </summary>
    public const string DIORAMA_ROW_PREFIX = "UI/";
    public const string DIORAMA_TOY_ROW_A = "diorama_toy_a";
    public const string DIORAMA_TOY_ROW_B = "diorama_toy_b";
    public const string DIORAMA_BG_ROW = "diorama_bg_a";
    public const string TAB_TOY = "toy";
    public const string TAB_BG = "bg";

    public GameObject? dioramaToyUiObj;
    public ScrollRect? dioramaToyScrollObj;
    public GameObject? dioramaToyContent;
    public ScrollRect? dioramaBgScrollObj;
    public GameObject? dioramaBgContent;
    public GameObject? dioramaToyTabObj;
    /// <summary>The line shown over an empty toy list.</summary>
    public GameObject? dioramaToyEmptyObj;
    public Button? dioramaToyTabToy;
    public Button? dioramaToyTabBg;
    /// <summary>
    /// Content sizes measured once, at the first build, and kept. placeListContent later overwrites
    /// the content's size with the full list's, so measuring again would make the row height depend
    /// on the previous list.
    /// </summary>
    public float toyListScrollWidth, toyListScrollHeight, bgListScrollWidth, bgListScrollHeight;
    /// <summary>
    /// Keyed by toy_key. If a key came twice, the later slot would replace the earlier one here and
    /// the earlier would miss refreshes.
    /// </summary>
    public readonly Dictionary<string, DioramaToyItem> dioramaToyItems = new();
    public readonly Dictionary<string, DioramaBgItem> dioramaBgItems = new();
    /// <summary>
    /// Outlives closing, so the panel reopens on the tab last shown unless the machine has no
    /// backgrounds.
    /// </summary>
    string dioramaUiTab = TAB_TOY;
    /// <summary>
    /// Set by resetDioramaToyUiItem and read on tab changes, so the empty line can return with the
    /// toy tab without looking up the status again.
    /// </summary>
    bool toyListEmpty;

    partial void initDioramaToyUI()
    {
        dioramaToyUiObj = layered("diorama_toy");
        if (dioramaToyUiObj == null) return;
        var scroll = dioramaToyUiObj.Find("wrapper/scroll");
        dioramaToyScrollObj = comp<ScrollRect>(scroll);
        dioramaToyContent = scroll?.Find("viewport/content");
        var bgScroll = dioramaToyUiObj.Find("wrapper/bg_scroll");
        dioramaBgScrollObj = comp<ScrollRect>(bgScroll);
        dioramaBgContent = bgScroll?.Find("viewport/content");
        // Logged without stopping: the buttons still get wired, and each rebuild returns early
        // when its content is null.
        if (dioramaToyContent == null || dioramaBgContent == null) Runtime.Log.Error("the diorama toy panel lacks 'wrapper/scroll' or 'wrapper/bg_scroll' with 'viewport/content'");
        dioramaToyTabObj = dioramaToyUiObj.Find("wrapper/tab");
        dioramaToyEmptyObj = dioramaToyUiObj.Find("wrapper/empty");
        dioramaToyTabToy = comp<Button>(dioramaToyTabObj?.Find("toy"));
        dioramaToyTabBg = comp<Button>(dioramaToyTabObj?.Find("bg"));
        if (dioramaToyTabToy != null)
        {
            dioramaToyTabToy.onClick.RemoveAllListeners();
            dioramaToyTabToy.onClick.AddListener(() => switchDioramaUiTab(TAB_TOY));
        }
        if (dioramaToyTabBg != null)
        {
            dioramaToyTabBg.onClick.RemoveAllListeners();
            dioramaToyTabBg.onClick.AddListener(() => switchDioramaUiTab(TAB_BG));
        }
        var back = comp<Button>(dioramaToyUiObj.Find("wrapper/back"));
        if (back != null)
        {
            back.onClick.RemoveAllListeners();
            back.onClick.AddListener(() => { closeCurrentDioramaToyUI(); btnOkSound(); });
        }
        // Puts both lists and both tab buttons into one consistent state before the first opening.
        switchDioramaUiTab(TAB_TOY);
        dioramaToyUiObj.SetActive(false);
        registerLayer(8, "diorama_toy", isDioramaToyUiShown, closeCurrentDioramaToyUI);
    }

    public bool isDioramaToyUiShown() => dioramaToyUiObj != null && dioramaToyUiObj.ActiveInHierarchy;

    public void openCurrentDioramaToyUI()
    {
        var key = gm?.getCurrentDioramaMachineKey();
        if (string.IsNullOrEmpty(key) || dioramaToyUiObj == null) return;
        resetDioramaToyUiItem(key);
        resetDioramaBgUiItem(key);
        // Must follow the background rebuild, which sets the remembered tab back to toys for a
        // machine without backgrounds; run earlier, this could show a background list that machine
        // lacks.
        switchDioramaUiTab(dioramaUiTab);
        dioramaToyUiObj.SetActive(true);
        gm!.pauseTouchCamera(true);
        openLayerSound();
    }

    public void closeCurrentDioramaToyUI()
    {
        dioramaToyUiObj?.SetActive(false);
        gm?.pauseTouchCamera(false);
    }

    public void resetDioramaToyUiItem(string machineKey)
    {
        // Cleared before any early return, so a later refresh can't reach items of rows that are
        // gone.
        dioramaToyItems.Clear();
        if (dioramaToyContent == null) return;
        // Loops over a copy because destroying a child may change the list being walked.
        foreach (var child in dioramaToyContent.Children.ToList()) child.Destroy();
        var machine = gm?.getMachineData(machineKey);
        var status = gm?.getToyCollectionStatusData(machineKey);
        toyListEmpty = status == null || status.toy_collection_list.Count == 0;
        dioramaToyEmptyObj?.SetActive(toyListEmpty && dioramaUiTab == TAB_TOY);
        if (machine == null || status == null) return;
        var entries = status.toy_collection_list;

        var contentRt = dioramaToyContent.GetComponent<RectTransform>();
        if (contentRt != null)
        {
            if (toyListScrollWidth < 1) toyListScrollWidth = contentRt.rect.width;
            if (toyListScrollHeight < 1) toyListScrollHeight = contentRt.rect.height;
        }
        bool isB = machine.cupboard_type == "B";
        // Type B has one toy per row, other types two. Five toys of another type give ceil(2.5) =
        // 3 rows, the last with its second slot hidden.
        int rows = isB ? entries.Count : (int)MathF.Ceiling(entries.Count * 0.5f);
        // Three and a half rows fill the measured height, so 700 gives rows of 200 and a
        // half-visible row hints at more below.
        float rowHeight = toyListScrollHeight / 3.5f;
        var template = gm!.resourceTemplateLoad(DIORAMA_ROW_PREFIX + (isB ? DIORAMA_TOY_ROW_B : DIORAMA_TOY_ROW_A));
        if (template == null)
        {
            Runtime.Log.Error($"the diorama toy row template '{DIORAMA_ROW_PREFIX}{(isB ? DIORAMA_TOY_ROW_B : DIORAMA_TOY_ROW_A)}' is missing");
            // Zero rows skips the loop, which needs the template, yet still lets the content
            // shrink to zero height below.
            rows = 0;
        }
        int next = 0;
        for (int r = 0; r < rows; r++)
        {
            var row = Runtime.Instantiate(template!, dioramaToyContent);
            row.Name = "row" + (r + 1);
            fillDioramaToyItem(row.Find("item_a"), machineKey, entries, ref next);
            if (!isB) fillDioramaToyItem(row.Find("item_b"), machineKey, entries, ref next);
            var rowRt = row.GetComponent<RectTransform>();
            if (rowRt != null) rowRt.sizeDelta = new Vector2(toyListScrollWidth, rowHeight);
        }
        placeListContent(contentRt, toyListScrollWidth, rowHeight * rows, dioramaToyScrollObj);
    }

    /// <summary>
    /// Shared by both slots of a row: next advances only when an entry is placed, so toys run
    /// item_a, item_b, then the next row. Slots past the last entry are hidden.
    /// </summary>
    void fillDioramaToyItem(GameObject? slot, string machineKey, List<ToyCollection> entries, ref int next)
    {
        var item = slot?.GetComponent<DioramaToyItem>();
        if (item == null) return;
        if (next < entries.Count)
        {
            var tc = entries[next++];
            item.init(machineKey, tc);
            dioramaToyItems[tc.toy_key] = item;
        }
        else item.hide();
    }

    /// <summary>
    /// Both anchors sit on the parent's top-left corner, which makes sizeDelta the actual size
    /// rather than an addition to the parent's. Movement is stopped so that momentum from the old
    /// list doesn't carry the new one away.
    /// </summary>
    static void placeListContent(RectTransform? contentRt, float width, float height, ScrollRect? scroll)
    {
        if (contentRt == null) return;
        contentRt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        contentRt.sizeDelta = new Vector2(width, height);
        contentRt.anchoredPosition = Vector2.Zero;
        scroll?.StopMovement();
        LayoutRebuilder.MarkLayoutForRebuild(contentRt);
    }

    public void resetDioramaBgUiItem(string machineKey)
    {
        dioramaBgItems.Clear();
        var machine = gm?.getMachineData(machineKey);
        if (machine == null || !machine.is_diorama_bg)
        {
            // Also overwrites the remembered tab, so a machine with backgrounds opened next starts
            // on toys.
            switchDioramaUiTab(TAB_TOY);
            dioramaBgScrollObj?.gameObject.SetActive(false);
            dioramaToyTabObj?.SetActive(false);
            return;
        }
        dioramaToyTabObj?.SetActive(true);
        if (dioramaBgContent == null) return;
        foreach (var child in dioramaBgContent.Children.ToList()) child.Destroy();
        var keys = machine.diorama_bg_key_list;
        if (keys == null || keys.Length == 0) return;

        var contentRt = dioramaBgContent.GetComponent<RectTransform>();
        if (contentRt != null)
        {
            if (bgListScrollWidth < 1) bgListScrollWidth = contentRt.rect.width;
            if (bgListScrollHeight < 1) bgListScrollHeight = contentRt.rect.height;
        }
        // Two backgrounds per row, two rows to the measured height: 3 keys at height 600 give 2
        // rows of 300.
        int rows = (int)MathF.Ceiling(keys.Length * 0.5f);
        float rowHeight = bgListScrollHeight * 0.5f;
        var template = gm!.resourceTemplateLoad(DIORAMA_ROW_PREFIX + DIORAMA_BG_ROW);
        if (template == null)
        {
            Runtime.Log.Error($"the diorama background row template '{DIORAMA_ROW_PREFIX}{DIORAMA_BG_ROW}' is missing");
            return;
        }
        int next = 0;
        for (int r = 0; r < rows; r++)
        {
            var row = Runtime.Instantiate(template, dioramaBgContent);
            row.Name = "row" + (r + 1);
            fillDioramaBgItem(row.Find("item_a"), machineKey, keys, ref next);
            fillDioramaBgItem(row.Find("item_b"), machineKey, keys, ref next);
            var rowRt = row.GetComponent<RectTransform>();
            if (rowRt != null) rowRt.sizeDelta = new Vector2(bgListScrollWidth, rowHeight);
        }
        placeListContent(contentRt, bgListScrollWidth, rowHeight * rows, dioramaBgScrollObj);
    }

    void fillDioramaBgItem(GameObject? slot, string machineKey, string[] keys, ref int next)
    {
        var item = slot?.GetComponent<DioramaBgItem>();
        if (item == null) return;
        if (next < keys.Length)
        {
            var bgKey = keys[next++];
            item.init(machineKey, bgKey);
            // The machine key is part of the dictionary key, unlike in the toy list.
            dioramaBgItems[machineKey + "_" + bgKey] = item;
        }
        else item.hide();
    }

    public void refreshDioramaToyUiItem()
    {
        foreach (var item in dioramaToyItems.Values) item.refresh();
    }

    public void refreshDioramaBgUiItem()
    {
        foreach (var item in dioramaBgItems.Values) item.refresh();
    }

    /// <summary>Takes every toy of the list on or off; a forced reset first rebuilds the list for the machine the player stands at.</summary>
    public void changeSetAllDioramaToyUiItem(bool flag, bool forcedReset)
    {
        // A forced reset without a current machine is skipped, and the flag then goes to the items
        // of the last build.
        var current = gm?.currentMachine;
        if (forcedReset && current != null && !string.IsNullOrEmpty(current.key)) resetDioramaToyUiItem(current.key);
        foreach (var item in dioramaToyItems.Values) item.changeSetOnDiorama(flag);
    }

    /// <summary>
    /// Any value other than TAB_BG counts as the toy tab. The shown tab's own button is disabled,
    /// leaving just the other one to press.
    /// </summary>
    public void switchDioramaUiTab(string tab)
    {
        bool bg = tab == TAB_BG;
        dioramaUiTab = bg ? TAB_BG : TAB_TOY;
        dioramaBgScrollObj?.gameObject.SetActive(bg);
        dioramaToyScrollObj?.gameObject.SetActive(!bg);
        dioramaToyEmptyObj?.SetActive(!bg && toyListEmpty);
        if (dioramaToyTabBg != null) dioramaToyTabBg.interactable = !bg;
        if (dioramaToyTabToy != null) dioramaToyTabToy.interactable = bg;
    }
}
