/*
 * Drives the real menu over a throwaway replays folder and reads back what the replays screen
 * shows and hands on. OpenList fills the folder first, then starts the menu, gives its
 * ReplayRecorder a library on that folder and a Watch callback that adds to _watched, and only
 * then clicks the replays button. A pressed row therefore leaves a path in _watched, which the
 * tests load again to learn which run was picked. Run builds the one-frame replays that get saved,
 * and RowText reads a row's labels in a fixed order.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Replay;

/// <summary>The main menu's replays screen: the kept runs newest first, watched with the pointer, the keys or the pad.</summary>
[Collection("Scene")]
public sealed class ReplayListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory case, so the GUID gives every case a
    /// folder of its own. OpenList creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-list-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _watched = new();

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, as when a test stops before OpenList has
        // made it.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The minute sets the recording time and with it the place in the list: a higher minute is a
    /// newer run. The outcome's seconds are free of the single frame's length, so a run can claim
    /// 75 s. An unfinished run has no outcome frame, which is stored as -1.
    /// </summary>
    private static ReplayFile Run(int mode, int level, int bus, ReplayOutcome outcome, float seconds, int minute) => new()
    {
        GameVersion = ReplayHook.GameVersion,
        SceneIndex = Modes.IsOffroadScene(mode) ? SceneIndex.Offroad : SceneIndex.Driving,
        Mode = mode,
        Level = level,
        Bus = bus,
        Outcome = outcome,
        OutcomeSeconds = seconds,
        OutcomeFrame = outcome == ReplayOutcome.Unfinished ? -1 : 10,
        RecordedUtc = new DateTime(2026, 12, 20, 12, minute, 0, DateTimeKind.Utc),
        Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
    };

    /// <summary>The real menu with the test's replays folder, the replays screen opened by a click on its main-menu button.</summary>
    private MenuRun OpenList(Action<ReplayLibrary>? fill = null, float scale = 1f)
    {
        var library = new ReplayLibrary(_dir);
        Directory.CreateDirectory(_dir);
        // Runs once the folder exists, because a test may write a raw file into it, and before the
        // menu starts, so the screen opens on a filled folder.
        fill?.Invoke(library);
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.InterfaceScale.Set(s, scale);
        });
        var recorder = run.Engine.GetSystem<ReplayRecorder>();
        // Set before the click below, so the screen opens with the test's library and a press
        // reaches the test's list.
        recorder.Library = library;
        recorder.Watch = _watched.Add;
        run.Run(1f);
        Assert.True(run.Host.Click(run.Find("MainMenu/ReplaysButton").Get<Button>()!));
        run.Run(0.5f);
        Assert.True(MenuRun.Shown(run.Find("ReplaysMenu")));
        return run;
    }

    /// <summary>
    /// Callers index and slice by this order: 0 level, 1 bus, 2 time, 3 result, 4 date.
    /// </summary>
    private static string[] RowText(MenuRun run, int row) =>
        new[] { "Level", "Bus", "Time", "Result", "Date" }.Select(c => run.Find($"ReplaysMenu/Card/Row{row}").FindDescendant(c)!.Get<TextLabel>()!.Text).ToArray();

    [Fact]
    public void List_ShowsTheRunsNewestFirst_OneBestOnce_AndAClickWatchesOne()
    {
        using var run = OpenList(library =>
        {
            // Saved oldest first, at minutes 0, 5 and 9, so the screen has to turn the order
            // round: off-road in row 0, highway in row 1, city in row 2.
            library.Save(Run(Modes.PickDrop, 2, 1, ReplayOutcome.Won, 75f, 0), new MemoryLog());
            library.Save(Run(Modes.Highway, 0, 0, ReplayOutcome.Failed, 42f, 5), new MemoryLog());
            library.Save(Run(Modes.Offroad, 4, 3, ReplayOutcome.Unfinished, 0f, 9), new MemoryLog());
        });
        var list = run.Engine.FindObjectOfType<ReplayList>()!;
        Assert.Equal(3, list.Entries.Count); // the city win's best copy is listed once, as its run
        // Levels are stored from zero and shown from one, so stored level 4 reads LEVEL 5. The
        // unfinished run's time and result are left out of the comparison.
        Assert.Equal(new[] { "OFF-ROAD · LEVEL 5", MenuScene.BusNames[3] }, RowText(run, 0)[..2]);
        Assert.Equal(new[] { "HIGHWAY · LEVEL 1", MenuScene.BusNames[0], "0:42", "FAILED" }, RowText(run, 1)[..4]);
        // 75 s reads 1:15, and the only win of its level shows BEST as its result.
        Assert.Equal(new[] { "CITY · LEVEL 3", MenuScene.BusNames[1], "1:15", "BEST" }, RowText(run, 2)[..4]);
        Assert.False(run.Find("ReplaysMenu/Card/Row3").ActiveSelf);
        Assert.False(run.Find("ReplaysMenu/Card/Empty").ActiveSelf);

        Assert.True(run.Host.Click(run.Find("ReplaysMenu/Card/Row1").Get<Button>()!));
        // Only the highway run was saved as failed, so the loaded outcome is enough to tell that
        // row 1's file was the one handed over.
        Assert.Equal(ReplayOutcome.Failed, ReplayLibrary.Load(Assert.Single(_watched), null)!.Outcome);

        Assert.True(run.Host.Click(run.Find("ReplaysMenu/Card/BackButton").Get<Button>()!));
        run.Run(0.5f);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
    }

    [Fact]
    public void EmptyFolder_SaysSo()
    {
        using var run = OpenList();
        // ActiveInHierarchy also needs every parent to be active, so the text is checked as part
        // of an open screen.
        Assert.True(run.Find("ReplaysMenu/Card/Empty").ActiveInHierarchy);
        Assert.Equal(ReplayListScreen.EmptyText, run.Find("ReplaysMenu/Card/Empty").Get<TextLabel>()!.Text);
        Assert.All(Enumerable.Range(0, ReplayListScreen.RowsPerPage), i => Assert.False(run.Find($"ReplaysMenu/Card/Row{i}").ActiveSelf));
    }

    [Fact]
    public void DamagedFile_IsRefusedWithTheLoadersLine_AndNotWatched()
    {
        // Fixed here because the refusal line quotes the full path. The file is written directly,
        // without the library's Save.
        var path = Path.Combine(_dir, "run-20261220-130000-000.replay");
        using var run = OpenList(library =>
        {
            var bytes = Run(Modes.PickDrop, 0, 0, ReplayOutcome.Won, 30f, 0).ToBytes();
            // Flips one bit in the middle: the length stays the same and the stored checksum no
            // longer matches the content.
            bytes[bytes.Length / 2] ^= 0x20;
            File.WriteAllBytes(path, bytes);
        });
        Assert.Equal("DAMAGED", RowText(run, 0)[3]);
        Assert.True(run.Host.Click(run.Find("ReplaysMenu/Card/Row0").Get<Button>()!));
        var status = run.Find("ReplaysMenu/Card/Status").Get<TextLabel>()!.Text;
        Assert.Equal($"Replay {path} refused: its checksum does not match (the file is damaged).", status);
        Assert.Contains(status, run.Host.Log.Lines);
        Assert.Empty(_watched);
    }

    /// <summary>
    /// Down to the rows, along them, and the press: the keyboard's and the pad's focus reach every run and the pages.
    /// At the largest interface scale the pages are shorter, and the list keeps clear of itself and the window.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, "PAGE 2 OF 2", 0)]
    [InlineData(true, 1f, "PAGE 2 OF 2", 0)]
    [InlineData(false, 1.5f, "PAGE 2 OF 3", 3)]
    [InlineData(true, 1.5f, "PAGE 2 OF 3", 3)]
    public void KeysOrPad_PickARunOnTheSecondPage(bool pad, float scale, string pageText, int level)
    {
        using var run = OpenList(library =>
        {
            // Saves two runs more than a full page at the plain scale. Level and minute rise
            // together, so the newest run has level RowsPerPage + 1, the oldest has level 0, and a
            // level tells the run's place in the list.
            for (var i = 0; i < ReplayListScreen.RowsPerPage + 2; i++)
                library.Save(Run(Modes.PickDrop, i, 0, ReplayOutcome.Failed, 20f + i, i), new MemoryLog());
        }, scale);
        var faults = Layout.ScreenLayout.Faults(run.Engine, run.Find("MenuCanvas"), "replays");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var ui = run.Engine.GetSystem<UISystem>();
        // One press on the device under test, so each theory case moves the focus with the
        // keyboard alone or the pad alone.
        void Move(Key key, PadButton button)
        {
            if (pad) run.Host.TapPad(button);
            else run.Host.Tap(key);
        }
        var next = run.Find("ReplaysMenu/Card/NextPage").Get<Button>()!;
        // The limit of 20 presses makes a button the focus can't reach fail at the assert below
        // instead of looping for ever.
        for (var i = 0; i < 20 && ui.FocusedButton != next; i++) Move(Key.Down, PadButton.DPadDown);
        Assert.Equal(next, ui.FocusedButton);
        Move(Key.Enter, PadButton.A);
        Assert.Equal(pageText, run.Find("ReplaysMenu/Card/Page").Get<TextLabel>()!.Text);

        // From the page's first run down to the second; from the page button, that stays while a page is left, up.
        var second = run.Find("ReplaysMenu/Card/Row1").Get<Button>()!;
        var up = ui.FocusedButton == next;
        for (var i = 0; i < 20 && ui.FocusedButton != second; i++) Move(up ? Key.Up : Key.Down, up ? PadButton.DPadUp : PadButton.DPadDown);
        Assert.Equal(second, ui.FocusedButton);
        Move(Key.Enter, PadButton.A);
        // At plain scale the second page holds levels 1 and 0, so its second row is level 0. At
        // 1.5 a page has three rows, and the second page's second row is the fifth newest, level
        // 3.
        Assert.Equal(level, ReplayLibrary.Load(Assert.Single(_watched), null)!.Level); // the oldest run, or the fifth newest
    }
}
