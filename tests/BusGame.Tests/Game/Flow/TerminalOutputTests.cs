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
        Assert.True(log.Lines.Count(l => l == "0") >= 100, "the menu's mode number is in the log every frame");
        Assert.DoesNotContain("0", log.Shown);
        Assert.True(log.Shown.Count < 5, string.Join(" | ", log.Shown));
    }
}
