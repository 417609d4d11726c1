using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// The game's own ad network fills full-screen cards the way real networks cap them, by its configuration file: the
/// game asks at every moment it asked before, with the same cover and banner, and a capped card is simply not there.
/// </summary>
[Collection("Scene")]
public sealed class AdCapTests
{
    /// <summary>The cap the game ships with, read from its configuration file.</summary>
    internal static FullScreenCap Shipped() =>
        FullScreenCap.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", FullScreenCap.ResourcePath + ".json")), new MemoryLog());

    [Fact]
    public void TheShippedFile_CapsOneCardInThreeMinutes_NoneWithinAMinuteOfTheLast() =>
        Assert.Equal(new FullScreenCap(1, 180f, 60f), Shipped());

    public static TheoryData<string?, FullScreenCap, bool> Files => new()
    {
        { null, FullScreenCap.Default, false },
        { "{}", FullScreenCap.Default, false },
        { """{ "fullScreenCap": null }""", FullScreenCap.None, false },
        { """{ "fullScreenCap": { "maxPerWindow": 2, "windowSeconds": 300, "minSecondsAfterLast": 30 } }""", new FullScreenCap(2, 300f, 30f), false },
        { """{ "fullScreenCap": { "maxPerWindow": 2 } }""", new FullScreenCap(2, 180f, 60f), false },
        { """{ "fullScreenCap": { "maxPerWindow": -1, "windowSeconds": "lots", "minSecondsAfterLast": 1e9 } }""", FullScreenCap.Default, true },
        { """{ "fullScreenCap": { "maxPerWindow": 1.5 } }""", FullScreenCap.Default, true },
        { """{ "fullScreenCap": 7 }""", FullScreenCap.Default, true },
        { "{ not json", FullScreenCap.Default, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheFile_GivesTheCap_AndABadValueKeepsTheDefaultWithALogLine(string? json, FullScreenCap expected, bool logged)
    {
        var log = new MemoryLog();
        Assert.Equal(expected, FullScreenCap.Parse(json, log));
        Assert.Equal(logged, log.Lines.Count > 0);
    }

    private static void CloseWhenItMay(GameRun run)
    {
        var host = run.Host;
        Assert.True(host.RunUntil(() => host.Ads.Showing is { CanClose: true }, 12f), "the card never could be closed");
        AdBeforeLevelTests.CloseAd(run);
    }

    /// <summary>Pause, (close the card when there is one), and resume once the pause menu is up; whether a card came.</summary>
    private static bool PauseAndResume(GameRun run)
    {
        var host = run.Host;
        var shown = host.Ads.ShownCount;
        Assert.True(host.Click(run.Manager.topUI.FindDescendant("PauseButton")!.Get<Button>()!));
        // The pause runs as it always did: the card is asked for 3.5 s in, the pause menu is up under the cover.
        host.Run(3.6f);
        Assert.True(BusGame.ReplayHook.Paused());
        var card = host.Ads.ShownCount > shown;
        if (card) CloseWhenItMay(run);
        host.Run(1f);
        var resume = run.Manager.pauseMenu.FindDescendant("ResumeButton")!.Get<Button>()!;
        Assert.True(host.Click(resume), "the pause menu did not answer");
        host.Run(4.5f);
        return card;
    }

    [Fact]
    public void PausesInALevel_GetACardOnlyAsTheCapAllows_AndThePauseMenuEveryTime()
    {
        using var run = AdInLevelTests.CityLevelWithAds();
        var host = run.Host;
        host.Ads.Cap = Shipped();
        var seen = new List<bool>();
        // A pause about every 55 s for seven minutes: a card at the first pause and at the first one three minutes after it.
        for (var i = 0; i < 8; i++)
        {
            seen.Add(PauseAndResume(run));
            host.RunAdEvents();
            host.Run(45f);
            host.RunAdEvents();
        }
        Assert.Equal(new[] { true, false, false, false, true, false, false, false }, seen);
        Assert.Equal(6, host.Ads.CappedCount);
    }

    [Fact]
    public void ACardIsNotShownWithinAMinuteOfACoinVideo_NorWithoutTheCap()
    {
        using var run = AdInLevelTests.CityLevelWithAds();
        var host = run.Host;
        host.Ads.Cap = Shipped();
        Assert.True(host.Click(AdInLevelTests.VideoButton(run)));
        host.RunAdEvents();
        Assert.Equal(AdFormat.Rewarded, host.Ads.Showing?.Format);
        host.Run(host.Ads.RewardedSeconds + 0.5f);
        CloseWhenItMay(run);
        host.Run(5f);
        Assert.False(PauseAndResume(run), "a card came within a minute of the video");

        host.Ads.Cap = FullScreenCap.None;
        host.RunAdEvents();
        Assert.True(PauseAndResume(run), "without the cap the pause shows its card");
    }
}
