using Kapso.Engine;

namespace Kapso;

/// <summary>One background in the diorama's background list: its picture and a check mark on the chosen one.</summary>
public sealed class DioramaBgItem : Behaviour
{
    public GameObject? wrapper;
    public Button? btn;
    public Toggle? toggle;
    public Image? img;
    public string machineKey = "";
    public Machine? machine;
    public string bgKey = "";
    public LastMachineStatus? lms;

    public void initComponent()
    {
        wrapper ??= gameObject.Find("wrapper");
        btn ??= gameObject.GetComponent<Button>();
        toggle ??= wrapper?.Find("toggle")?.GetComponent<Toggle>();
        img ??= wrapper?.Find("img")?.GetComponent<Image>();
    }

    public void init(string injectedMachineKey, string injectedBgKey)
    {
        initComponent();
        machineKey = injectedMachineKey;
        bgKey = injectedBgKey;
        var gm = GameManager.getGm();
        machine = gm.getMachineData(machineKey);
        lms = gm.getMachineStatus(machineKey);
        if (img != null) img.sprite = gm.resourceSpriteLoad(string.Format(DioramaItem.BG_SPRITE_FORMAT, machineKey, bgKey));
        if (btn != null)
        {
            btn.interactable = true;
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(toggleBg);
        }
        wrapper?.SetActive(true);
        refresh();
    }

    public void refresh() => toggle?.SetIsOnWithoutNotify(lms != null && lms.last_diorama_bg_key == bgKey);

    public void toggleBg()
    {
        if (lms == null) return;
        lms.last_diorama_bg_key = bgKey;
        GameManager.getGm().refreshCurrentDioramaBg();
        var um = UIManager.getUm();
        um.refreshDioramaBgUiItem();
        um.closeCurrentDioramaToyUI();
    }

    public void hide()
    {
        initComponent();
        if (btn != null) btn.interactable = false;
        wrapper?.SetActive(false);
    }
}
