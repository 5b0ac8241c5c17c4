using Kapso.Engine;

namespace Kapso;

/// <summary>One collected toy in the diorama's toy list: its picture and a check mark while it stands in the diorama.</summary>
public sealed class DioramaToyItem : Behaviour
{
    public GameObject? wrapper;
    public Button? btn;
    public Toggle? toggle;
    public Image? img;
    public string machineKey = "";
    public Machine? machine;
    public ToyCollection? tc;

    public void initComponent()
    {
        wrapper ??= gameObject.Find("wrapper");
        btn ??= gameObject.GetComponent<Button>();
        toggle ??= wrapper?.Find("toggle")?.GetComponent<Toggle>();
        img ??= wrapper?.Find("img")?.GetComponent<Image>();
    }

    public void init(string injectedMachineKey, ToyCollection injectedTc)
    {
        initComponent();
        machineKey = injectedMachineKey;
        tc = injectedTc;
        machine = GameManager.getGm().getMachineData(machineKey);
        if (btn != null)
        {
            btn.interactable = true;
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(() => { toggleToy(); UIManager.getUm().btnOkSound(); });
        }
        wrapper?.SetActive(true);
        refresh();
    }

    public void refresh()
    {
        if (tc == null) return;
        var gm = GameManager.getGm();
        if (img != null) img.sprite = gm.resourceSpriteLoad("Img/Toy/" + tc.toy_key) ?? gm.resourceSpriteLoad("Img/Toy/toy1");
        toggle?.SetIsOnWithoutNotify(tc.is_set_on_diorama);
    }

    public void toggleToy()
    {
        if (tc == null) return;
        var um = UIManager.getUm();
        bool multi = machine?.is_diorama_multi_item ?? false;
        if (multi) tc.is_set_on_diorama = !tc.is_set_on_diorama;
        else
        {
            um.changeSetAllDioramaToyUiItem(false, false);
            tc.is_set_on_diorama = true;
        }
        um.refreshDioramaToyUiItem();
        GameManager.getGm().refreshCurrentDioramaItem();
        if (!multi) um.closeCurrentDioramaToyUI();
    }

    public void changeSetOnDiorama(bool flag)
    {
        if (tc != null) tc.is_set_on_diorama = flag;
    }

    public void hide()
    {
        initComponent();
        if (btn != null) btn.interactable = false;
        wrapper?.SetActive(false);
    }
}
