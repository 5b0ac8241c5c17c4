using Kapso.Engine;

namespace Kapso;

/// <summary>The machine object: its cover with the machine's picture and title, and its price plate.</summary>
public sealed class MachineInGame : Behaviour
{
    public Machine? machineData;
    public LastMachineStatus? lms;
    public GameManager? gm;
    public Text? coverTitle;
    public Outline? coverTitleOt;
    public Image? coverImg;
    public Text? priceText;
    public Image? sCoinImg;
    public Image? gCoinImg;

    public void init()
    {
        gm = GameManager.getGm();
        var titleObj = gameObject.Find("body_front/cover_anchor/cover/canvas/title");
        coverTitle = titleObj?.GetComponent<Text>();
        coverTitleOt = titleObj?.GetComponent<Outline>();
        coverImg = gameObject.Find("body_front/cover_anchor/cover/canvas/bg")?.GetComponent<Image>();
        priceText = gameObject.Find("price_display/price/display")?.GetComponent<Text>();
        sCoinImg = gameObject.Find("price_display/price/img_scoin")?.GetComponent<Image>();
        gCoinImg = gameObject.Find("price_display/price/img_gcoin")?.GetComponent<Image>();
        if (coverTitle == null || coverImg == null || priceText == null)
            Runtime.Log.Error($"the machine '{gameObject.FullPath}' lacks its cover or price plate");
    }

    public void setMachine(Machine injectedMachine)
    {
        gm ??= GameManager.getGm();
        machineData = injectedMachine;
        lms = gm.getMachineStatus(injectedMachine.key);
        refresh();
        pauseAuto();
    }

    public void refresh()
    {
        if (machineData == null) return;
        sCoinImg?.gameObject.SetActive(false);
        gCoinImg?.gameObject.SetActive(true);
        if (priceText != null) priceText.text = UIManager.plain(machineData.price);
        if (coverImg != null) coverImg.sprite = gm?.resourceSpriteLoad("Img/Cover/" + machineData.key);
        MachineCoverTitle.apply(coverTitle, coverTitleOt, machineData, Runtime.Localization);
    }

    public void unsetMachine()
    {
        pauseAuto();
        machineData = null;
    }

    /// <summary>Switches automatic play off (automatic play hooks in here once it is built).</summary>
    public void pauseAuto() => gm?.pauseMachineAuto();
}
