using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The placement manager's side of the facade. The ad placement manager publishes itself through
/// <see cref="AdsHandler.PlacementManager"/>; until then every facade operation does nothing.
/// </summary>
public interface IAdPlacements
{
    void ShowBanner();
    void HideBanner();
    void ShowRectBanner();
    void HideRectBanner();
    void ShowVideo_Interstitial();
    void ShowNonVideo_Interstitial();
    void ShowBackup_Interstitial();
    void RequestInterstitial_Video();
    void RequestInterstitial_NonVideo();
    void RequestInterstitial_Backup();
    void RequestRewardedAd();
    void ShowRewadedAd();
    bool IsRewardedVideoLoaded();
    /// <summary>An interstitial or a video covers the screen (from its opening until it has closed).</summary>
    bool IsFullScreenAdShowing();
    /// <summary>An analytics event (passed on only once the analytics service is available).</summary>
    void LogEvent(string name);
}

/// <summary>The one entry point for ads and analytics; kept alive for the whole run. Inert on low-end devices.</summary>
public sealed class AdsHandler : Script
{
    public static AdsHandler? instance;

    /// <summary>The published ad placement manager, or null before it has started.</summary>
    public static IAdPlacements? PlacementManager { get; set; }

    public bool isTestAds;
    public bool ishighEndDevice;
    public bool NotShowAppOpenAd;
    public SceneObject? adsMangerObj;
    /// <summary>Model-text fragments of low-end phones, tested in order, case-sensitive.</summary>
    public string[] _string = Array.Empty<string>();
    public string deviceModel = "";

    /// <summary>Below this much installed memory a device is low-end.</summary>
    public const int LowEndMemoryMb = 1024;

    protected override void OnCreate()
    {
        instance = this;
        Engine.KeepAlive(Object);
    }

    protected override void OnStart()
    {
        deviceModel = App.DeviceModel ?? "";
        FindLowEndDevice();
        if (ishighEndDevice) adsMangerObj?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Decides the device class once: test mode, then memory, then the model fragments.</summary>
    public void FindLowEndDevice() => ishighEndDevice = isTestAds || !IsLowEnd(App.InstalledMemoryMb, deviceModel, _string);

    /// <summary>Low-end: under 1024 MB, or the first fragment (in order) found in the model text.</summary>
    public static bool IsLowEnd(int memoryMb, string model, IReadOnlyList<string>? fragments)
    {
        if (memoryMb < LowEndMemoryMb) return true;
        if (fragments == null) return false;
        foreach (var f in fragments)
            if (f != null && model.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    private IAdPlacements? Manager => ishighEndDevice ? PlacementManager : null;

    public void LogEvent(string name) => Manager?.LogEvent(name);

    public void ShowBanner() => Manager?.ShowBanner();
    public void HideBanner() => Manager?.HideBanner();
    public void ShowRectBanner() => Manager?.ShowRectBanner();
    public void HideRectBanner() => Manager?.HideRectBanner();
    public void ShowVideo_Interstitial() => Manager?.ShowVideo_Interstitial();
    public void ShowNonVideo_Interstitial() => Manager?.ShowNonVideo_Interstitial();
    public void ShowBackup_Interstitial() => Manager?.ShowBackup_Interstitial();
    public void RequestInterstitial_Video() => Manager?.RequestInterstitial_Video();
    public void RequestInterstitial_NonVideo() => Manager?.RequestInterstitial_NonVideo();
    public void RequestInterstitial_Backup() => Manager?.RequestInterstitial_Backup();
    public void RequestRewardedAd() => Manager?.RequestRewardedAd();
    public void ShowRewadedAd() => Manager?.ShowRewadedAd();
    public bool IsRewardedVideoLoaded() => Manager?.IsRewardedVideoLoaded() ?? false;
    public bool IsFullScreenAdShowing() => Manager?.IsFullScreenAdShowing() ?? false;

    /// <summary>
    /// A full-screen ad of the run's facade is on the screen. The sequences that show one before a scene load wait
    /// on this, so a level is never built (and its opening played) under an ad the player has not closed yet.
    /// </summary>
    public static bool FullScreenAdUp => instance is { Object.IsDestroyed: false } h && Covers(h.Engine);

    /// <summary>
    /// A full-screen ad is on the screen, as the main loop sees it: the local network's ad from its show until its
    /// close (not its events, which come later on the network's thread), so a recorded run sees it at the same frames.
    /// </summary>
    public static bool Covers(Engine engine) =>
        engine.Ads is LocalAdNetwork local ? local.Showing != null : instance?.IsFullScreenAdShowing() == true;
}
