using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Input;

/// <summary>The settings' controls page on the real menu scene, worked by the keyboard alone, and the bindings it leaves.</summary>
[Collection("Scene")]
public class RebindingTests
{
    private static MenuRun OnTheControlsPage(IPreferenceStore? store = null)
    {
        var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0), store);
        run.Run(0.5f);
        Assert.True(TabTo(run.Host, run.Find("MainMenu/SettingsButton").Get<Button>()!));
        run.Host.Tap(Key.Enter);
        run.Run(0.6f);
        run.Host.Tap(Key.E);
        Assert.True(run.Find("SettingsMenu/ControlsPage").ActiveInHierarchy);
        return run;
    }

    private static Button Cell(MenuRun run, DriveAction action, BindingSlot slot) =>
        run.Find($"ControlsPage/Row{action}/{slot}").Get<Button>()!;

    private static string Shown(MenuRun run, DriveAction action, BindingSlot slot) =>
        Cell(run, action, slot).Object.FindDescendant("Label")!.Get<TextLabel>()!.Text;

    private static RebindPage Page(MenuRun run) => run.Find("SettingsMenu/ControlsPage").Get<RebindPage>()!;

    /// <summary>Tab to a slot, press Enter on it, then the key.</summary>
    private static void Rebind(MenuRun run, DriveAction action, BindingSlot slot, Key key)
    {
        Assert.True(TabTo(run.Host, Cell(run, action, slot)), $"the focus reaches {action} {slot}");
        run.Host.Tap(Key.Enter);
        Assert.Equal("PRESS…", Shown(run, action, slot));
        run.Host.Tap(key);
    }

    [Fact]
    public void AReboundKey_DrivesTheBus_AndSurvivesARestart()
    {
        var store = new MemoryPreferenceStore();
        using (var run = OnTheControlsPage(store))
        {
            Rebind(run, DriveAction.Accelerate, BindingSlot.Key1, Key.G);
            Assert.Equal("G", Shown(run, DriveAction.Accelerate, BindingSlot.Key1));
            Assert.Equal(Theme.Gold, Cell(run, DriveAction.Accelerate, BindingSlot.Key1).Object.FindDescendant("Label")!.Get<TextLabel>()!.Color);
            Assert.True(MenuRun.Shown(run.M.settingsMenu), "the key went to the binding, not to the menu");
        }

        // A new engine on the same store: the game started again.
        using var level = GameRun.Driving(Modes.PickDrop, level: 0, store: store);
        level.StartEngine();
        var bus = level.Bus;
        var start = bus.Transform.Position;
        level.Host.Hold(Key.W, 2f);
        Assert.True(System.Numerics.Vector3.Distance(bus.Transform.Position, start) < 0.5f, "W no longer drives");
        level.Host.Hold(Key.G, 3f);
        Assert.True(System.Numerics.Vector3.Dot(bus.Transform.Position - start, bus.Transform.Forward) > 3f, "G drives the bus");
    }

    [Fact]
    public void AKeyAnotherActionHas_IsSwapped_OrRefused_AndTheConflictIsShown()
    {
        using var run = OnTheControlsPage();
        Rebind(run, DriveAction.Accelerate, BindingSlot.Key1, Key.H);
        Assert.Equal("H", Shown(run, DriveAction.Accelerate, BindingSlot.Key1));
        Assert.Equal("W", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.Contains("HORN", Page(run).status.Text, StringComparison.Ordinal);
        Assert.Equal((DriveAction.Horn, BindingSlot.Key1), Page(run).Conflict);
        run.Step();
        Assert.Equal(Theme.Danger, Cell(run, DriveAction.Horn, BindingSlot.Key1).Object.FindDescendant("Face")!.Get<Image>()!.Color);

        // The hazard lights have no second key to give the headlights for theirs.
        Rebind(run, DriveAction.Hazard, BindingSlot.Key2, Key.L);
        Assert.Equal("-", Shown(run, DriveAction.Hazard, BindingSlot.Key2));
        Assert.Equal("L", Shown(run, DriveAction.Headlights, BindingSlot.Key1));
        Assert.Equal(Theme.Danger, Page(run).status.Color);
        Assert.Contains("HEADLIGHTS", Page(run).status.Text, StringComparison.Ordinal);

        var b = run.Engine.GetSystem<InputBindings>();
        Assert.All(InputBindings.Defaults, d => Assert.True(b.Get(d.Action).HasKey));
    }

    [Fact]
    public void Escape_CancelsTheWait_AndLeavesTheSettingsOpen_ThenResetPutsTheDefaultsBack()
    {
        using var run = OnTheControlsPage();
        Rebind(run, DriveAction.Horn, BindingSlot.Key1, Key.Escape);
        Assert.Equal("H", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.True(MenuRun.Shown(run.M.settingsMenu));

        Rebind(run, DriveAction.Horn, BindingSlot.Key1, Key.J);
        Assert.True(TabTo(run.Host, run.Find("ControlsPage/ResetBindingsButton").Get<Button>()!));
        run.Host.Tap(Key.Enter);
        Assert.Equal("H", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.Equal(Theme.Text, Cell(run, DriveAction.Horn, BindingSlot.Key1).Object.FindDescendant("Label")!.Get<TextLabel>()!.Color);
        Assert.Equal(InputBindings.Info(DriveAction.Horn).Default, run.Engine.GetSystem<InputBindings>().Get(DriveAction.Horn));
    }

    [Fact]
    public void APadSlot_TakesTheNextPadButton_ByThePadAlone()
    {
        using var run = OnTheControlsPage();
        var ui = Ui(run.Host);
        ui.Focus(null);
        var cell = Cell(run, DriveAction.Hazard, BindingSlot.Pad);
        Assert.Contains(cell, PadReach(run.Host));
        ui.Focus(cell);
        run.Host.TapPad(PadButton.A);
        Assert.Equal("PRESS…", Shown(run, DriveAction.Hazard, BindingSlot.Pad));
        run.Host.TapPad(PadButton.DPadLeft);
        Assert.Equal("D-pad left", Shown(run, DriveAction.Hazard, BindingSlot.Pad));
        Assert.Equal(cell, ui.FocusedButton); // the d-pad went to the binding, not to the focus
    }

    [Fact]
    public void EverySettingsPage_IsWorkedByKeysAlone_AndByThePadAlone()
    {
        using var run = OnTheControlsPage();
        run.Host.Tap(Key.Q);
        foreach (var page in SettingsScreen.PageNames)
        {
            Assert.True(run.Find("SettingsMenu/" + page).ActiveInHierarchy, page);
            var clickable = Clickable(run.Host, run.M.settingsMenu);
            Assert.NotEmpty(clickable);
            var tabbed = TabRound(run.Host);
            Assert.True(clickable.SetEquals(tabbed), $"{page}: Tab reached {Names(tabbed)} of {Names(clickable)}");
            Ui(run.Host).Focus(null);
            var padded = PadReach(run.Host);
            Assert.True(clickable.SetEquals(padded), $"{page}: the d-pad reached {Names(padded)} of {Names(clickable)}");
            run.Host.TapPad(PadButton.RightBumper);
        }
    }
}
