namespace Kapso;

/// <summary>Which product the shop recommendation offers: a package while advertisements show, else the coin pack lacked.</summary>
public partial class GameManager
{
    public const string BM_RECOMMEND_PKG_A = "com.brimlowe.kapso.pkg.a";
    public const string BM_RECOMMEND_PKG_B = "com.brimlowe.kapso.pkg.b";
    public const string BM_RECOMMEND_GCOIN = "com.brimlowe.kapso.gc.b";
    public const string BM_RECOMMEND_SCOIN = "com.brimlowe.kapso.sc.b";

    /// <summary>Shows the recommendation (from level 2 on): <paramref name="isScoin"/> when S coin was lacking.</summary>
    public void showBmRecommend(bool isScoin)
    {
        int level = currentLevel;
        if (level < 2) return;
        string name = isScoin ? BM_RECOMMEND_SCOIN : BM_RECOMMEND_GCOIN;
        if (!isAdsRemoved()) name = level < 4 ? BM_RECOMMEND_PKG_A : BM_RECOMMEND_PKG_B;
        getUm().toggleBmRecommend(true, getBm(name));
    }
}
