using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A second, self-contained ad controller with its own identifiers: it asks only whether there is a network,
/// makes a fresh unit for every request, and grants a rewarded video's coins on the frame after the earned-reward
/// event. One per run, kept alive; a later copy destroys its own object. No scene script calls it: its public
/// operations are for buttons bound in a scene's design.
/// </summary>
public sealed partial class AdsController : Script
{
    public Ad_Ids? adIds;
    public static AdsController? _instance;
    /// <summary>Slot of an app-open ad; nothing fills it.</summary>
    public object? openAd;
    public IBannerView? _smallbannerView;
    public IBannerView? _largebannerView;
    public IInterstitialAd? interstitialMain;
    public IInterstitialAd? interstitialGame;
    public IRewardedAd? rewarded1Ad;
    public IRewardedAd? rewarded2Ad;
    public bool _Complete;
    public bool isShowingAppOpenAd;
    public int z;

    private MainLoopQueue _mainLoop = null!;

    /// <summary>The published controller; else the first one in the loaded scenes, published and kept alive; else none.</summary>
    public static AdsController? Instance(Engine engine)
    {
        if (_instance != null) return _instance;
        var found = engine.FindObjectOfType<AdsController>();
        if (found == null) return null;
        _instance = found;
        engine.KeepAlive(found.Object);
        return found;
    }

    public bool IsAdAvailable => openAd != null;

    private bool Reachable => App.Reachability != NetworkReachability.NotReachable;
    private IAdNetwork? Network => Engine.Ads;

    protected override void OnCreate()
    {
        _mainLoop = Engine.GetSystem<MainLoopQueue>();
        if (_instance == null)
        {
            _instance = this;
            Engine.KeepAlive(Object);
        }
        else if (_instance != this) Engine.Destroy(Object);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        // Without a network now, this run never initialises.
        if (Reachable) Invoke(Intializating, 0.5f);
    }

    private void Intializating()
    {
        try
        {
            var network = Network ?? throw new InvalidOperationException("no ad network");
            network.Initialize();
            RequestSmallBanner();
            RequestLargeBanner();
            RequestReward1BasedVideo();
            RequestReward2BasedVideo();
            RequestInterstitialMain();
            RequestInterstitialGame();
            Hide_SmallBanner();
            Hide_LargeBanner();
        }
        catch (Exception e)
        {
            Log.Line($"Second ad controller not started: {e.Message}");
        }
    }

    protected override void OnUpdate()
    {
        if (Interlocked.Exchange(ref _Complete, false)) OncompleteRewarded();
    }

    private void OncompleteRewarded()
    {
        RewardDispatch.Grant(Engine, BusGame.Prefs.RewardNumber.Get(Prefs));
        _Complete = false;
    }
}
