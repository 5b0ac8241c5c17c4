using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The catalog view: a machine's printed catalogue page, made from its template "Catalog/{key}"
/// the first time it is asked for and kept under <see cref="catalogObj"/> for the rest of the run.
/// </summary>
public partial class GameManager
{
    public const string CATALOG_TEMPLATE = "Catalog/{0}";

    /// <summary>Where the catalogue pages are placed, each a child named by its machine key (set in the scene).</summary>
    public GameObject? catalogObj;

    public void openCatalog(string machineKey)
    {
        if (catalogObj == null || string.IsNullOrEmpty(machineKey)) return;
        var page = catalogObj.Find(machineKey);
        if (page == null)
        {
            var template = resourceTemplateLoad(string.Format(CATALOG_TEMPLATE, machineKey));
            if (template == null) return;
            page = Runtime.Instantiate(template, catalogObj);
            page.Name = machineKey;
            page.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, 0);
        }
        page.SetActive(true);
        getUm().toggleCatalogUI(true);
        catalogObj.SetActive(true);
    }

    /// <summary>The catalogue of the machine the player stands at; a control of the machine scene calls it.</summary>
    public void openCurrentMachineCatalog()
    {
        if (currentMachine == null) return;
        pauseMachineAuto();
        openCatalog(currentMachine.key);
    }

    public void closeCatalog()
    {
        if (catalogObj != null)
        {
            foreach (var page in catalogObj.Children) page.SetActive(false);
            catalogObj.SetActive(false);
        }
        getUm().toggleCatalogUI(false);
    }
}
