/*
 * Drives MenuScreenOpener against the real menu scene, stepping the game and the opener in turn
 * until the opener reports it is done, then checks which panel shows. A second test covers parsing
 * of the switch and a name that matches no screen.
 */
using BusGame.Desktop;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Desktop;

[Collection("Scene")]
public sealed class MenuScreenOpenerTests
{
    [Theory]
    [InlineData("garage")]
    [InlineData("Settings")]
    public void Open_ShowsTheNamedScreenOfTheRealMenu_OnceItIsUp(string name)
    {
        using var run = MenuRun.StartMenu(s => s.SetInt("FirstLaunch", 0));
        var opener = new MenuScreenOpener(name, run.Host.Log);
        // The limit of 300 steps ends the loop if the screen never opens, leaving the asserts
        // below to fail.
        for (var i = 0; i < 300 && !opener.Done; i++)
        {
            run.Step();
            opener.Update(run.Host.Log);
        }
        run.Run(4f);
        var panel = name.ToLowerInvariant() switch
        {
            "garage" => run.M.garageMenu,
            _ => run.M.settingsMenu,
        };
        Assert.True(MenuRun.Shown(panel), $"the {name} screen is not showing");
        Assert.False(MenuRun.Shown(run.M.mainMenu));
    }

    [Fact]
    public void Parse_TakesTheScreenName_AndAnUnknownOneLeavesTheMainMenuWithALine()
    {
        Assert.Equal("garage", DesktopOptions.Parse(new[] { "--scene", "1", "--open", "garage" }).OpenScreen);
        Assert.Equal("garage", DesktopOptions.Parse(new[] { "--open=garage" }).OpenScreen);
        Assert.NotNull(DesktopOptions.Parse(new[] { "--open" }).Common.Error);

        var log = new MemoryLog();
        var opener = new MenuScreenOpener("garaj", log);
        // An unknown name is settled in the constructor, so no Update is needed.
        Assert.True(opener.Done);
        Assert.True(log.Contains("no menu screen \"garaj\""));
    }
}
