/*
 * Checks edge cases that need little setup: command-line help and parsing, replay file names,
 * preferences stored under the wrong type, the physics library's messages, folder flushing and a
 * link that cannot be opened. The tests do not depend on one another, and xUnit builds a new
 * instance for each, so each has its own temporary folder, removed in Dispose. The link test runs
 * the menu scene, whose static instances are why the class belongs to the sequential "Scene"
 * collection.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;
using BusGame.Tests.Platform;

namespace BusGame.Tests.Game.Flow;

/// <summary>The small things a careful player meets at the edges: the help text, switches, file names, stored values of the wrong kind, links.</summary>
[Collection("Scene")]
public sealed class SmallThingsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Help_EndsWithItsClosingLines_AfterEverySwitch()
    {
        var help = CommandLine.UsageWith(BusGame.Desktop.DesktopOptions.WindowUsage);
        var lines = help.Split(Environment.NewLine);

        // Looking at the very last line proves that no switch was appended after the closing text
        // when the window's switches were merged in.
        Assert.StartsWith("A switch's value may also follow an equals sign", lines[^1]);
        Assert.True(Array.FindIndex(lines, l => l.Contains("--open SCREEN", StringComparison.Ordinal)) < Array.FindIndex(lines, l => l.Contains("--help", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.TrimStart().StartsWith("--autopilot", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoneDoubleDash_IsPassedOver()
    {
        // The switches after the dash are the real check: "--" must not end the parsing, so 1600
        // is still read as the value of --width and --autopilot still counts.
        var o = BusGame.Desktop.DesktopOptions.Parse(["--", "--windowed", "--width", "1600", "--autopilot"]);

        Assert.Null(o.Common.Error);
        Assert.True(o.Common.Windowed);
        Assert.Equal(1600, o.Common.Width);
        Assert.True(o.Autopilot);
    }

    [Fact]
    public void RunsRecordedInTheSameMillisecond_AreKeptAsTwoFiles()
    {
        var library = new ReplayLibrary(Path.Combine(_temp.Path, "replays"));
        // A tick is 100 ns, so 4000 ticks are 0.4 ms and all three runs fall within 12:00:00.123.
        var at = new DateTime(2026, 12, 25, 12, 0, 0, 123, DateTimeKind.Utc);
        var log = new MemoryLog();
        ReplayFile Run(ReplayOutcome outcome, long extraTicks) => new()
        {
            Outcome = outcome,
            RecordedUtc = at.AddTicks(extraTicks),
            Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
        };

        var first = library.Save(Run(ReplayOutcome.Failed, 0), log);
        var second = library.Save(Run(ReplayOutcome.Won, 4000), log); // 0.4 ms later
        // Same outcome and same tick as the second run, so nothing in the recording tells them
        // apart and the name needs the "-2" suffix to avoid overwriting it.
        var third = library.Save(Run(ReplayOutcome.Won, 4000), log); // the very same moment

        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.Equal(3, Directory.GetFiles(library.Folder, "run-*.replay").Length);
        Assert.EndsWith("-2.replay", third);
    }

    [Fact]
    public void ValuesStoredUnderAnotherTypesSection_AreSaidOnce_AndReadAsTheDefault()
    {
        // Each value sits in the section of the other type: KeyBindings, read as a text, is under
        // "int", and WindowWidth, read as an integer, is under "text".
        File.WriteAllText(_temp.StorePath, """
            { "format": "busgame-prefs", "version": 1,
              "int": { "KeyBindings": 5 },
              "text": { "WindowWidth": "very wide" } }
            """);
        var log = new MemoryLog();
        var store = new FilePreferenceStore(_temp.StorePath, log);

        // Reading three times shows that the warning comes with the first read only. The expected
        // lines below follow the order of these reads, WindowWidth first.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(1280, store.GetInt(Prefs.WindowWidth.Key, Prefs.WindowWidth.Default));
            Assert.Equal("", Prefs.KeyBindings.Get(store));
        }

        Assert.Equal(new[]
        {
            "Stored WindowWidth in prefs.json is a text where the game reads an integer; it reads as its default.",
            "Stored KeyBindings in prefs.json is an integer where the game reads a text; it reads as its default.",
        }, log.Lines);
    }

    [Fact]
    public void ThePhysicsLibrarysMessages_ReachTheLog()
    {
        var log = new MemoryLog();
        PhysicsMessages.SendTo(log);
        try
        {
            Jitter2.Logger.Warning("island overflow");
            Jitter2.Logger.Error("broken shape");
        }
        finally
        {
            // The listener is static, so leaving it set would send the messages of later tests
            // into this test's log.
            Jitter2.Logger.Listener = null;
        }

        Assert.Equal(new[] { "Physics library warning: island overflow", "Physics library error: broken shape" }, log.Lines);
        // Both messages are logged, but only the error is shown to the player as well.
        Assert.Equal(new[] { "Physics library error: broken shape" }, log.Shown);
    }

    [Fact]
    public void AFolderIsFlushedAfterASavesRename()
    {
        // The result says whether the folder was really flushed, which is expected on Linux alone.
        // A missing folder gives false and does not throw.
        Assert.Equal(OperatingSystem.IsLinux(), FileKinds.SyncFolder(_temp.Path));
        Assert.False(FileKinds.SyncFolder(Path.Combine(_temp.Path, "gone")));
    }

    [Fact]
    public void ALinkButtonWithNoBrowserToOpen_ShowsTheAddressForAFewSeconds()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        // Set before the click, so that the link button finds nothing to open the address with and
        // falls back to the notice.
        run.Host.App.NoOpener = true;
        run.Run(1f);

        run.Click("MainMenu/Links/PrivacyPolicyButton");
        run.Host.Step();

        var notice = run.Engine.Scenes.Current.Find(LinkNotice.ObjectName)!;
        Assert.NotNull(notice);
        Assert.Equal(LinkNotice.Text, notice.FindDescendant("Text")!.Get<TextLabel>()!.Text);
        Assert.Equal("https://busgame.example/privacy-policy", notice.FindDescendant("Address")!.Get<TextLabel>()!.Text);
        Assert.Equal(0, run.Engine.ErrorCount);
        // It passes clicks through: the menu under it still answers.
        Assert.True(run.Host.Click(run.Find("MainMenu/Links/RateUsButton").Get<Button>()!));
        // Half a second more than the notice's lifetime, so the check does not hang on the exact
        // frame in which it disappears.
        run.Run(LinkNotice.Seconds + 0.5f);
        Assert.Null(run.Engine.Scenes.Current.Find(LinkNotice.ObjectName));
    }
}
