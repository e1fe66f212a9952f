namespace Sizzle.Game;

/// <summary>A new ad request: no targeting, no options.</summary>
public sealed class AdRequest
{
}

public enum BannerSize { SmartBanner }

public enum AdPosition { Bottom }

/// <summary>The result a video ad reports to its callback.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>The banner and interstitial ad network, as the facade uses it.</summary>
public interface IAdNetwork
{
    IBannerView CreateBanner(string unitId, BannerSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
}

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The video-ad service, as the facade uses it.</summary>
public interface IVideoAds
{
    bool IsSupported { get; }
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string? placement = null);
    void Show(string? placement = null, Action<ShowResult>? resultCallback = null);
}
