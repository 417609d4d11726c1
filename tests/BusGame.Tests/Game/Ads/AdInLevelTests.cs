using System.Numerics;
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// A full-screen ad over a level of the real driving scene, with the ad objects the splash leaves and the local ad
/// network: the level stands while the ad plays and drives on after it, whatever keys the player holds.
/// </summary>
[Collection("Scene")]
public sealed class AdInLevelTests
{
    /// <summary>City level 1 started as a run past the splash starts it, its ads loaded, the engine started with a click.</summary>
    internal static GameRun CityLevelWithAds(int seed = 4242, Vector2? screen = null)
    {
        var run = new GameRun(seed, s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.SelectedMode.Set(s, Modes.PickDrop);
            Prefs.SelectedLevel.Set(s, 0);
        });
        run.Host.Ads.FillRate = 1;
        if (screen is { } size) run.Host.SetScreenSize((int)size.X, (int)size.Y);
        GameScenes.StartAt(run.Engine, SceneIndex.Driving);
        run.Host.Step(2);
        run.Host.RunAdEvents();
        run.StartEngine();
        run.Host.RunAdEvents();
        return run;
    }

    internal static Button VideoButton(GameRun run) => run.Manager.topUI.FindDescendant("Watch500VideoButton")!.Get<Button>()!;

    [Fact]
    public void VideoInALevel_HoldsTheLevelWhileItPlays_ThenItDrivesOn_AndTheCoinsArePaidOnce()
    {
        using var run = CityLevelWithAds();
        var host = run.Host;
        host.Input.SetKey(Key.W, true);
        host.Run(3f);
        var coins = Prefs.Coins.Get(run.Store);
        Assert.True(run.Bus.Get<RigidBody>()!.Velocity.Length() > 1f, "the bus is not driving");

        Assert.True(host.Click(VideoButton(run)), "+500 did not take the click");
        host.RunAdEvents();
        Assert.Equal(AdFormat.Rewarded, host.Ads.Showing?.Format);
        host.Step();
        var at = run.Bus.Transform.Position;
        var clock = run.Engine.Time.GameClock;
        var real = run.Engine.Time.RealClock;
        host.Run(host.Ads.RewardedSeconds + 1f); // the gas key held all the while
        host.RunAdEvents();
        Assert.True(host.Ads.Showing!.Earned);
        Assert.Equal(at, run.Bus.Transform.Position);
        Assert.Equal(clock, run.Engine.Time.GameClock);
        Assert.True(run.Engine.Time.RealClock - real > host.Ads.RewardedSeconds, "the video's own clock stood too");
        Assert.Equal(coins, Prefs.Coins.Get(run.Store));

        AdBeforeLevelTests.CloseAd(run);
        host.Step(3);
        Assert.Equal(coins + 500, Prefs.Coins.Get(run.Store));
        var closed = run.Engine.Time.GameClock;
        host.Run(4f);
        host.RunAdEvents();
        Assert.True(Vector3.Distance(at, run.Bus.Transform.Position) > 5f, "the bus did not drive on after the video");
        Assert.InRange(run.Engine.Time.GameClock - closed, 3.9, 4.1);
        // Paid once: whatever more came in is the road's coins, 5 each.
        Assert.InRange(Prefs.Coins.Get(run.Store) - coins, 500, 995);
        host.Input.SetKey(Key.W, false);
    }

    /// <summary>The pause's own card over the level stands the level too, and the menus' time runs on after it.</summary>
    [Fact]
    public void PauseCard_HoldsTheLevel_UntilItIsClosed()
    {
        using var run = CityLevelWithAds();
        var host = run.Host;
        Assert.True(host.Click(run.Manager.topUI.FindDescendant("PauseButton")!.Get<Button>()!));
        Assert.True(host.RunUntil(() => host.Ads.Showing != null, 6f), "the pause showed no card");
        host.Step();
        var clock = run.Engine.Time.GameClock;
        host.Run(host.Ads.InterstitialSeconds + 2f);
        Assert.Equal(clock, run.Engine.Time.GameClock);
        AdBeforeLevelTests.CloseAd(run);
        host.Run(1f);
        Assert.InRange(run.Engine.Time.GameClock - clock, 0.9, 1.1);
        Assert.True(ReplayHook.Paused());
    }
}
