using Kapso.Engine;

namespace Kapso;

/// <summary>
/// One slot of a cupboard row: the toy in colour with its count badge when collected, a dark
/// silhouette marked "?" when not, nothing at all when the page has no toy for it.
/// </summary>
public class CupboardItem : Behaviour
{
    public const string TOY_SPRITE = "Img/Toy/{0}";
    public const string TOY_SPRITE_FALLBACK = "Img/Toy/toy1";
    public const string MISSING_NAME = "???";

    public string? toyKey;
    public Toy? toyData;
    public ToyCollection? toyCollection;
    public Image? img;
    public Text? centerDesc;
    public Text? toyCount;
    public GameObject? toyCountDispObj;
    public GameObject? wrapperObj;
    /// <summary>The toy's name on the slot's label, when the row template has one ("wrapper/name").</summary>
    public Text? toyName;
    public Button? btn;
    public bool isInit;
    public bool isHide;
    public GameManager? gm;
    public UIManager? um;

    public void init()
    {
        if (isInit) return;
        isInit = true;
        centerDesc = gameObject.Find("wrapper/text")?.GetComponent<Text>();
        btn = GetComponent<Button>();
        if (btn != null)
        {
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(openToyInfo);
        }
        wrapperObj = gameObject.Find("wrapper");
        img = wrapperObj?.Find("img")?.GetComponent<Image>();
        toyCountDispObj = wrapperObj?.Find("count_display");
        toyCount = toyCountDispObj?.Find("count")?.GetComponent<Text>();
        toyName = wrapperObj?.Find("name")?.GetComponent<Text>();
        gm = GameManager.getGm();
        um = UIManager.getUm();
    }

    public void set(string injectedToyKey)
    {
        init();
        toyKey = injectedToyKey;
        toyData = gm!.getToyData(injectedToyKey);
        refresh();
    }

    public void refresh()
    {
        if (isHide || gm == null) return;
        toyCollection = gm.getToyCollectionData(toyKey);
        var sprite = gm.resourceSpriteLoad(string.Format(TOY_SPRITE, toyKey)) ?? gm.resourceSpriteLoad(TOY_SPRITE_FALLBACK);
        if (img != null) img.sprite = sprite;
        if (toyCollection != null)
        {
            centerDesc?.gameObject.SetActive(false);
            if (img != null) img.color = new Color(1, 1, 1, 1);
            if (toyCount != null) toyCount.text = toyCollection.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            toyCountDispObj?.SetActive(toyCollection.count > 1);
            if (toyName != null) toyName.text = Runtime.Localization.Get("t/" + toyKey);
        }
        else
        {
            if (centerDesc != null)
            {
                centerDesc.text = "?";
                centerDesc.gameObject.SetActive(true);
            }
            // Developers can look at the whole set uncovered.
            bool unmasked = gm.isDev && gm.unsetCupboardMasking;
            if (img != null) img.color = unmasked ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 0.8f);
            toyCountDispObj?.SetActive(false);
            if (toyName != null) toyName.text = unmasked ? Runtime.Localization.Get("t/" + toyKey) : MISSING_NAME;
        }
    }

    /// <summary>An empty slot of the last page; it stays empty until its row goes.</summary>
    public void hide()
    {
        init();
        isHide = true;
        wrapperObj?.SetActive(false);
    }

    /// <summary>Only a collected toy has something to show.</summary>
    public void openToyInfo()
    {
        if (isHide || toyCollection == null || toyData == null) return;
        um?.showCupboardToyInfo(toyData);
    }
}
