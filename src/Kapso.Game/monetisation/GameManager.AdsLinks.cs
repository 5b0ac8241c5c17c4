namespace Kapso;

/// <summary>Where the toy panel's resale and interstitial count reach the advertisement mediation.</summary>
public partial class GameManager
{
    partial void showInterAdsHook(bool isMachine, ref bool handled)
    {
        showInterAds(isMachine);
        handled = true;
    }

    partial void isShowAdsHook(ref bool ready, ref bool handled)
    {
        ready = isShowAds();
        handled = true;
    }

    partial void showAdsHook(string loc, Action callback, ref bool handled)
    {
        showAds(loc, callback);
        handled = true;
    }
}
