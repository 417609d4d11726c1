using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// The interstitial before a level, on the real menu and the real playing scenes with the local ad network: a
/// player who closes it late still sees the level's opening from its first moment.
/// </summary>
[Collection("Scene")]
public sealed class AdBeforeLevelTests
{
    private static void Click(GameRun run, string path)
    {
        run.Host.Step();
        var button = SceneFixture.Find(run.Engine, path).Get<Button>() ?? throw new InvalidOperationException($"'{path}' is not a button");
        Assert.True(run.Host.Click(button), $"'{path}' did not take the click");
    }

    /// <summary>The card a pause put up holds the level: as a player does, wait for it to let itself be closed and close it.</summary>
    internal static void CloseCardIfUp(GameRun run)
    {
        var network = run.Host.Ads;
        Assert.True(run.Host.RunUntil(() => network.Showing is not { CanClose: false }, network.InterstitialSeconds + 1f));
        if (network.Showing != null) CloseAd(run);
    }

    internal static void CloseAd(GameRun run)
    {
        var close = run.Engine.FindSystem<AdOverlaySystem>()!.CloseButton ?? throw new InvalidOperationException("no ad on the screen");
        Assert.True(run.Host.Click(close), "the ad's close button did not take the click");
        run.Host.RunAdEvents();
    }

    /// <summary>The menu with its ads loaded, at the levels panel of city career or off-road, the garage's video ad seen and closed.</summary>
    private static GameRun AtLevels(bool offroad)
    {
        var run = new GameRun(prefs: s => Prefs.FirstLaunch.Set(s, 0));
        run.Host.Ads.FillRate = 1;
        GameScenes.StartAt(run.Engine, SceneIndex.Menu);
        run.Host.Step(2);
        run.Host.RunAdEvents();
        Click(run, "MainMenu/PlayButton");
        Click(run, "GarageMenu/SelectButton");
        run.Host.Run(3.6f);
        run.Host.RunAdEvents();
        run.Host.Run(run.Host.Ads.InterstitialSeconds);
        CloseAd(run);
        if (offroad) Click(run, "ModesMenu/Grid/OffroadButton");
        else
        {
            Click(run, "ModesMenu/Grid/CityModesButton");
            run.Host.Run(4.1f);
            Click(run, "CityMenu/Row/CareerModeButton");
        }
        return run;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LevelAd_ClosedLate_TheLevelOpensOnlyThen_AndItsOpeningPlaysFromTheStart(bool offroad)
    {
        using var run = AtLevels(offroad);
        Click(run, "LevelsMenu/Card/Grid/Level1");
        run.Host.Run(1f);
        run.Host.RunAdEvents(); // the interstitial opens
        Assert.Equal(AdFormat.Interstitial, run.Host.Ads.Showing?.Format);

        run.Host.Run(7f); // 8 s after the press: the Part's 6 s are long over
        Assert.Equal(SceneIndex.Menu, run.Engine.Scenes.CurrentIndex);
        Assert.True(UIManager.instance!.loadingScreen.ActiveSelf);

        CloseAd(run);
        run.Host.Step();
        Assert.Equal(offroad ? SceneIndex.Offroad : SceneIndex.Driving, run.Engine.Scenes.CurrentIndex);
        Assert.Null(run.Host.Ads.Showing);
        var closedAt = run.Engine.Time.RealClock;
        run.Host.Step(); // the scene's start steps

        // The story text stands its whole 4 s in front of the player; off-road, the cut-scene runs its whole length.
        var story = offroad ? OffRoadManager.instance!.storyText : GameplayManager.instance!.storyText;
        Assert.True(story.Object.ActiveInHierarchy, "the story text is already gone");
        Assert.True(run.Host.RunUntil(() => !story.Object.ActiveInHierarchy, 10f));
        Assert.InRange(run.Engine.Time.RealClock - closedAt, 3.9, 4.2);
        if (!offroad) return;
        var cut = run.Engine.FindObjectOfType<LevelManagerOffroad>()!;
        Assert.True(cut.timerForCutScene > 0f);
        Assert.True(run.Host.RunUntil(() => cut.Switched, cut.timerForCutScene + 2f));
        Assert.InRange(run.Engine.Time.RealClock - closedAt, cut.timerForCutScene - 0.1, cut.timerForCutScene + 0.2);
    }

    /// <summary>The level again from its pause menu: the card before it, closed late, holds the new start until it is closed.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RetryAd_ClosedLate_TheLevelStartsAgainOnlyThen_FromItsOpening(bool offroad)
    {
        using var run = new GameRun(prefs: s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.SelectedMode.Set(s, offroad ? Modes.Offroad : Modes.PickDrop);
        });
        run.Host.Ads.FillRate = 1;
        GameScenes.StartAt(run.Engine, offroad ? SceneIndex.Offroad : SceneIndex.Driving);
        run.Host.Step(2);
        run.Host.RunAdEvents();
        Script Manager() => (Script?)OffRoadManager.instance ?? GameplayManager.instance!;
        SceneObject StartButton() => OffRoadManager.instance?.startEngineButton ?? GameplayManager.instance!.startEngineButton;
        Assert.True(run.Host.RunUntil(() => StartButton().ActiveInHierarchy, 10f));
        Assert.True(run.Host.Click(StartButton().Get<Button>() ?? StartButton().GetInChildren<Button>()!));
        Assert.True(run.Host.RunUntil(ReplayHook.RunStarted, 5f));
        run.Host.Run(1f);

        var hud = OffRoadManager.instance?.gamePlayCanvas ?? GameplayManager.instance!.topUI;
        Assert.True(run.Host.Click(hud.FindDescendant("PauseButton")!.Get<Button>()!));
        run.Host.Run(4f);
        run.Host.RunAdEvents();
        Assert.NotNull(run.Host.Ads.Showing);
        run.Host.Run(run.Host.Ads.InterstitialSeconds);
        CloseAd(run); // the pause's own card
        Assert.True(ReplayHook.Paused());
        run.Host.Run(1f); // the level stood under the card: the pause's cover lifts half a second after it

        var played = Manager();
        var panel = OffRoadManager.instance?.pausedPanel ?? GameplayManager.instance!.pauseMenu;
        Assert.True(run.Host.Click(panel.FindDescendant("ReplayButton")!.Get<Button>()!));
        run.Host.Run(2.6f);
        run.Host.RunAdEvents(); // the card before the level opens
        Assert.Equal(AdFormat.Interstitial, run.Host.Ads.Showing?.Format);
        run.Host.Run(6f);
        Assert.Same(played, Manager());

        CloseAd(run);
        run.Host.Step(2);
        Assert.NotSame(played, Manager());
        var closedAt = run.Engine.Time.RealClock;
        var story = OffRoadManager.instance?.storyText ?? GameplayManager.instance!.storyText;
        Assert.True(story.Object.ActiveInHierarchy, "the story text is already gone");
        Assert.True(run.Host.RunUntil(() => !story.Object.ActiveInHierarchy, 10f));
        Assert.InRange(run.Engine.Time.RealClock - closedAt, 3.8, 4.2);
    }
}
