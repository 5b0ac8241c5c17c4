/*
 * Fills the job list layer and then only shows or hides it. Initialisation looks up the scene
 * objects, wires the back button, registers the layer, and lays out one template row per two
 * active jobs. Rows reflect is_active at that moment, since toggling does not rebuild them. Until
 * albaListObj is found, the list reads as closed.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>The job list ("alba_list"): a picture button for every active job, two a row.</summary>
public partial class UIManager
{
    public const string ALBA_ITEM_TEMPLATE = "UI/alba_item";

    public GameObject? albaListObj;
    public GameObject? albaListContent;
    public float albaListScrollWidth, albaListScrollHeight;
    public Button? albaListOkBtn;

    partial void initLayeredAlbaList()
    {
        albaListObj = layered("alba_list");
        albaListContent = albaListObj?.Find("wrapper/scroll/viewport/content");
        albaListOkBtn = comp<Button>(albaListObj?.Find("wrapper/back"));
        albaListOkBtn?.onClick.RemoveAllListeners();
        albaListOkBtn?.onClick.AddListener(() => { toggleAlbaList(false); btnOkSound(); });
        albaListObj?.SetActive(false);
        // Registered ahead of the checks below, so the layer can still be closed when the content
        // or the row template is missing.
        registerLayer(6, "alba_list", () => albaListObj?.ActiveSelf == true, () => albaListObj?.SetActive(false));
        var contentRt = albaListContent?.GetComponent<RectTransform>();
        if (albaListContent == null || contentRt == null || gm == null)
        {
            Runtime.Log.Error("the job list has no 'wrapper/scroll/viewport/content'");
            return;
        }
        var template = gm.resourceTemplateLoad(ALBA_ITEM_TEMPLATE);
        if (template == null)
        {
            Runtime.Log.Error($"the job list's row template '{ALBA_ITEM_TEMPLATE}' is missing");
            return;
        }

        var jobs = new List<Alba>();
        foreach (var a in gm.getAlbaList()) if (a.is_active) jobs.Add(a);

        // The content's size in the scene is the list's window: three rows fill it.
        if (albaListScrollWidth < 1 || albaListScrollHeight < 1)
        {
            // Must be read before sizeDelta is overwritten below; the stored size keeps a repeated
            // run from taking the resized content for the window.
            var size = contentRt.Size();
            albaListScrollWidth = size.X;
            albaListScrollHeight = size.Y;
        }
        float rowHeight = albaListScrollHeight / 3f;
        // Rounds up so an odd last job gets its own row: 5 jobs make 3 rows, 0 jobs none.
        int rows = (jobs.Count + 1) / 2;
        for (int r = 0; r < rows; r++)
        {
            var row = Runtime.Instantiate(template, albaListContent);
            row.Name = "row" + (r + 1);
            row.Find("item_a")?.GetComponent<AlbaListItem>()?.init(jobs[r * 2]);
            var b = row.Find("item_b")?.GetComponent<AlbaListItem>();
            // With 5 jobs the last row (r = 2) puts job 4 in item_a; index 5 is out of range, so
            // item_b is hidden.
            if (r * 2 + 1 < jobs.Count) b?.init(jobs[r * 2 + 1]);
            else b?.hide();
            var rowRt = row.GetComponent<RectTransform>();
            if (rowRt != null) rowRt.sizeDelta = new Vector2(albaListScrollWidth, rowHeight);
        }
        contentRt.anchorMin = new Vector2(0, 1);
        contentRt.anchorMax = new Vector2(0, 1);
        // 7 jobs in a window 900 high give 4 rows of 300, so the content is 1200 high.
        contentRt.sizeDelta = new Vector2(albaListScrollWidth, rowHeight * rows);
        LayoutRebuilder.ForceRebuildLayoutImmediate(contentRt);
    }

    /// <summary>Opens the job list (automatic play pauses) or closes it.</summary>
    public void toggleAlbaList(bool flag)
    {
        if (flag)
        {
            gm?.pauseMachineAuto();
            openLayerSound();
        }
        albaListObj?.SetActive(flag);
    }

    public bool isAlbaListOpened() => albaListObj?.ActiveSelf == true;
}
