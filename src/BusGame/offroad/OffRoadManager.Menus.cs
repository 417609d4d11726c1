using System.Globalization;
using BusGame.Platform;

namespace BusGame;

public sealed partial class OffRoadManager
{
    /// <summary>Seconds before the interstitial of a scene change (home waits the other way round).</summary>
    public const float BeforeAd = 2.5f;
    public const float AfterAd = 1.5f;
    /// <summary>Real seconds from the level's end to its complete panel, and to its failed panel.</summary>
    public const float CompleteDelay = 0.3f;
    public const float FailDelay = 2f;

    /// <summary>Set by the first of complete and fail: the level ends once, and a later outcome is ignored.</summary>
    private bool _outcome;
    /// <summary>Set by retry, next or home: the scene is being left, so another press queues no second load.</summary>
    private bool _leaving;
    /// <summary>True from a pause press until resume: a second press would stack another cover and ad.</summary>
    private bool _pausing;

    /// <summary>True once the level has been completed or failed.</summary>
    public bool OutcomeDecided => _outcome;

    private static AdsHandler? Ads => AdsHandler.instance;

    /// <summary>The level is won: progress, the level event, the reward, the complete panel.</summary>
    public void LevelComplete()
    {
        if (!BeginOutcome("complete")) return;
        var store = Prefs;
        var level = BusGame.Prefs.SelectedLevel.Get(store);
        var unlocked = BusGame.Prefs.UnlockLevelOffroad.Get(store);
        if (level == unlocked && unlocked < BusGame.Prefs.LastLevel) BusGame.Prefs.UnlockLevelOffroad.Set(store, unlocked + 1);
        var next = BusGame.Prefs.SelectedLevel.Add(store, 1);
        Ads?.LogEvent("offroad_lvlnum" + next.ToString(CultureInfo.InvariantCulture));

        var reward = LevelReward(currentLevel);
        BusGame.Prefs.Coins.Add(store, reward, Log);
        var half = (reward / 2).ToString(CultureInfo.InvariantCulture);
        levelCashText.Text = half;
        earnedCashText.Text = half;
        totalCashText.Text = reward.ToString(CultureInfo.InvariantCulture);
        StartSequence(CompleteWait());
    }

    /// <summary>Coins paid for winning level index n: 1000 × (n + 1).</summary>
    public static int LevelReward(int level) => 1000 * (level + 1);

    private IEnumerator<Wait?> CompleteWait()
    {
        yield return Wait.Real(CompleteDelay);
        completePanel.SetActive(true);
    }

    /// <summary>The level is lost: the failed panel 2 s later.</summary>
    public void LevelFail()
    {
        if (!BeginOutcome("fail")) return;
        StartSequence(FailWait());
    }

    private IEnumerator<Wait?> FailWait()
    {
        yield return Wait.Real(FailDelay);
        failedPanel.SetActive(true);
    }

    private bool BeginOutcome(string what)
    {
        if (_outcome)
        {
            Log.Line($"Ignored level {what}: the level has already ended.");
            return false;
        }
        _outcome = true;
        return true;
    }

    public void Pause()
    {
        if (_pausing || _leaving) return;
        _pausing = true;
        StartSequence(PauseWait());
        PlayClick();
    }

    /// <summary>Game time stops at once; the cover, the ad and the pause panel follow in real time.</summary>
    private IEnumerator<Wait?> PauseWait()
    {
        loadingPanel.SetActive(true);
        miniMap.SetActive(false);
        Time.TimeScale = 0f;
        yield return Wait.Real(BeforeAd);
        showInter();
        yield return Wait.Real(AfterAd);
        loadingPanel.SetActive(false);
        pausedPanel.SetActive(true);
    }

    public void Resume()
    {
        pausedPanel.SetActive(false);
        // The free drive has no mini-map.
        miniMap.SetActive(Mode != Modes.OffroadFree);
        Time.TimeScale = 1f;
        _pausing = false;
        PlayClick();
    }

    public void Retry()
    {
        if (!BeginLeaving("retry")) return;
        StartSequence(RetryWait());
    }

    private IEnumerator<Wait?> RetryWait()
    {
        loadingPanel.SetActive(true);
        yield return Wait.Real(BeforeAd);
        showInter();
        yield return Wait.Real(AfterAd);
        while (AdsHandler.FullScreenAdUp) yield return null; // the level starts again once the ad is closed
        Scenes.Load(Scenes.CurrentName);
    }

    public void Next()
    {
        if (!BeginLeaving("next")) return;
        StartSequence(NextWait());
        PlayClick();
    }

    /// <summary>
    /// The level "SelectedLevel" now names is played next while the scene has it: after level 13 that is level 14
    /// (the original returned to the menu there); after the last level the menu follows.
    /// </summary>
    private IEnumerator<Wait?> NextWait()
    {
        loadingPanel.SetActive(true);
        var c = BusGame.Prefs.SelectedLevel.Get(Prefs);
        yield return Wait.Real(BeforeAd);
        showInter();
        yield return Wait.Real(AfterAd);
        while (AdsHandler.FullScreenAdUp) yield return null; // the next level starts once the ad is closed
        if (c <= BusGame.Prefs.LastLevel) Scenes.Load(Scenes.CurrentName);
        else Scenes.Load(SceneIndex.Menu);
    }

    public void Home()
    {
        if (!BeginLeaving("home")) return;
        StartSequence(HomeWait());
    }

    private IEnumerator<Wait?> HomeWait()
    {
        loadingPanel.SetActive(true);
        yield return Wait.Real(AfterAd);
        showInter();
        yield return Wait.Real(BeforeAd);
        Scenes.Load(SceneIndex.Menu);
    }

    /// <summary>A non-video interstitial, when the ad facade is there and one is ready.</summary>
    public void showInter() => Ads?.ShowNonVideo_Interstitial();

    private bool BeginLeaving(string what)
    {
        if (_leaving)
        {
            Log.Line($"Ignored {what}: the scene is already being left.");
            return false;
        }
        _leaving = true;
        return true;
    }
}
