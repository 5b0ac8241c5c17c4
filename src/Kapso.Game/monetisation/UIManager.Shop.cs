/*
 * Builds the shop's scrolling list from the records of gm.getBmList and opens or closes the panel
 * around it. initBm finds the panel, has buildBmItems fill the list, then hides the panel and
 * registers it as a layer. The items stay in bmItemDic, through which refreshBmItems reaches them
 * later without building the list again.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>The shop panel "bm": one item a product, in catalogue order, over a scrolling list.</summary>
public partial class UIManager
{
    public const string BM_ITEM_TEMPLATE = "UI/bm_item";

    public GameObject? bmObj;
    public GameObject? bmContent;
    public ScrollRect? bmScroll;
    /// <summary>The list content's size, measured once; below 1 means not measured yet.</summary>
    public float bmContentWidth, bmContentHeight;
    /// <summary>The shop items by product name.</summary>
    public readonly Dictionary<string, BmItem> bmItemDic = new(StringComparer.Ordinal);

    partial void initBm()
    {
        bmObj = layered("bm");
        if (bmObj == null) return;
        var scroll = bmObj.Find("wrapper/scroll");
        bmScroll = comp<ScrollRect>(scroll);
        bmContent = scroll?.Find("viewport/content");
        if (bmContent == null) Runtime.Log.Error("the shop has no 'wrapper/scroll/viewport/content'");
        var back = comp<Button>(bmObj.Find("wrapper/back"));
        if (back != null)
        {
            back.onClick.RemoveAllListeners();
            back.onClick.AddListener(() => { toggleBm(false); btnOkSound(); });
        }
        buildBmItems();
        bmObj.SetActive(false);
        registerLayer(3, "bm", () => bmObj.ActiveSelf, () => toggleBm(false));
    }

    /// <summary>
    /// Needs the list content, its RectTransform and gm; without them, or without the template,
    /// bmItemDic stays empty.
    /// </summary>
    void buildBmItems()
    {
        bmItemDic.Clear();
        var contentRt = comp<RectTransform>(bmContent);
        if (bmContent == null || contentRt == null || gm == null) return;
        // Measured only while below 1, because the end of this method overwrites the content's
        // size. With a height of 900 and 10 records the content becomes 2000 high, and measuring
        // that again would make items about 434 high instead of 190.
        if (bmContentWidth < 1) bmContentWidth = contentRt.rect.width;
        if (bmContentHeight < 1) bmContentHeight = contentRt.rect.height;
        var template = gm.resourceTemplateLoad(BM_ITEM_TEMPLATE);
        if (template == null)
        {
            Runtime.Log.Error($"the shop item template '{BM_ITEM_TEMPLATE}' is missing");
            return;
        }
        // Four and a half slots fill the measured height: 900 / 4.5 gives slots of 200, so items
        // of 190 with 10 left over, which the total height below adds back for each record.
        float itemHeight = bmContentHeight / 4.5f - 10f;
        var records = gm.getBmList();
        foreach (var bm in records)
        {
            var obj = Runtime.Instantiate(template, bmContent);
            // named by product, so a script can tap "LayeredCanvas/bm/.../content/com.brimlowe.kapso.gc.b"
            obj.Name = bm.name;
            var item = obj.GetComponent<BmItem>();
            if (item == null)
            {
                Runtime.Log.Error($"the shop item template '{BM_ITEM_TEMPLATE}' has no BmItem");
                continue;
            }
            item.init(bm);
            bmItemDic[bm.name] = item;
            if (obj.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(bmContentWidth, itemHeight);
        }
        // With both anchors on one point, sizeDelta is the content's full size and not a
        // difference from its parent's.
        contentRt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        contentRt.sizeDelta = new Vector2(bmContentWidth, (itemHeight + 10f) * records.Length);
        LayoutRebuilder.ForceRebuildLayoutImmediate(contentRt);
    }

    /// <summary>Opens (switching automatic play off) or closes the shop.</summary>
    public void toggleBm(bool flag)
    {
        if (bmObj == null) return;
        if (flag)
        {
            // Only opening pauses automatic play; closing does not resume it here.
            gm?.pauseMachineAuto();
            openLayerSound();
        }
        bmObj.SetActive(flag);
    }

    /// <summary>
    /// False as well when the panel was not found.
    /// </summary>
    public bool isBmShown => bmObj?.ActiveSelf == true;

    public void refreshBmItems()
    {
        foreach (var item in bmItemDic.Values) item.refresh();
    }
}
