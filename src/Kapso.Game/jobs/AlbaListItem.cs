using Kapso.Engine;

namespace Kapso;

/// <summary>One entry of the job list: the job's picture; a tap enters the job, or opens the shop for the shop's entry.</summary>
public sealed class AlbaListItem : Behaviour
{
    public GameObject? wrapper;
    public Image? img;
    public Button? btn;
    public GameObject? timeWrapper;
    public Text? time;
    /// <summary>The job's name under its picture.</summary>
    public Text? title;
    public Alba? albaData;

    public void initComponent()
    {
        wrapper = gameObject.Find("wrapper");
        img = wrapper?.Find("img")?.GetComponent<Image>();
        timeWrapper = wrapper?.Find("time");
        time = timeWrapper?.Find("display")?.GetComponent<Text>();
        title = wrapper?.Find("name")?.GetComponent<Text>();
        btn = gameObject.GetComponent<Button>();
        timeWrapper?.SetActive(false);
    }

    public void init(Alba injectedAlba)
    {
        initComponent();
        albaData = injectedAlba;
        var gm = GameManager.getGm();
        if (img != null) img.sprite = gm.resourceSpriteLoad("Img/Alba/" + injectedAlba.key);
        if (title != null) title.text = Runtime.Localization.Get("e/alba_name_" + injectedAlba.key);
        if (btn == null) return;
        btn.onClick.RemoveAllListeners();
        btn.onClick.AddListener(() =>
        {
            openAlba();
            UIManager.getUm().btnOkSound();
        });
    }

    public void openAlba()
    {
        if (albaData == null) return;
        var um = UIManager.getUm();
        um.toggleAlbaList(false);
        if (albaData.is_shop_link) um.toggleBm(true);
        else GameManager.getGm().switchToAlbaScene(albaData.key);
    }

    /// <summary>An empty slot: nothing shows and nothing takes a tap.</summary>
    public void hide()
    {
        initComponent();
        if (btn != null) btn.enabled = false;
        wrapper?.SetActive(false);
    }

    /// <summary>Kept for the list's rows; an entry has nothing that changes while the list is open.</summary>
    public void refresh() { }
}
