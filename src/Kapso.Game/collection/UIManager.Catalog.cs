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
        catalogLayeredObj.SetActive(false);
        // Not in the shell's table of layers: without this the back key would leave the page
        // standing over the lobby it returns to. It closes after every panel of the table.
        registerLayer(15, "catalog", isCatalogOpened, () => gm?.closeCatalog());
    }

    public void toggleCatalogUI(bool flag)
    {
        if (flag && catalogLayeredObj != null && !catalogLayeredObj.ActiveSelf) openLayerSound();
        catalogLayeredObj?.SetActive(flag);
    }

    public bool isCatalogOpened() => catalogLayeredObj != null && catalogLayeredObj.ActiveInHierarchy;
}
