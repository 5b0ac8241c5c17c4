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
        var page = catalogPage(machineKey);
        if (page == null) return;
        page.SetActive(true);
        getUm().toggleCatalogUI(true);
        catalogObj.SetActive(true);
    }

    /// <summary>
    /// A machine's catalogue page, made hidden from its template the first time it is asked for;
    /// null when the machine has no catalogue. The lobby makes the current card's page ahead, so
    /// opening the catalogue in the machine only shows it (making it held that tap for about 3 ms).
    /// </summary>
    public GameObject? catalogPage(string machineKey)
    {
        if (catalogObj == null) return null;
        if (catalogObj.Find(machineKey) is { } made) return made;
        var template = resourceTemplateLoad(string.Format(CATALOG_TEMPLATE, machineKey));
        if (template == null) return null;
        var page = Runtime.Instantiate(template, catalogObj);
        page.Name = machineKey;
        page.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, 0);
        page.SetActive(false);
        return page;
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
