/*
 * Keeps two banners, two interstitials and two rewarded videos loaded and puts them on screen. A
 * Request method hands the current unit, its identifier from adIds and any handlers to a Fresh
 * method, then stores the unit that comes back in the same field. Showing an interstitial or a
 * rewarded video only works with a unit loaded by an earlier request; otherwise the call starts a
 * load and displays nothing. Closing one queues its next request, so these units cycle through
 * load, show, close and load again. Requests read adIds, so it must be set before them.
 */
using BusGame.Platform;

namespace BusGame;

// The second controller's units. Every request replaces the unit with a fresh one. The network raises the
// events on its own thread: the earned-reward handlers set the flag, the closed handlers hand the next request
// to the main loop.
public sealed partial class AdsController
{
    public void Show_SmallBanner() { if (Reachable) _smallbannerView?.Show(); }
    public void Show_LargeBanner() { if (Reachable) _largebannerView?.Show(); }
    /// <summary>
    /// Hiding does not ask Reachable, so a banner already on screen can still be taken down when
    /// that is false.
    /// </summary>
    public void Hide_SmallBanner() => Quietly(() => _smallbannerView?.Hide());
    public void Hide_LargeBanner() => Quietly(() => _largebannerView?.Hide());

    private void RequestSmallBanner() => Quietly(() => _smallbannerView = FreshBanner(_smallbannerView, adIds!.smallBannerId, AdSize.Banner, adIds.smallBannerPosition));
    private void RequestLargeBanner() => Quietly(() => _largebannerView = FreshBanner(_largebannerView, adIds!.largeBannerId, AdSize.MediumRectangle, adIds.largeBannerPosition));

    /// <summary>
    /// Returns the current banner untouched when Reachable is false or there is no network, so the
    /// caller's assignment changes nothing. Otherwise the old banner is destroyed before its
    /// successor is created.
    /// </summary>
    private IBannerView? FreshBanner(IBannerView? current, string id, AdSize size, AdPosition position)
    {
        if (!Reachable || Network == null) return current;
        current?.Destroy();
        var banner = Network.CreateBanner(id, size, position);
        banner.LoadAd(new AdRequest());
        return banner;
    }

    private void RequestInterstitialMain() => Quietly(() => interstitialMain = FreshInterstitial(interstitialMain, adIds!.interstitialMainId,
        HandleInterstitialMainLoaded, HandleInterstitialMainFailedToLoad, HandleInterstitialMainOpened, HandleInterstitialMainClosed));
    private void RequestInterstitialGame() => Quietly(() => interstitialGame = FreshInterstitial(interstitialGame, adIds!.interstitialGameId,
        HandleInterstitialGameLoaded, HandleInterstitialGameFailedToLoad, HandleInterstitialGameOpened, HandleInterstitialGameClosed));

