using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A page button of the cupboard ("p1" ... "p5", "prev", "next"). The page shown is not
/// interactable, yet a tap still reaches it and only refreshes that page.
/// </summary>
public class CupboardPage : Behaviour, IPointerClickHandler
{
    public Text? pageTxt;
    public Button? pageBtn;
    public int page;
    /// <summary>Optional looks of the button on the page shown and on the others.</summary>
    public Sprite? currentSprite;
    public Sprite? otherSprite;
    bool isInit;

    void init()
    {
        if (isInit) return;
        isInit = true;
        pageTxt = gameObject.Find("Text")?.GetComponent<Text>();
        pageBtn = GetComponent<Button>();
    }

    public void setPage(int setPage, bool showPage, bool isMe)
    {
        init();
        page = setPage;
        if (showPage && pageTxt != null) pageTxt.text = setPage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pageBtn != null) pageBtn.interactable = !isMe;
        var look = isMe ? currentSprite : otherSprite;
        if (look != null && GetComponent<Image>() is { } image) image.sprite = look;
    }

    public void OnPointerClick(PointerEventData e) => GameManager.getGm().changeCurrentOpenedCupboardPage(page);
}
