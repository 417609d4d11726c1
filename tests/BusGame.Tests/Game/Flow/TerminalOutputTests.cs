using BusGame.Platform;

namespace BusGame.Tests.Game.Flow;

/// <summary>What a person running the game sees on the terminal, on the real scenes.</summary>
[Collection("Scene")]
public sealed class TerminalOutputTests
{
    [Fact]
    public void MenuAndDrive_KeepTheirFixedDebugLinesInTheLogFile_OffTheTerminal()
    {
        using var run = new GameRun(prefs: p => Prefs.FirstLaunch.Set(p, 0));
        run.Host.Start(SceneIndex.Menu);
        run.Host.Run(2f);

        var log = run.Host.Log;
        // The menu's mode number is in the log once, not every frame, and again only when it changes.
        Assert.Single(log.Lines, l => l == "0");
        Assert.DoesNotContain("0", log.Shown);
        Prefs.SelectedMode.Set(run.Store, Modes.Highway);
        run.Host.Run(1f);
        Assert.Single(run.Host.Log.Lines, l => l == "5");
        Assert.True(log.Shown.Count < 5, string.Join(" | ", log.Shown));
    }
}
