using BusGame.Platform;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// The card a pause shows over a level, closed by a key: the pause menu under it answers the very first click (the
/// pointer already rests on the button the player means), not only a second one.
/// </summary>
[Collection("Scene")]
public sealed class AfterAdClickTests
{
    [Theory]
    [InlineData("ResumeButton", "Escape")]
    [InlineData("ReplayButton", "Escape")]
    [InlineData("HomeButton", "Escape")]
    [InlineData("ReplayButton", "Backspace")]
    [InlineData("ReplayButton", "PadB")]
    public void PauseCardClosedByKey_TheFirstClickOnThePauseMenuCounts(string button, string closeWith)
    {
        using var run = AdInLevelTests.CityLevelWithAds();
        var host = run.Host;
        Assert.True(host.Click(run.Manager.topUI.FindDescendant("PauseButton")!.Get<Button>()!));
        Assert.True(host.RunUntil(() => host.Ads.Showing != null, 6f), "the pause showed no card");
        Assert.True(host.RunUntil(() => host.Ads.Showing!.CanClose, 8f));
        var target = run.Manager.pauseMenu.FindDescendant(button)!.Get<Button>()!;
        host.Input.SetPointer(UILayout.ScreenRect(target.Object).Center, false);

        if (closeWith == "PadB") host.Input.SetPadButton(PadButton.B, true);
        else host.Input.SetKey(Enum.Parse<Key>(closeWith), true);
        host.Step();
        host.Input.ReleaseAll();
        host.Step();
        host.RunAdEvents();
        Assert.Null(host.Ads.Showing);

        Assert.True(host.Click(target), $"the first click on {button} after the card was lost");
    }

    /// <summary>A cover on its way out no longer takes the pointer: what it uncovers has the click at once.</summary>
    [Fact]
    public void LoadingCoverFadingOut_PassesTheClickToTheHud()
    {
        using var run = AdInLevelTests.CityLevelWithAds();
        var host = run.Host;
        var pause = run.Manager.topUI.FindDescendant("PauseButton")!.Get<Button>()!;
        Assert.True(host.Click(pause));
        Assert.True(host.RunUntil(() => host.Ads.Showing is { CanClose: true }, 12f), "the pause showed no card");
        AdBeforeLevelTests.CloseAd(run);
        host.Run(1f);
        Assert.True(host.Click(run.Manager.pauseMenu.FindDescendant("ResumeButton")!.Get<Button>()!));
        var cover = run.Manager.loadingScreen.Get<AnimationController>()!;
        Assert.True(host.RunUntil(() => cover.CurrentState == "Menu On", 2f));
        Assert.True(host.RunUntil(() => cover.CurrentState == "Menu Off", 8f), "the cover never went");
        Assert.True(host.Click(pause), "the cover's fade took the click");
    }
}
