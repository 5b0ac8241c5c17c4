using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The panel over an open diorama: the back button, the toy button with its first-time hint.
/// The diorama is drawn in the world, under every canvas, so while it is open the canvases
/// beneath the layered one and any panel beneath the diorama's own (the cupboard it was opened
/// from) are put away and come back as they were when it closes.
/// </summary>
public partial class UIManager
{
    public GameObject? dioramaUiObj;
    public Button? dioramaUiBackBtn;
    public Button? dioramaUiToyBtn;
    public GameObject? dioramaFingerObj;

    readonly List<GameObject> hiddenUnderDiorama = new();
    readonly record struct CoveredCanvas(CanvasGroup group, float alpha, bool blocksRaycasts);
    readonly List<CoveredCanvas> coveredCanvases = new();
    // World controls behind the diorama (the machine's coin slot, handle, ...) the keys must not reach.
    readonly List<Focusable> coveredFocusables = new();
    bool isCovered;

    partial void initLayeredDioramaUI()
    {
        dioramaUiObj = layered("diorama");
        if (dioramaUiObj == null) return;
        dioramaUiBackBtn = comp<Button>(dioramaUiObj.Find("back"));
        dioramaUiToyBtn = comp<Button>(dioramaUiObj.Find("toy"));
        dioramaFingerObj = dioramaUiObj.Find("toy/finger");
        if (dioramaUiBackBtn != null)
        {
            dioramaUiBackBtn.onClick.RemoveAllListeners();
            dioramaUiBackBtn.onClick.AddListener(() => { gm?.closeDiorama(); btnOkSound(); });
        }
        if (dioramaUiToyBtn != null)
        {
            dioramaUiToyBtn.onClick.RemoveAllListeners();
            dioramaUiToyBtn.onClick.AddListener(() =>
            {
                dioramaFingerObj?.SetActive(false);
                openCurrentDioramaToyUI();
            });
        }
        dioramaFingerObj?.SetActive(false);
        dioramaUiObj.SetActive(false);
        registerLayer(14, "diorama", isDioramaUiShown, () => gm?.closeDiorama());
        Runtime.ScreenChanged += onDioramaScreenChanged;
    }

    void onDioramaScreenChanged(int width, int height)
    {
        if (dioramaUiObj == null || dioramaUiObj.IsDestroyed)
        {
            Runtime.ScreenChanged -= onDioramaScreenChanged;
            return;
        }
        fitDioramaUiToView(width, height);
    }

    /// <summary>
    /// The diorama is drawn by the world camera in the 9:16 part of the window, so its buttons
    /// stand at the corners of that part, not out in the bars beside it on a wide window.
    /// </summary>
    void fitDioramaUiToView(int width, int height)
    {
        var rt = comp<RectTransform>(dioramaUiObj);
        if (rt == null) return;
        var view = CameraAspectio.fit(width, height);
        rt.SetAnchors(new Vector2(view.xMin, view.yMin), new Vector2(view.xMax, view.yMax));
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    public bool isDioramaUiShown() => dioramaUiObj != null && dioramaUiObj.ActiveInHierarchy;

    public void toggleDioramaUI(bool flag, bool fingerFlag)
    {
        if (flag)
        {
            dioramaFingerObj?.SetActive(fingerFlag);
            gm?.pauseMachineAuto();
            openLayerSound();
            coverUnderDiorama();
            fitDioramaUiToView(Runtime.ScreenWidth, Runtime.ScreenHeight);
            dioramaUiObj?.SetActive(true);
            return;
        }
        dioramaUiObj?.SetActive(false);
        uncoverUnderDiorama();
    }

    void coverUnderDiorama()
    {
        if (dioramaUiObj == null || isCovered) return;
        isCovered = true;
        // Every canvas drawn beneath the layered one (the in-game bars and carousel, the machine's
        // cover, price and coin display) keeps running but is made invisible and let through.
        int layeredOrder = layeredUICanvasObj?.GetComponent<Canvas>()?.sortingOrder ?? int.MaxValue;
        foreach (var root in Runtime.Roots)
        {
            foreach (var canvas in root.GetComponentsInChildren<Canvas>(true))
            {
                if (canvas.sortingOrder >= layeredOrder || !canvas.IsRootCanvas) continue;
                var group = canvas.gameObject.GetComponent<CanvasGroup>() ?? canvas.gameObject.AddComponent<CanvasGroup>();
                coveredCanvases.Add(new CoveredCanvas(group, group.alpha, group.blocksRaycasts));
                group.alpha = 0;
                group.blocksRaycasts = false;
            }
        }
        var dioramaRoot = gm?.dioramaObj;
        foreach (var root in Runtime.Roots)
        {
            foreach (var f in root.GetComponentsInChildren<Focusable>(true))
            {
                if (!f.enabled || (dioramaRoot != null && f.gameObject.IsChildOf(dioramaRoot))) continue;
                f.enabled = false;
                coveredFocusables.Add(f);
            }
        }
        // Panels of the layered canvas beneath the diorama's own (the cupboard it was opened
        // from) are put away and come back when it closes.
        var parent = dioramaUiObj.Parent;
        if (parent == null) return;
        foreach (var panel in parent.Children)
        {
            if (panel == dioramaUiObj) break;
            if (!panel.ActiveSelf) continue;
            panel.SetActive(false);
            hiddenUnderDiorama.Add(panel);
        }
    }

    void uncoverUnderDiorama()
    {
        foreach (var c in coveredCanvases)
        {
            if (c.group.gameObject.IsDestroyed) continue;
            c.group.alpha = c.alpha;
            c.group.blocksRaycasts = c.blocksRaycasts;
        }
        coveredCanvases.Clear();
        foreach (var f in coveredFocusables)
            if (!f.gameObject.IsDestroyed) f.enabled = true;
        coveredFocusables.Clear();
        isCovered = false;
        foreach (var obj in hiddenUnderDiorama)
            if (!obj.IsDestroyed) obj.SetActive(true);
        hiddenUnderDiorama.Clear();
    }

    /// <summary>Panels the open diorama has put away (they come back when it closes).</summary>
    public bool isHiddenUnderDiorama(GameObject panel) => hiddenUnderDiorama.Contains(panel);
}
