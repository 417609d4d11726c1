/*
 * A button press only records its reward number and requests the ad; coins are added solely by the
 * separate Give calls.
 */
using BusGame.Platform;

namespace BusGame;

// Coins for watching rewarded videos. The grant comes back later through the published instance.
public sealed partial class UIManager
{
    public const int WatchVideoRewardNumber = 4;
    public const int Watch500VideoRewardNumber = 7;

    public void WatchVideoButton() => AskForVideo(WatchVideoRewardNumber);
    public void Watch500VideoButton() => AskForVideo(Watch500VideoRewardNumber);

    private void AskForVideo(int rewardNumber)
    {
        Click();
        // Offline, the press ends after its click and the stored reward number stays unchanged.
        if (App.Reachability == NetworkReachability.NotReachable) return;
        BusGame.Prefs.RewardNumber.Set(Prefs, rewardNumber);
        AdsHandler.instance?.ShowRewadedAd();
    }

    public void GiveWatchVideoReward() => Grant(100);
    public void GiveWatch500VideoReward() => Grant(500);

    private void Grant(int coins)
    {
        BusGame.Prefs.Coins.Add(Prefs, coins, Log);
        // The label re-reads the stored balance, so this must follow the add.
        UpdateCoinsText();
    }
}
