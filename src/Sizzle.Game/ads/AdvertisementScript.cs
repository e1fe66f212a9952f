using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>Carries the ad unit identifiers and sets the ad facade up the first time it starts in a run.</summary>
public sealed class AdvertisementScript : Component
{
    public string AdmobBannerID = "";
    public string AdmobInterstitialID = "";

    protected override void Start()
    {
        var ads = ExhibitAds.Instance;
        ads.intsAdmobBanner = AdmobBannerID;
        ads.intsAdmobIntstl = AdmobInterstitialID;
        if (!ads.isForemost)
        {
            ads.InitializeAdmobBannerAd();
            ads.InitializeAdmobInterstitialAd();
            ads.isForemost = true;
        }
    }

    public void ShowAdmobInterstitialAd()
    {
        Log.Info("Show Admob Interstitial Called!");
        ExhibitAds.Instance.ShowAdmobInterstitialAd();
    }
}
