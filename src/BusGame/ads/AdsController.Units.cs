using BusGame.Platform;

namespace BusGame;

// The second controller's units. Every request replaces the unit with a fresh one. The network raises the
// events on its own thread: the earned-reward handlers set the flag, the closed handlers hand the next request
// to the main loop.
public sealed partial class AdsController
{
    public void Show_SmallBanner() { if (Reachable) _smallbannerView?.Show(); }
    public void Show_LargeBanner() { if (Reachable) _largebannerView?.Show(); }
    public void Hide_SmallBanner() => Quietly(() => _smallbannerView?.Hide());
    public void Hide_LargeBanner() => Quietly(() => _largebannerView?.Hide());

    private void RequestSmallBanner() => Quietly(() => _smallbannerView = FreshBanner(_smallbannerView, adIds!.smallBannerId, AdSize.Banner, adIds.smallBannerPosition));
    private void RequestLargeBanner() => Quietly(() => _largebannerView = FreshBanner(_largebannerView, adIds!.largeBannerId, AdSize.MediumRectangle, adIds.largeBannerPosition));

    private IBannerView? FreshBanner(IBannerView? current, string id, AdSize size, AdPosition position)
    {
        if (!Reachable || Network == null) return current;
        current?.Destroy();
        var banner = Network.CreateBanner(id, size, position);
        banner.LoadAd(new AdRequest());
        return banner;
    }

    private void RequestInterstitialMain() => Quietly(() => interstitialMain = FreshInterstitial(interstitialMain, adIds!.interstitialMainId, HandleInterstitialMainClosed));
    private void RequestInterstitialGame() => Quietly(() => interstitialGame = FreshInterstitial(interstitialGame, adIds!.interstitialGameId, HandleInterstitialGameClosed));

    private IInterstitialAd? FreshInterstitial(IInterstitialAd? current, string id, Action closed)
    {
        if (!Reachable || Network == null) return current;
        current?.Destroy();
        var ad = Network.CreateInterstitial(id);
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += closed;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    private void RequestReward1BasedVideo() => rewarded1Ad = FreshRewarded(rewarded1Ad, adIds!.rewarded1VideoId, HandleUserEarnedReward1, HandleRewarded1AdClosed);
    private void RequestReward2BasedVideo() => rewarded2Ad = FreshRewarded(rewarded2Ad, adIds!.rewarded2VideoId, HandleUserEarnedReward2, HandleRewarded2AdClosed);

    // The unit it replaces is left as it is, not destroyed.
    private IRewardedAd? FreshRewarded(IRewardedAd? current, string id, Action<AdReward> earned, Action closed)
    {
        if (!Reachable || Network == null) return current;
        var ad = Network.CreateRewarded(id);
        ad.OnAdLoaded += HandleRewardedLoaded;
        ad.OnAdFailedToLoad += HandleRewardedFailedToLoad;
        ad.OnAdOpening += HandleRewardedOpening;
        ad.OnAdFailedToShow += HandleRewardedFailedToShow;
        ad.OnUserEarnedReward += earned;
        ad.OnAdClosed += closed;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    public void ShowInterstitialMainAd()
    {
        if (!Reachable) return;
        if (interstitialMain?.IsLoaded() == true) interstitialMain.Show();
        else RequestInterstitialMain();
    }

    public void ShowInterstitialGameAd()
    {
        if (!Reachable) return;
        if (interstitialGame?.IsLoaded() == true) interstitialGame.Show();
        else RequestInterstitialGame();
    }

    public void ShowRewardedVideo_InterstitialAd()
    {
        if (!Reachable) return;
        if (z == 0)
        {
            z = 1;
            if (rewarded1Ad?.IsLoaded() == true) rewarded1Ad.Show();
            else RequestReward1BasedVideo();
        }
        else if (z == 1)
        {
            z = 0;
            if (rewarded2Ad?.IsLoaded() == true) rewarded2Ad.Show();
            else RequestReward2BasedVideo();
        }
    }

    private void Quietly(Action request)
    {
        try { request(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Requests and hiding ignore failures; the unit simply stays as it was.
        }
    }

    // ---- ad events (network thread)

    private void HandleRewardedLoaded() { }
    private void HandleRewardedFailedToLoad(string reason) { }
    private void HandleRewardedOpening() { }
    private void HandleRewardedFailedToShow(string reason) { }
    private void HandleInterstitialLoaded() { }
    private void HandleInterstitialFailedToLoad(string reason) { }
    private void HandleInterstitialOpened() { }

    private void HandleUserEarnedReward1(AdReward reward) => Volatile.Write(ref _Complete, true);
    private void HandleUserEarnedReward2(AdReward reward) => Volatile.Write(ref _Complete, true);
    private void HandleRewarded1AdClosed() => _mainLoop.Post(RequestReward1BasedVideo);
    private void HandleRewarded2AdClosed() => _mainLoop.Post(RequestReward2BasedVideo);
    private void HandleInterstitialMainClosed() => _mainLoop.Post(RequestInterstitialMain);
    private void HandleInterstitialGameClosed() => _mainLoop.Post(RequestInterstitialGame);
}
