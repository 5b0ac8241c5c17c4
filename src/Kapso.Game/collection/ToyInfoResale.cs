using Kapso.Engine;

namespace Kapso;

/// <summary>Resale of duplicate toys: every copy but one sells at once, plainly or multiplied after a rewarded video.</summary>
public partial class GameManager
{
    /// <summary>Plain price of all duplicates: weight x machine price x (copies - 1) x star factor, halves to even, at least 1.</summary>
    public int getReSellPrice(string toyKey)
    {
        var toy = getToyData(toyKey);
        var collection = getToyCollectionData(toy);
        if (toy == null || collection == null || collection.count < 2) return 0;
        float starFactor = toy.star <= 2 ? 1f : toy.star <= 4 ? 2f : 3f;
        int machinePrice = getMachineData(toy.machine_key)?.price ?? 0;
        float value = resellMachineWeight * machinePrice * (collection.count - 1) * starFactor;
        int rounded = (int)MathF.Round(value, MidpointRounding.ToEven);
        return rounded <= 1 ? 1 : rounded;
    }

    public int getResellAdsPrice(string toyKey) => getReSellPrice(toyKey) * resellAdsWeight;

    public bool resell(string toyKey)
    {
        int price = getReSellPrice(toyKey);
        bool sold = false;
        if (price >= 1 && getToyCollectionData(toyKey) is { } collection)
        {
            collection.count = 1;
            changeGCoin(price);
            sold = true;
        }
        if (sold) getUm().showResaleCoins(price);
        refreshAfterResale(toyKey);
        return sold;
    }

    public bool resellAds(string toyKey)
    {
        if (!isShowAds())
        {
            getUm().noAdsMsg();
            return false;
        }
        int rewards = getReSellPrice(toyKey) * resellAdsWeight;
        if (rewards > 0)
        {
            showAds("resell", () =>
            {
                if (getToyCollectionData(toyKey) is { } collection) collection.count = 1;
                changeGCoin(rewards);
                getUm().showResaleCoins(rewards);
                refreshAfterResale(toyKey);
            });
            return true;
        }
        refreshAfterResale(toyKey);
        return false;
    }

    void refreshAfterResale(string toyKey)
    {
        var ui = getUm();
        ui.refreshCurrentToyInfo(toyKey);
        // The cupboard's machine stays remembered after its panel closed: only an open one is refreshed.
        if (ui.isCupboardOpened()) changeCurrentOpenedCupboardPage(0);
    }
}