    private IInterstitialAd? FreshInterstitial(IInterstitialAd? current, string id, Action loaded, Action<string> failedToLoad, Action opened, Action closed)
    {
        if (!Reachable || Network == null) return current;
        current?.Destroy();
        var ad = Network.CreateInterstitial(id);
        // Handlers are attached before LoadAd, so an event raised as soon as loading starts still
        // finds them.
        ad.OnAdLoaded += loaded;
        ad.OnAdFailedToLoad += failedToLoad;
        ad.OnAdOpening += opened;
        ad.OnAdClosed += closed;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    private void RequestReward1BasedVideo() => rewarded1Ad = FreshRewarded(rewarded1Ad, adIds!.rewarded1VideoId, new RewardedHandlers(
        HandleRewarded1AdLoaded, HandleRewarded1AdFailedToLoad, HandleRewarded1AdOpening, HandleRewarded1AdFailedToShow, HandleUserEarnedReward1, HandleRewarded1AdClosed));
    private void RequestReward2BasedVideo() => rewarded2Ad = FreshRewarded(rewarded2Ad, adIds!.rewarded2VideoId, new RewardedHandlers(
        HandleRewarded2AdLoaded, HandleRewarded2AdFailedToLoad, HandleRewarded2AdOpening, HandleRewarded2AdFailedToShow, HandleUserEarnedReward2, HandleRewarded2AdClosed));

    /// <summary>
    /// The callbacks are passed by position and several share a type: swapping FailedToLoad with
    /// FailedToShow, or Loaded with Closed, would still compile.
    /// </summary>
    private readonly record struct RewardedHandlers(Action Loaded, Action<string> FailedToLoad, Action Opening, Action<string> FailedToShow, Action<AdReward> Earned, Action Closed);

    // The unit it replaces is left as it is, not destroyed.
    private IRewardedAd? FreshRewarded(IRewardedAd? current, string id, RewardedHandlers h)
    {
        if (!Reachable || Network == null) return current;
        var ad = Network.CreateRewarded(id);
        ad.OnAdLoaded += h.Loaded;
        ad.OnAdFailedToLoad += h.FailedToLoad;
        ad.OnAdOpening += h.Opening;
        ad.OnAdFailedToShow += h.FailedToShow;
        ad.OnUserEarnedReward += h.Earned;
        ad.OnAdClosed += h.Closed;
        ad.LoadAd(new AdRequest());
        return ad;
    }

    public void ShowInterstitialMainAd()
    {
        if (!Reachable) return;
        // An ad that is not ready is only requested here; a later call can show it once loaded.
        if (interstitialMain?.IsLoaded() == true) interstitialMain.Show();
        else RequestInterstitialMain();
    }

    public void ShowInterstitialGameAd()
    {
        if (!Reachable) return;
        if (interstitialGame?.IsLoaded() == true) interstitialGame.Show();
        else RequestInterstitialGame();
    }

    /// <summary>
    /// Takes the two rewarded units in turn. The turn passes before the load check, so it moves on
    /// even when nothing is shown: with z at 0 and the first unit not loaded, the call requests
    /// that unit, sets z to 1, and the next call tries the second.
    /// </summary>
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

    /// <summary>
    /// The banner and interstitial lambdas assign their field only after the Fresh method returns,
    /// so an exception on the way leaves the previous reference there. OutOfMemoryException still
    /// reaches the caller.
    /// </summary>
    private void Quietly(Action request)
    {
        try { request(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Requests and hiding ignore failures; the unit simply stays as it was.
        }
    }

    // ---- ad events (network thread)

    private void HandleRewarded1AdLoaded() { }
    /// <summary>
    /// A failed load is not retried from here; the next show call that finds the unit not loaded
    /// requests it again.
    /// </summary>
    private void HandleRewarded1AdFailedToLoad(string reason) { }
    private void HandleRewarded1AdOpening() { }
    private void HandleRewarded1AdFailedToShow(string reason) { }
    private void HandleRewarded2AdLoaded() { }
    private void HandleRewarded2AdFailedToLoad(string reason) { }
    private void HandleRewarded2AdOpening() { }
    private void HandleRewarded2AdFailedToShow(string reason) { }
    private void HandleInterstitialMainLoaded() { }
    private void HandleInterstitialMainFailedToLoad(string reason) { }
    private void HandleInterstitialMainOpened() { }
    private void HandleInterstitialGameLoaded() { }
    private void HandleInterstitialGameFailedToLoad(string reason) { }
    private void HandleInterstitialGameOpened() { }

    /// <summary>
    /// Both rewarded units set the same flag, so its reader cannot tell which video earned the
    /// reward. The volatile write publishes it to other threads.
    /// </summary>
    private void HandleUserEarnedReward1(AdReward reward) => Volatile.Write(ref _Complete, true);
    private void HandleUserEarnedReward2(AdReward reward) => Volatile.Write(ref _Complete, true);
    /// <summary>
    /// Posting keeps the creation of the new unit and the write to rewarded1Ad off the network
    /// thread.
    /// </summary>
    private void HandleRewarded1AdClosed() => _mainLoop.Post(RequestReward1BasedVideo);
    private void HandleRewarded2AdClosed() => _mainLoop.Post(RequestReward2BasedVideo);
    private void HandleInterstitialMainClosed() => _mainLoop.Post(RequestInterstitialMain);
    private void HandleInterstitialGameClosed() => _mainLoop.Post(RequestInterstitialGame);
}
