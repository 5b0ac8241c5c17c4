using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A cell of the diorama's toy or background list: a button over a "wrapper" with the picture
/// ("img") and the check mark ("toggle"). A cell without an entry is hidden and takes no tap.
/// </summary>
public abstract class DioramaListItem : Behaviour
{
    public GameObject? wrapper;
    public Button? btn;
    public Toggle? toggle;
    public Image? img;
    public string machineKey = "";
    public Machine? machine;

    public void initComponent()
    {
        wrapper ??= gameObject.Find("wrapper");
        btn ??= gameObject.GetComponent<Button>();
        toggle ??= wrapper?.Find("toggle")?.GetComponent<Toggle>();
        img ??= wrapper?.Find("img")?.GetComponent<Image>();
    }

    /// <summary>Shows the cell for an entry of the machine; a tap runs <paramref name="onTap"/>.</summary>
    protected void show(string injectedMachineKey, Action onTap)
    {
        initComponent();
        machineKey = injectedMachineKey;
        machine = GameManager.getGm().getMachineData(machineKey);
        if (btn != null)
        {
            btn.interactable = true;
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(onTap);
        }
        wrapper?.SetActive(true);
    }

    public void hide()
    {
        initComponent();
        if (btn != null) btn.interactable = false;
        wrapper?.SetActive(false);
    }
}
