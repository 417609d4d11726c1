namespace BusGame.Platform;

/// <summary>Where a banner sits on the screen: the network's seven anchors.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A banner's size in density-independent points (the network scales it with the UI).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>What a load asks for. The game sends an empty one: no targeting, no extras.</summary>
public sealed class AdRequest
{
}

/// <summary>The reward a rewarded unit reports once the player has watched it to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>The unit identifiers the network publishes for testing, one per format.</summary>
public static class AdTestIds
{
    public const string Banner = "test/banner";
    public const string Interstitial = "test/interstitial";
    public const string Rewarded = "test/rewarded";
}

/// <summary>
/// The ad network SDK. Calls are made on the main loop; loads finish later and every event of a unit is
/// raised on the network's own thread, never on the main loop: a handler may only set flags there.
/// Events of one network arrive one at a time and in order (a showing's earned reward before its closing).
/// </summary>
public interface IAdNetwork
{
    /// <summary>Start the SDK; the completion is raised on the network's thread.</summary>
    void Initialize(Action? onComplete = null);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>A banner unit: loaded once, then shown and hidden; show and hide are valid at any time, loaded or not.</summary>
public interface IBannerView
{
    string UnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    /// <summary>Raised on the network's thread.</summary>
    event Action? OnAdLoaded;
    /// <summary>Raised on the network's thread, with the reason.</summary>
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen interstitial unit. Events are raised on the network's thread.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    /// <summary>Load (again): a unit may be loaded again after it has been shown.</summary>
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Show the loaded ad; without one, or while another full-screen ad is up, nothing is shown.</summary>
    void Show();
    void Destroy();
}

/// <summary>A rewarded video unit. Events are raised on the network's thread.</summary>
public interface IRewardedAd
{
    string UnitId { get; }
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    /// <summary>At most once per showing, and before that showing's <see cref="OnAdClosed"/>.</summary>
    event Action<AdReward>? OnUserEarnedReward;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Show the loaded video; without one, or while another full-screen ad is up, the failed-to-show event is raised.</summary>
    void Show();
}
