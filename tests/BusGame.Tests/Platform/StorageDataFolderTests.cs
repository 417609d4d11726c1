/*
 * Checks how DataFolder picks the data folder from XDG_DATA_HOME, then HOME, then the account
 * database, skipping values that are not absolute paths. Choose takes its sources as functions, so
 * the tests pass in a dictionary and a fixed account home without touching the real environment.
 * The last test compares AccountHome with the system's own records.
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
        // A null value here acts as an unset variable, since the lookup returns null in both
        // cases.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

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
        // The relative XDG_DATA_HOME is ignored in each row, so the outcome rests on the two homes
        // alone.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "data" };

        var choice = DataFolder.Choose(k => env.GetValueOrDefault(k), () => account);

        Assert.Null(choice.Path);
        Assert.Contains("--data-dir DIR", choice.Problem);
        // Null and empty both count as not set; a relative value gets the other wording.
        Assert.Contains(string.IsNullOrEmpty(home) ? "HOME is not set" : "HOME is not an absolute path", choice.Problem);
    }

    [Fact]
    public void AccountDatabase_GivesThisUsersHome()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The first number after the label is the real user id. In the passwd entry, field 2 is
        // the user id and field 5 the home folder; a user without an entry makes the expected
        // value null.
        var uid = File.ReadLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
        var entry = File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        Assert.Equal(entry?[5], AccountHome.OfCurrentUser());
    }
}
