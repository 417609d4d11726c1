using BusGame.Platform;

namespace BusGame;

/// <summary>The one entry point for ads and analytics; kept alive for the whole run.</summary>
public sealed class AdsHandler : Script
{
    public static AdsHandler? instance;

    public bool isTestAds;
    public bool ishighEndDevice;
    public bool NotShowAppOpenAd;
    public SceneObject? adsMangerObj;
    public string[] _string = Array.Empty<string>();
    public string deviceModel = "";

    public void LogEvent(string name) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowRectBanner() { }
    public void HideRectBanner() { }
    public void ShowVideo_Interstitial() { }
    public void ShowNonVideo_Interstitial() { }
    public void ShowBackup_Interstitial() { }
    public void RequestInterstitial_Video() { }
    public void RequestInterstitial_NonVideo() { }
    public void RequestInterstitial_Backup() { }
    public void RequestRewardedAd() { }
    public void ShowRewadedAd() { }
    public bool IsRewardedVideoLoaded() => false;
}
