using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The one way scenes reach advertising: a banner at the bottom and one interstitial at a time from the ad
/// network, and video ads from the video service. Requested when leaving a scene, shown when the next opens.
/// </summary>
public sealed class ExhibitAds
{
    private IAdNetwork _network;
    private IVideoAds _video;
    private World? _world;

    private ExhibitAds(IAdNetwork network, IVideoAds video)
    {
        _network = network;
        _video = video;
    }

    /// <summary>The facade of the run whose frame is running.</summary>
    public static ExhibitAds Instance => Of(Run.Current);

    /// <summary>The facade of the run of <paramref name="world"/>: services that do nothing until the run connects its own.</summary>
    public static ExhibitAds Of(World world) => Run.Of(world, static w => new ExhibitAds(NoAds.Instance, NoAds.Instance) { _world = w });

    /// <summary>Connects the run's facade to its ad services.</summary>
    public static void Connect(World world, IAdNetwork network, IVideoAds video)
    {
        var ads = Of(world);
        ads._network = network;
        ads._video = video;
    }

    public bool isForemost;
    public string intsAdmobBanner = "";
    public string intsAdmobIntstl = "";
    public IBannerView? banner;
    public IInterstitialAd? interstitial;

    /// <summary>The video service's game identifier, a build setting.</summary>
    public static string VideoGameId => BuildSettings.VideoGameId;

    public void InitializeAdmobBannerAd()
    {
        Record(nameof(InitializeAdmobBannerAd));
        banner = _network.CreateBanner(intsAdmobBanner, BannerSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(CreateAdvertisementRequest());
        banner.Show();
    }

    public void InitializeAdmobInterstitialAd()
    {
        Record(nameof(InitializeAdmobInterstitialAd));
        interstitial = _network.CreateInterstitial(intsAdmobIntstl);
        interstitial.LoadAd(CreateAdvertisementRequest());
    }

    public void ShowAdmobInterstitialAd()
    {
        Record(nameof(ShowAdmobInterstitialAd));
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
        }
    }

    public AdRequest CreateAdvertisementRequest() => new();

    public void RevealAdmobBanner()
    {
        Record(nameof(RevealAdmobBanner));
        banner?.Show();
    }

    public void ConcealAdmobBanner()
    {
        Record(nameof(ConcealAdmobBanner));
        banner?.Hide();
    }

    public void InitializeAllAds()
    {
        Record(nameof(InitializeAllAds));
        InitializeAdmobBannerAd();
        InitializeAdmobInterstitialAd();
    }

    public void InitializeVideoAdvertisements()
    {
        Record(nameof(InitializeVideoAdvertisements));
        if (_video.IsSupported)
        {
            _video.Initialize(VideoGameId, testMode: false);
        }
    }

    public void ShowVideoAdvertisement()
    {
        Record(nameof(ShowVideoAdvertisement));
        if (_video.IsReady())
        {
            _video.Show();
        }
    }

    public void ShowVideoRewardedAd()
    {
        Record(nameof(ShowVideoRewardedAd));
        _video.Show("rewardedVideo", HandleShowResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        var log = _world?.Log;
        switch (result)
        {
            case ShowResult.Failed:
                log?.Error("Video failed to show");
                break;
            case ShowResult.Skipped:
                log?.Warning("Video was skipped - Do NOT reward the player");
                break;
            case ShowResult.Finished:
                log?.Info("Video completed - Offer a reward to the player");
                break;
            default:
                break;
        }
    }

    internal World? World => _world;

    private void Record(string operation) => _world?.Events.Add(_world.Time, EventKind.Ad, operation);

    /// <summary>Services that do nothing, until the host connects real ones.</summary>
    private sealed class NoAds : IAdNetwork, IVideoAds, IBannerView, IInterstitialAd
    {
        public static readonly NoAds Instance = new();
        public IBannerView CreateBanner(string unitId, BannerSize size, AdPosition position) => this;
        public IInterstitialAd CreateInterstitial(string unitId) => this;
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
        public bool IsLoaded() => false;
        public bool IsSupported => false;
        public bool IsInitialized => false;
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string? placement = null) => false;
        public void Show(string? placement = null, Action<ShowResult>? resultCallback = null) { }
    }
}
