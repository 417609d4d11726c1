using BusGame.Platform;

namespace BusGame;

// Showing and loading the units, the ad event handlers (network thread: flags only) and the reward dispatch.
public sealed partial class AdsManager
{
    public void RequestBanner() { if (_bannerView != null) _bannerView.LoadAd(BannerAdRequest!); }
    public void RequestRectBanner() { if (_RectbannerView != null) _RectbannerView.LoadAd(RectBannerAdRequest!); }
    public void ShowBanner() => _bannerView?.Show();
    public void HideBanner() => _bannerView?.Hide();
    public void ShowRectBanner() => _RectbannerView?.Show();
    public void HideRectBanner() => _RectbannerView?.Hide();

    public void RequestInterstitial_Video() { if (_videoInterstitial != null) _videoInterstitial.LoadAd(VideoInterstitialAdRequest!); }
    public void RequestInterstitial_NonVideo() { if (_nonVideoInterstitial != null) _nonVideoInterstitial.LoadAd(NonVideoInterstitialAdRequest!); }
    public void RequestInterstitial_Backup() { if (_BackupInterstitial != null) _BackupInterstitial.LoadAd(BackupInterstitialAdRequest!); }

    public bool isVideo_InterstitialLoaded() => _videoInterstitial?.IsLoaded() == true;
    public bool isNonVideo_InterstitialLoaded() => _nonVideoInterstitial?.IsLoaded() == true;
    public bool isBackup_InterstitialLoaded() => _BackupInterstitial?.IsLoaded() == true;

    public void ShowVideo_Interstitial() => _videoInterstitial?.Show();

    public void ShowNonVideo_Interstitial()
    {
        if (isNonVideo_InterstitialLoaded())
        {
            _nonVideoInterstitial!.Show();
            Log.Trace("I am NonVideo");
            return;
        }
        ShowBackup_Interstitial();
        Flag(ref isRequestNonVideoInterstitialAd);
    }

    public void ShowBackup_Interstitial()
    {
        _BackupInterstitial?.Show();
        Log.Trace("I am Backup");
    }

    public void RequestRewardedAd() { if (_rewardedAd != null) _rewardedAd.LoadAd(RewardedAdRequest!); }
    public void RequestRewardedAd1() { if (_rewardedAd1 != null) _rewardedAd1.LoadAd(RewardedAdRequest1!); }
    public bool IsRewardedVideoLoaded() => _rewardedAd?.IsLoaded() == true;
    public bool IsFullScreenAdShowing() => Volatile.Read(ref isFullScreenAdShowing);

    /// <summary>
    /// One video per call, the two units in turn. The turn moves on every call made with a network; a unit
    /// found without an ad is loaded again on the next frame. Only the unit whose turn it is is asked to show:
    /// asking the first unit again after that would put a second video (or the same one twice) on the screen.
    /// </summary>
    public void ShowRewadedAd()
    {
        if (App.Reachability == NetworkReachability.NotReachable) return;
        if (z == 0)
        {
            Log.Trace("in z 0");
            z = 1;
            if (_rewardedAd?.IsLoaded() == true) _rewardedAd.Show();
            else Flag(ref isRequestRewardedAd);
        }
        else if (z == 1)
        {
            Log.Trace("in z 1");
            z = 0;
            if (_rewardedAd1?.IsLoaded() == true) _rewardedAd1.Show();
            else Flag(ref isRequestRewardedAd1);
        }
    }

    // ---- ad events, raised on the network's thread: set flags, nothing else

    private void HandleOnAdLoaded() { }

    // One full-screen ad is up at a time, and a showing's opening comes before its closing.
    private void HandleFullScreenOpening() => Flag(ref isFullScreenAdShowing);
    private void FullScreenClosed() => Volatile.Write(ref isFullScreenAdShowing, false);

    private void AdClosedNonVideo_Interstitial()
    {
        FullScreenClosed();
        Flag(ref isRequestNonVideoInterstitialAd);
    }

    private void AdClosedVideo_Interstitial()
    {
        FullScreenClosed();
        Flag(ref isRequestVideoInterstitialAd);
    }

    private void AdClosedBackup_Interstitial()
    {
        FullScreenClosed();
        Flag(ref isRequestBackupInterstitialAd);
    }

    private void HandleUserEarnedReward(AdReward reward) => Flag(ref isRewardedVideoCompleted);

    private void HandleRewardedAdClosed()
    {
        FullScreenClosed();
        Flag(ref isRequestRewardedAd);
        if (Volatile.Read(ref isRewardedVideoCompleted)) Flag(ref isRewardGranted);
        else Flag(ref isRewardedVideoSkipped);
        Volatile.Write(ref isRewardedVideoCompleted, false);
    }

    private void HandleUserEarnedReward1(AdReward reward) => Flag(ref isRewardedVideoCompleted1);

    private void HandleRewardedAdClosed1()
    {
        FullScreenClosed();
        Flag(ref isRequestRewardedAd1);
        if (Volatile.Read(ref isRewardedVideoCompleted1)) Flag(ref isRewardGranted1);
        else Flag(ref isRewardedVideoSkipped1);
        Volatile.Write(ref isRewardedVideoCompleted1, false);
    }

    /// <summary>The reward dispatch: the coins of the video asked for last ("RewardNumber"), on the main loop.</summary>
    public void onRewardedVideoCompleted() => RewardDispatch.Grant(Engine, BusGame.Prefs.RewardNumber.Get(Prefs));
}

/// <summary>What a watched video pays, by "RewardNumber": 4 and 7 in the menu, 8 in a level; anything else nothing.</summary>
public static class RewardDispatch
{
    /// <summary>Pay it; a level being recorded keeps the payment, so its replay pays the same at the same frame.</summary>
    public static void Grant(Engine engine, int rewardNumber)
    {
        engine.FindSystem<ReplayRecorder>()?.NoteAdReward(rewardNumber);
        Pay(rewardNumber);
    }

    /// <summary>Pay it (a replay pays the run's reward again through here).</summary>
    public static void Pay(int rewardNumber)
    {
        switch (rewardNumber)
        {
            case UIManager.WatchVideoRewardNumber: UIManager.instance?.GiveWatchVideoReward(); break;
            case UIManager.Watch500VideoRewardNumber: UIManager.instance?.GiveWatch500VideoReward(); break;
            case GameplayManager.Watch500RewardNumber: GameplayManager.instance?.GiveWatch500VideoReward(); break;
        }
    }
}
