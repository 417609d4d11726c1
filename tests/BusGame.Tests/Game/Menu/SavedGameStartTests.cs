/*
 * Writes a save file by hand into a temporary folder, opens it with DataFolder.OpenStore and
 * starts the menu on that store. The store reports to its own MemoryLog and the menu to Host.Log,
 * so a test can tell which of the two complained.
 */
using BusGame.Platform;
using BusGame.Tests.Platform;

namespace BusGame.Tests.Game.Menu;

/// <summary>The real menu on the real file store, started from saves a player could not have made in the game.</summary>
[Collection("Scene")]
public sealed class SavedGameStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's save.
    /// </summary>
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private string StorePath => _tmp.StorePath;

    private void WriteSave(string name) =>
        File.WriteAllText(StorePath, "{\"format\":\"busgame-prefs\",\"version\":1,\"int\":{\"Coins\":700,\"FirstLaunch\":0},\"text\":{\"PlayerName\":\"" + name + "\"}}");

    [Fact]
    public void TenMegabyteName_TheMenuStartsAtOnce_FromDefaults_WithTheSaveKeptAside()
    {
        WriteSave(new string('N', 10 * 1024 * 1024));
        var log = new MemoryLog();

        using var run = MenuRun.StartMenu(store: DataFolder.OpenStore(_tmp.Path, log));
        run.Step(5);

        // The save says the first launch is over, so seeing this panel proves that its values were
        // not used.
        Assert.True(MenuRun.Shown(run.M.firstLaunchMenu));
        Assert.Contains("larger than any saved game", Assert.Single(log.Lines));
        Assert.Single(_tmp.Aside());
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void NameLongerThanTheField_ShowsCutToTheFieldsLimit_WithOneLine()
    {
        WriteSave("Bartholomew Alexander Fitzgerald");
        var log = new MemoryLog();

        using var run = MenuRun.StartMenu(store: DataFolder.OpenStore(_tmp.Path, log));

        // Eleven letters, a space and four more letters make the 16 that are kept.
        Assert.Equal("Bartholomew Alex", run.M.nameText.Text);
        Assert.Equal(BusGame.Design.MenuScene.NameLimit, run.M.nameText.Text.Length);
        Assert.Equal("700", run.M.coinsText1.Text);
        Assert.Single(run.Host.Log.Lines, l => l.Contains("PlayerName", StringComparison.Ordinal));
        // The store took the file without complaint; the one line about the name came from the
        // menu.
        Assert.Empty(log.Lines);
    }
}
