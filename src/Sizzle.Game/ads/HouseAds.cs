using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

public enum BannerState { none, shown, hidden }

public enum InterstitialState { none, loading, loaded, shown, closed }

/// <summary>How the offline ads behave in this run.</summary>
public sealed record AdSettings(double LoadSeconds, bool Display, bool VideoInitialized)
{
    /// <summary>The build's settings: a short load, cards shown, the video service not initialised.</summary>
    public static AdSettings FromBuild(bool headless, bool noAds) =>
        new(headless ? 0 : BuildSettings.AdLoadSeconds, !noAds, BuildSettings.VideoAdsInitialized);
}

/// <summary>
/// The game's own offline stand-in for the ad network and the video service: nothing leaves the machine,
/// nobody is tracked. "Ads" are house cards for the game itself. A shown card covers the game, which is
/// paused underneath and gets no input until the card's close button is tapped.
/// </summary>
public sealed class HouseAds : IAdNetwork, IVideoAds
{
    /// <summary>Where the close button of a card sits, in world units (top right of the view).</summary>
    public static readonly Vector2 ClosePoint = new(4.15f, 2.05f);
    public const float CloseRadius = 0.5f; // a finger's width, as the picture
    public const float VideoSeconds = 5f;

    /// <summary>Seconds a card stands untouched before the hand shows its close button (and between two showings).</summary>
    public const float CloseHintSeconds = 3f;

    /// <summary>How long one showing of the hand at the close button lasts.</summary>
    public const float CloseHintLength = 2f;

    private readonly World _world;
    private readonly AdSettings _settings;
    private House? _shownInterstitial;
    private Action<ShowResult>? _videoCallback;
    private bool _pressOnClose;
    private double _videoReadyAt;
    private float _untouched; // seconds since the card showed or was last touched

    public HouseAds(World world, AdSettings settings)
    {
        _world = world;
        _settings = settings;
        IsInitialized = settings.VideoInitialized;
    }

    public AdSettings Settings => _settings;

    /// <summary>Whether cards and the banner are shown: the build's settings, and the grown-ups' house cards choice (off as <c>--no-ads</c>).</summary>
    public bool Displays => _settings.Display && GrownUpSettings.Of(_world).IsOn(GrownUpSettings.HouseCards);
    public BannerState Banner { get; private set; } = BannerState.none;

    /// <summary>The newest interstitial the facade holds, as the dump reports it.</summary>
    public InterstitialState Interstitial => ExhibitAds.Of(_world).interstitial is House h ? h.State : InterstitialState.none;

    /// <summary>Seconds left on a shown video card, or null when none is shown.</summary>
    public float? VideoLeft { get; private set; }

    /// <summary>A card covers the game: the world waits and the pointer goes to the card.</summary>
    public bool Blocking => _shownInterstitial != null || VideoLeft != null;

    /// <summary>
    /// How far into its showing the hand at the close button is (0 to 1), or null while it does not show: a
    /// card left untouched for a few seconds shows a child the way out, again and again until a touch.
    /// </summary>
    public float? CloseHint
    {
        get
        {
            if (!Blocking || _untouched < CloseHintSeconds)
            {
                return null;
            }
            var into = (_untouched - CloseHintSeconds) % (CloseHintSeconds + CloseHintLength);
            return into < CloseHintLength ? into / CloseHintLength : null;
        }
    }

    /// <summary>True while the hand shows the card's close button.</summary>
    public bool CloseHintShown => CloseHint != null;

    // ---- ad network ----

    public IBannerView CreateBanner(string unitId, BannerSize size, AdPosition position) => new HouseBanner(this);

    public IInterstitialAd CreateInterstitial(string unitId) => new House(this, unitId);

    // ---- video service ----

    public bool IsSupported => true;
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        IsInitialized = true;
        _videoReadyAt = _world.Time + _settings.LoadSeconds;
    }

    public bool IsReady(string? placement = null) => IsInitialized && _world.Time + 1e-9 >= _videoReadyAt && VideoLeft == null;

    public void Show(string? placement = null, Action<ShowResult>? resultCallback = null)
    {
        if (!IsReady(placement))
        {
            resultCallback?.Invoke(ShowResult.Failed);
            return;
        }
        if (!Displays)
        {
            resultCallback?.Invoke(ShowResult.Finished);
            return;
        }
        _world.Pointer.QueueRelease();
        _untouched = 0;
        VideoLeft = VideoSeconds;
        _videoCallback = resultCallback;
    }

    // ---- the card on screen ----

    /// <summary>Advances a shown card by one frame (the world itself is paused meanwhile).</summary>
    public void Tick(float dt)
    {
        _untouched += dt;
        if (VideoLeft is { } left)
        {
            left -= dt;
            if (left <= 0)
            {
                CloseVideo(ShowResult.Finished);
            }
            else
            {
                VideoLeft = left;
            }
        }
    }

    public static bool OnClose(Vector2 point) => Vector2.Distance(point, ClosePoint) <= CloseRadius;

    public void PointerDown(Vector2 point)
    {
        _pressOnClose = OnClose(point);
        _untouched = 0;
    }

    /// <summary>A tap on the close button closes the card; any other touch is swallowed.</summary>
    public void PointerUp(Vector2 point)
    {
        if (!_pressOnClose || !OnClose(point))
        {
            return;
        }
        _pressOnClose = false;
        if (_shownInterstitial != null)
        {
            _shownInterstitial.State = InterstitialState.closed;
            _shownInterstitial = null;
        }
        else if (VideoLeft != null)
        {
            CloseVideo(ShowResult.Skipped);
        }
    }

    private void CloseVideo(ShowResult result)
    {
        VideoLeft = null;
        var callback = _videoCallback;
        _videoCallback = null;
        callback?.Invoke(result);
    }

    private sealed class HouseBanner(HouseAds owner) : IBannerView
    {
        public void LoadAd(AdRequest request) { }
        public void Show() => owner.Banner = BannerState.shown;
        public void Hide() => owner.Banner = BannerState.hidden;
    }

    private sealed class House(HouseAds owner, string unitId) : IInterstitialAd
    {
        private double _readyAt = double.MaxValue;
        private InterstitialState _state = InterstitialState.none;

        public InterstitialState State
        {
            get
            {
                // It finishes loading in the background; an empty unit identifier never does.
                if (_state == InterstitialState.loading && unitId.Length > 0 && owner._world.Time + 1e-9 >= _readyAt)
                {
                    _state = InterstitialState.loaded;
                }
                return _state;
            }
            set => _state = value;
        }

        public void LoadAd(AdRequest request)
        {
            _state = InterstitialState.loading;
            _readyAt = owner._world.Time + owner._settings.LoadSeconds;
        }

        public bool IsLoaded() => State == InterstitialState.loaded;

        public void Show()
        {
            if (State != InterstitialState.loaded)
            {
                return;
            }
            if (!owner.Displays)
            {
                _state = InterstitialState.closed;
                return;
            }
            owner._world.Pointer.QueueRelease();
            owner._untouched = 0;
            _state = InterstitialState.shown;
            owner._shownInterstitial = this;
        }
    }
}
