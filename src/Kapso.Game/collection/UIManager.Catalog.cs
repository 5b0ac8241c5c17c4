using Kapso.Engine;

namespace Kapso;

/// <summary>The catalog view's panel: the frame and close button around the page shown.</summary>
public partial class UIManager
{
    public GameObject? catalogLayeredObj;

    partial void initCatalogUI()
    {
        catalogLayeredObj = layered("catalog");
        if (catalogLayeredObj == null) return;
        var close = comp<Button>(catalogLayeredObj.Find("close"));
        if (close != null)
        {
            close.onClick.RemoveAllListeners();
            close.onClick.AddListener(() => { gm?.closeCatalog(); btnOkSound(); });
        }
        // Not one of the back key's layers: the catalog closes by its own button only.
        catalogLayeredObj.SetActive(false);
    }

    public void toggleCatalogUI(bool flag)
    {
        if (flag && catalogLayeredObj != null && !catalogLayeredObj.ActiveSelf) openLayerSound();
        catalogLayeredObj?.SetActive(flag);
    }

    public bool isCatalogOpened() => catalogLayeredObj != null && catalogLayeredObj.ActiveInHierarchy;
}
