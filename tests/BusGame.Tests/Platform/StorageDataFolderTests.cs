/*
 * Checks where the game decides to keep its data on Linux, Windows and macOS. The choosers take
 * the environment, the account's home and the test for an existing folder as functions, so the
 * rules for the three systems run on any machine without touching its folders. A choice carries
 * either a path or a problem to show the player. The last test alone asks the real system, through
 * AccountHome.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public sealed class StorageDataFolderTests
{
    [Theory]
    [InlineData("/xdg", "/home/ana", "/acct", "/xdg/BusGame")]
    [InlineData("relative/xdg", "/home/ana", "/acct", "/home/ana/.local/share/BusGame")] // the base-directory rules: a relative XDG_DATA_HOME is ignored
    [InlineData(null, "/home/ana", "/acct", "/home/ana/.local/share/BusGame")]
    [InlineData(null, null, "/acct", "/acct/.local/share/BusGame")]
    [InlineData(null, "", "/acct", "/acct/.local/share/BusGame")]
    [InlineData(null, "ana", "/acct", "/acct/.local/share/BusGame")]
    [InlineData("", "relative", "/acct", "/acct/.local/share/BusGame")]
    public void Folder_IsAlwaysAnAbsolutePath_FromXdgThenHomeThenTheAccountDatabase(string? xdg, string? home, string? account, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // The first absolute path wins: XDG_DATA_HOME, then HOME, then the account's home. An
        // empty or relative value counts as missing and passes the choice on, and the latter two
        // get .local/share added.
        var choice = DataFolder.Choose(k => env.GetValueOrDefault(k), () => account);

        Assert.Equal(expected, choice.Path);
        Assert.Null(choice.Problem);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("relative", "")]
    [InlineData("", "relative/home")]
    public void NoHomeAnywhere_GivesNoFolder_AndAClearLineNamingTheWayOut(string? home, string? account)
    {
        // XDG_DATA_HOME is set but relative, so it drops out as well and no source is left.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "data" };

        var choice = DataFolder.Choose(k => env.GetValueOrDefault(k), () => account);

        Assert.Null(choice.Path);
        Assert.Contains("--data-dir DIR", choice.Problem);
        Assert.Contains(string.IsNullOrEmpty(home) ? "HOME is not set" : "HOME is not an absolute path", choice.Problem);
    }

    // Windows: the saved game roams, the logs and replays stay on the machine, unless an earlier build left them beside the saved game.
    [Theory]
    [InlineData("", "/roaming/BusGame", "/local/BusGame")]
    [InlineData("/roaming/BusGame/replays", "/roaming/BusGame", "/roaming/BusGame")]
    [InlineData("/roaming/BusGame/logs", "/roaming/BusGame", "/roaming/BusGame")]
    [InlineData("/roaming/BusGame/replays,/local/BusGame", "/roaming/BusGame", "/local/BusGame")]
    public void Windows_SavedGameRoams_LogsAndReplaysStayLocal_WhereTheyWereBefore(string existing, string saved, string local)
    {
        var there = existing.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        // Local follows the saved game when old logs or replays lie beside it, unless the local
        // folder exists already: in the last row both are there and /local wins.
        var choice = DataFolder.ChooseWindows("/roaming", "/local", there.Contains);

        Assert.Equal((saved, local), (choice.Path, choice.Local));
        // An empty roaming folder gives a problem naming the variable, not a path relative to the
        // working directory.
        Assert.Contains("%APPDATA%", DataFolder.ChooseWindows("", "/local", there.Contains).Problem);
    }

    // macOS: Application Support, unless only the folder of an earlier build (the XDG rule's) is there.
    [Theory]
    [InlineData("", "/Users/ana/Library/Application Support/BusGame")]
    [InlineData("/Users/ana/.local/share/BusGame", "/Users/ana/.local/share/BusGame")]
    [InlineData("/Users/ana/.local/share/BusGame,/Users/ana/Library/Application Support/BusGame", "/Users/ana/Library/Application Support/BusGame")]
    public void Mac_ApplicationSupport_OrTheFolderAnEarlierBuildKept(string existing, string expected)
    {
        var there = existing.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var env = new Dictionary<string, string?> { ["HOME"] = "/Users/ana" };

        // The old folder is taken only while Application Support has none: with both present, as
        // in the third row, the new place wins. Logs and saved game share one folder here, so Path
        // and Local are equal.
        var choice = DataFolder.ChooseMac(k => env.GetValueOrDefault(k), () => null, there.Contains);

        Assert.Equal((expected, expected), (choice.Path, choice.Local));
    }

    [Fact]
    public void AccountDatabase_GivesThisUsersHome()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The Uid line holds several ids separated by tabs; index 1, after the label, is the real
        // user id.
        var uid = File.ReadLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
        // In a passwd line, field 2 is the user id and field 5 the home folder. An account that is
        // not listed there gives null, and OfCurrentUser is then expected to return null too.
        var entry = File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        Assert.Equal(entry?[5], AccountHome.OfCurrentUser());
    }
}
