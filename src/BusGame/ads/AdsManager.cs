using BusGame.Platform;

namespace BusGame;

/// <summary>
/// Owns every ad unit the facade shows: two banners, three interstitials, two rewarded videos, each created once
/// with one stored request. Activated by the facade on a high-end device and kept for the run. The ad network
/// raises its events on its own thread, so the handlers only set flags; the per-frame step loads units and
/// grants rewards on the main loop, one frame after the event that asked for it. Also starts analytics.
/// </summary>
public sealed partial class AdsManager : Script, IAdPlacements
{
    public static AdsManager? Instance;
    public DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;
    public Ads_Settings? adsSettings;
    public IBannerView? _bannerView;
    public AdRequest? BannerAdRequest;
    public bool isBannerLoaded;
    public IBannerView? _RectbannerView;
    public AdRequest? RectBannerAdRequest;
    public bool isRectBannerLoaded;
    public IInterstitialAd? _videoInterstitial;
    public AdRequest? VideoInterstitialAdRequest;
    public bool isRequestVideoInterstitialAd;
    public IInterstitialAd? _nonVideoInterstitial;
    public AdRequest? NonVideoInterstitialAdRequest;
    public bool isRequestNonVideoInterstitialAd;
    public IInterstitialAd? _BackupInterstitial;
    public AdRequest? BackupInterstitialAdRequest;
    public bool isRequestBackupInterstitialAd;
    public IRewardedAd? _rewardedAd;
    public AdRequest? RewardedAdRequest;
    public bool isRequestRewardedAd;
    public bool isRewardGranted;
    public bool isRewardedVideoCompleted;
    public bool isRewardedVideoSkipped;
    public IRewardedAd? _rewardedAd1;
    public AdRequest? RewardedAdRequest1;
    public bool isRequestRewardedAd1;
    public bool isRewardGranted1;
    public bool isRewardedVideoCompleted1;
    public bool isRewardedVideoSkipped1;
    public FloatValues[]? _FloatValues;
    public StringValues[]? _StringValues;
    public BoleanValues[]? _BoleanValues;
    public int z;
    /// <summary>A full-screen unit has opened and not closed yet (set and cleared by the network's events).</summary>
    public bool isFullScreenAdShowing;

    private IAdNetwork? Network => Engine.Ads;

    protected override void OnStart()
    {
        Instance = this;
        // There is one manager per run; a slot already filled (a test's stand-in) is left as it is.
        AdsHandler.PlacementManager ??= this;
        Engine.KeepAlive(Object);

        isBannerLoaded = isRectBannerLoaded = false;
        isRequestVideoInterstitialAd = isRequestNonVideoInterstitialAd = isRequestBackupInterstitialAd = false;
        isRequestRewardedAd = isRewardGranted = isRewardedVideoCompleted = isRewardedVideoSkipped = false;

        adsSettings ??= AdConfig.Load<Ads_Settings>(App, Log, Ads_Settings.ResourcePath);
        Network?.Initialize();
        CreateAdRequests();

        Flag(ref isRequestNonVideoInterstitialAd);
        Flag(ref isRequestVideoInterstitialAd);
        Flag(ref isRequestBackupInterstitialAd);
        _RectbannerView?.Hide();
        InitializeAnalytics();
        Flag(ref isRequestRewardedAd);
        Flag(ref isRequestRewardedAd1);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (AdsHandler.PlacementManager == this) AdsHandler.PlacementManager = null;
    }

    private void CreateAdRequests()
    {
        var network = Network;
        if (network == null) return;
        var s = adsSettings!;
        var test = AdsHandler.instance?.isTestAds == true;

        _bannerView = network.CreateBanner(test ? AdTestIds.Banner : s.bannerAdID, AdSize.Banner, s.adPosition);
        _bannerView.OnAdLoaded += HandleOnAdLoaded;
        BannerAdRequest = new AdRequest();
        _bannerView.LoadAd(BannerAdRequest);

        _RectbannerView = network.CreateBanner(test ? AdTestIds.Banner : s.RectbannerAdID, AdSize.MediumRectangle, s.RectadPosition);
        _RectbannerView.OnAdLoaded += HandleOnAdLoaded;
        RectBannerAdRequest = new AdRequest();
        _RectbannerView.LoadAd(RectBannerAdRequest);

        _nonVideoInterstitial = network.CreateInterstitial(test ? AdTestIds.Interstitial : s.nonVideoInterstitialAdID);
        _nonVideoInterstitial.OnAdOpening += HandleFullScreenOpening;
        _nonVideoInterstitial.OnAdClosed += AdClosedNonVideo_Interstitial;
        NonVideoInterstitialAdRequest = new AdRequest();

        _videoInterstitial = network.CreateInterstitial(test ? AdTestIds.Interstitial : s.videoInterstitialAdID);
        _videoInterstitial.OnAdOpening += HandleFullScreenOpening;
        _videoInterstitial.OnAdClosed += AdClosedVideo_Interstitial;
        VideoInterstitialAdRequest = new AdRequest();

        _BackupInterstitial = network.CreateInterstitial(test ? AdTestIds.Interstitial : s.BackupInterstitialAdID);
        _BackupInterstitial.OnAdOpening += HandleFullScreenOpening;
        _BackupInterstitial.OnAdClosed += AdClosedBackup_Interstitial;
        BackupInterstitialAdRequest = new AdRequest();

        _rewardedAd = network.CreateRewarded(test ? AdTestIds.Rewarded : s.rewardedAdID);
        _rewardedAd.OnAdOpening += HandleFullScreenOpening;
        _rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        _rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        RewardedAdRequest = new AdRequest();

        _rewardedAd1 = network.CreateRewarded(test ? AdTestIds.Rewarded : s.rewardedAdID1);
        _rewardedAd1.OnAdOpening += HandleFullScreenOpening;
        _rewardedAd1.OnUserEarnedReward += HandleUserEarnedReward1;
        _rewardedAd1.OnAdClosed += HandleRewardedAdClosed1;
        RewardedAdRequest1 = new AdRequest();
    }

    protected override void OnUpdate()
    {
        if (Take(ref isRequestVideoInterstitialAd)) RequestInterstitial_Video();
        if (Take(ref isRequestNonVideoInterstitialAd)) RequestInterstitial_NonVideo();
        if (Take(ref isRequestBackupInterstitialAd)) RequestInterstitial_Backup();
        if (Take(ref isRequestRewardedAd)) RequestRewardedAd();
        if (Take(ref isRewardGranted)) onRewardedVideoCompleted();
        Take(ref isRewardedVideoSkipped);
        if (Take(ref isRequestRewardedAd1)) RequestRewardedAd1();
        if (Take(ref isRewardGranted1)) onRewardedVideoCompleted();
        Take(ref isRewardedVideoSkipped1);
    }

    // The flags are written on the network's thread and read here on the main loop: reading and clearing is one
    // step, so an event that lands between the two is never lost.
    private static bool Take(ref bool flag) => Interlocked.Exchange(ref flag, false);

    private static void Flag(ref bool flag) => Volatile.Write(ref flag, true);
}
