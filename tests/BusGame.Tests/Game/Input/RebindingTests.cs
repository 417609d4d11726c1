/*
 * Works the settings' controls page and checks both what the page shows and what the bindings then
 * do in a level. OnTheControlsPage opens the page, Cell, Shown and Page look up its parts by path,
 * and Rebind makes one key binding through the interface. Tests of a restart hand one
 * MemoryPreferenceStore first to a menu run, which is disposed, and then to a driving run, so the
 * binding has to travel through the store. One test leaves the page out and assigns through
 * InputBindings directly. The last walks the settings' pages with the sets from FocusWalk.
 */
using System.Numerics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Input;

/// <summary>The settings' controls page on the real menu scene, worked by the keyboard alone, and the bindings it leaves.</summary>
[Collection("Scene")]
public class RebindingTests
{
    /// <summary>
    /// The way in is by keys only: Tab to the settings button, Enter, then E to move on to the
    /// controls page. The assert stops a test here when the page did not open. Pass a store to read
    /// the bindings back in a later run.
    /// </summary>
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

    /// <summary>
    /// The path is built from the enum names: Horn with Key2 gives ControlsPage/RowHorn/Key2, so
    /// the scene's object names must match them.
    /// </summary>
    private static Button Cell(MenuRun run, DriveAction action, BindingSlot slot) =>
        run.Find($"ControlsPage/Row{action}/{slot}").Get<Button>()!;

    /// <summary>
    /// Looks the label up afresh at each call, so it gives the text of this moment.
    /// </summary>
    private static string Shown(MenuRun run, DriveAction action, BindingSlot slot) =>
        Cell(run, action, slot).Object.FindDescendant("Label")!.Get<TextLabel>()!.Text;

    private static RebindPage Page(MenuRun run) => run.Find("SettingsMenu/ControlsPage").Get<RebindPage>()!;

    /// <summary>Tab to a slot, press Enter on it, then the key.</summary>
    private static void Rebind(MenuRun run, DriveAction action, BindingSlot slot, Key key)
    {
        // TabTo gives up after 120 presses and returns false, which fails here instead of sending
        // Enter to some other button.
        Assert.True(TabTo(run.Host, Cell(run, action, slot)), $"the focus reaches {action} {slot}");
        run.Host.Tap(Key.Enter);
        // The prompt proves that the slot is waiting; otherwise the next key would go to the menu.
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
            // Gold marks a changed binding; after a reset the same kind of label is back to
            // Theme.Text.
            Assert.Equal(Theme.Gold, Cell(run, DriveAction.Accelerate, BindingSlot.Key1).Object.FindDescendant("Label")!.Get<TextLabel>()!.Color);
            Assert.True(MenuRun.Shown(run.M.settingsMenu), "the key went to the binding, not to the menu");
        }

        // A new engine on the same store: the game started again.
        using var level = GameRun.Driving(Modes.PickDrop, level: 0, store: store);
        level.StartEngine();
        var bus = level.Bus;
        var start = bus.Transform.Position;
        // The old key is tried first, while the bus still stands at its start, so any movement
        // counts against W.
        level.Host.Hold(Key.W, 2f);
        Assert.True(System.Numerics.Vector3.Distance(bus.Transform.Position, start) < 0.5f, "W no longer drives");
        level.Host.Hold(Key.G, 3f);
        // The dot product counts only movement along the bus's forward direction, so rolling
        // backwards or sideways does not pass.
        Assert.True(System.Numerics.Vector3.Dot(bus.Transform.Position - start, bus.Transform.Forward) > 3f, "G drives the bus");
    }

    /// <summary>A press and release of a mouse button at a screen point, across two frames, as the window reports them.</summary>
    private static void MouseTap(HeadlessHost host, Key button, Vector2 at)
    {
        // The pointer is only moved here, with its down flag false; the button itself goes in as a
        // Key.
        host.Input.SetPointer(at, false);
        host.Input.SetKey(button, true);
        host.Step();
        host.Input.SetKey(button, false);
        host.Step();
    }

    [Fact]
    public void AMouseButtonClickedOnItsSlot_IsBound_DrivesTheBus_AndSurvivesANewEngine()
    {
        var store = new MemoryPreferenceStore();
        using (var run = OnTheControlsPage(store))
        {
            var bind = run.Engine.GetSystem<InputBindings>();
            var gas = Cell(run, DriveAction.Accelerate, BindingSlot.Key1);
            Assert.True(run.Host.Click(gas));
            Assert.Equal("PRESS…", Shown(run, DriveAction.Accelerate, BindingSlot.Key1));
            MouseTap(run.Host, Key.MouseRight, run.Host.ScreenRect(gas.Object).Center);
            Assert.Equal("Mouse right", Shown(run, DriveAction.Accelerate, BindingSlot.Key1));
            // Capture is null when no slot is waiting for input.
            Assert.Null(bind.Capture);

            // A click anywhere else gives up the wait: the player is never held by it.
            var horn = Cell(run, DriveAction.Horn, BindingSlot.Key2);
            Assert.True(run.Host.Click(horn));
            // The result is ignored: only the end of the wait matters, not whether the title took
            // the click.
            run.Host.Click(run.Find("ControlsPage/ControlsList/ActionTitle"));
            Assert.Null(bind.Capture);
            Assert.Equal("-", Shown(run, DriveAction.Horn, BindingSlot.Key2));

            // The left button clicked on the waiting slot is bound, and that click opens no new wait.
            Assert.True(run.Host.Click(horn));
            Assert.False(run.Host.Click(horn), "the click went to the binding");
            Assert.Null(bind.Capture);
            Assert.Equal("Mouse left", Shown(run, DriveAction.Horn, BindingSlot.Key2));
            Assert.True(MenuRun.Shown(run.M.settingsMenu));
        }

        using var level = GameRun.Driving(Modes.PickDrop, level: 0, store: store);
        level.StartEngine();
        var bus = level.Bus;
        var start = bus.Transform.Position;
        level.Host.Hold(Key.MouseRight, 3f);
        Assert.True(Vector3.Dot(bus.Transform.Position - start, bus.Transform.Forward) > 3f, "the right mouse button drives the bus");
    }

    [Fact]
    public void ARightStickDirection_IsBoundByThePad_AndSteersByHowFarItIsPushed_AfterANewEngine()
    {
        var store = new MemoryPreferenceStore();
        using (var run = OnTheControlsPage(store))
        {
            // Each direction is pushed for one step and the stick centred in the next, so the
            // second slot starts its wait with the stick at rest.
            foreach (var (action, x) in new[] { (DriveAction.SteerLeft, -1f), (DriveAction.SteerRight, 1f) })
            {
                // The focus is set directly, as this test is about the stick; walking to a pad
                // slot by the d-pad is checked on the hazard row.
                Ui(run.Host).Focus(Cell(run, action, BindingSlot.Pad));
                run.Host.TapPad(PadButton.A);
                run.Host.Input.SetGamepad(true, default, new Vector2(x, 0), 0, 0);
                run.Host.Step();
                run.Host.Input.SetGamepad(true, default, default, 0, 0);
                run.Host.Step();
            }
            Assert.Equal("Right stick left", Shown(run, DriveAction.SteerLeft, BindingSlot.Pad));
            Assert.Equal("Right stick right", Shown(run, DriveAction.SteerRight, BindingSlot.Pad));
        }

        using var level = GameRun.Driving(Modes.CityFree, level: 0, store: store);
        level.StartEngine();
        // The expected figures fit a dead zone of 0.15 with the rest stretched over 0 to 1: (0.575
        // - 0.15) / (1 - 0.15) = 0.5, while a full push stays 1. The fourth row pushes only the
        // left stick and expects 0, because the pad slots now hold directions of the right one.
        var drive = level.Engine.GetSystem<DriveInput>();
        // Past the dead zone, as far as it is pushed; the left stick no longer steers.
        foreach (var (right, left, steer) in new[] { (-0.575f, 0f, -0.5f), (-1f, 0f, -1f), (0.575f, 0f, 0.5f), (0f, -1f, 0f) })
        {
            level.Host.Input.SetGamepad(true, new Vector2(left, 0), new Vector2(right, 0), 0, 0);
            level.Host.Step();
            Assert.Equal(steer, drive.Steer, 2);
        }
        var bus = level.Bus;
        // Kept for the cross product below, whose Y is positive for a left turn: a heading of (0,
        // 0, -1) turned to (-1, 0, 0) gives Y = 1.
        var before = bus.Transform.Forward;
        level.Host.Input.SetGamepad(true, default, new Vector2(-1, 0), 0, 1);
        level.Host.Run(4f);
        level.Host.Input.SetGamepad(true, default, default, 0, 0);
        // Seen from above (+Y up), a turn to the left takes the heading anticlockwise.
        Assert.True(Vector3.Cross(before, bus.Transform.Forward).Y > 0.1f, $"the bus turned left: {before} to {bus.Transform.Forward}");
    }

    [Fact]
    public void TheNewKinds_PressThePedalsOnScreen_WorkTheCabin_AndTheCruiseHold()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 0, prefs: s => Prefs.CruiseHold.Set(s, 1));
        run.StartEngine();
        var b = run.Engine.GetSystem<InputBindings>();
        // The keys go to second slots, beside each action's first key. Every assignment must
        // report Set, so that no later step fails merely because its binding was not made.
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.Brake, BindingSlot.Key2, Key.MouseRight).Outcome);
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.Accelerate, BindingSlot.Key2, Key.MouseLeft).Outcome);
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.Headlights, BindingSlot.Key2, Key.PageUp).Outcome);
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.LeftIndicator, BindingSlot.Key2, Key.MouseMiddle).Outcome);
        Assert.Equal(BindOutcome.Set, b.Assign(DriveAction.CruiseHold, PadInput.RightStickUp).Outcome);
        var host = run.Host;
        var drive = run.Engine.GetSystem<DriveInput>();
        var keys = run.Manager.controllerButtons.GetInChildren<KeysOnScreen>(includeInactive: true)!;
        // Single throws unless exactly one on-screen key belongs to the brake.
        var brake = keys.Buttons.Single(k => k.Action == DriveAction.Brake).Button;

        host.Input.SetKey(Key.MouseRight, true);
        host.Step();
        Assert.True(brake.ShowPressed, "the right button shows on the brake pedal");
        host.Input.SetKey(Key.MouseRight, false);
        host.Step();

        // The left button held on the on-screen brake is that pedal's; off the interface it drives.
        host.Input.SetPointer(host.ScreenRect(brake.Object).Center, true);
        host.Step(2);
        // The left button is bound to Accelerate as well, so throttle 0 with brake 1 shows that
        // the pedal under the pointer took the press and the binding did not.
        Assert.Equal((0f, 1f), (drive.Throttle, drive.Brake));
        host.Input.SetPointer(host.ScreenRect(brake.Object).Center, false);
        host.Step();
        var open = new Vector2(640, 260);
        // Makes sure the point is clear of the interface; over a button, the hold below would
        // press that instead of driving.
        Assert.Null(run.Engine.GetSystem<UISystem>().HitTest(open, relayout: true));
        host.HoldAt(open, 3f);
        var bus = run.Bus.Get<VehicleController>()!;
        Assert.True(bus.ForwardSpeed > 10f, $"the left button drove the bus to {bus.ForwardSpeed} km/h");

        // Up for one step, then back to centre: a short push is enough, and the hold has to stay
        // engaged after it.
        host.Input.SetGamepad(true, default, new Vector2(0, 1), 0, 0);
        host.Step();
        host.Input.SetGamepad(true, default, default, 0, 0);
        host.Step();
        Assert.True(run.Engine.GetSystem<CruiseHold>().Engaged, "the right stick pushed up took up the cruise hold");

        var cabin = run.Bus.Get<BusGame.Bus>()!;
        host.Tap(Key.PageUp);
        Assert.True(cabin.boolHeadLights);
        host.Tap(Key.MouseMiddle);
        Assert.True(cabin.boolLeftIndicator);
    }

    [Fact]
    public void AKeyAnotherActionHas_IsSwapped_OrRefused_AndTheConflictIsShown()
    {
        using var run = OnTheControlsPage();
        // H starts on the horn and W on Accelerate, so the two trade places: Accelerate shows H
        // and the horn shows W.
        Rebind(run, DriveAction.Accelerate, BindingSlot.Key1, Key.H);
        Assert.Equal("H", Shown(run, DriveAction.Accelerate, BindingSlot.Key1));
        Assert.Equal("W", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.Contains("HORN", Page(run).status.Text, StringComparison.Ordinal);
        Assert.Equal((DriveAction.Horn, BindingSlot.Key1), Page(run).Conflict);
        // One frame passes before the face colour is read, which gives the page time to mark the
        // row in conflict.
        run.Step();
        Assert.Equal(Theme.Danger, Cell(run, DriveAction.Horn, BindingSlot.Key1).Object.FindDescendant("Face")!.Get<Image>()!.Color);

        // The hazard lights have no second key to give the headlights for theirs.
        Rebind(run, DriveAction.Hazard, BindingSlot.Key2, Key.L);
        // A refused key leaves both sides as they were: the empty slot stays empty and the
        // headlights keep L.
        Assert.Equal("-", Shown(run, DriveAction.Hazard, BindingSlot.Key2));
        Assert.Equal("L", Shown(run, DriveAction.Headlights, BindingSlot.Key1));
        Assert.Equal(Theme.Danger, Page(run).status.Color);
        Assert.Contains("HEADLIGHTS", Page(run).status.Text, StringComparison.Ordinal);

        var b = run.Engine.GetSystem<InputBindings>();
        // Whatever was swapped or refused, each action in Defaults must still have a key.
        Assert.All(InputBindings.Defaults, d => Assert.True(b.Get(d.Action).HasKey));
    }

    [Fact]
    public void Escape_CancelsTheWait_AndLeavesTheSettingsOpen_ThenResetPutsTheDefaultsBack()
    {
        using var run = OnTheControlsPage();
        // Escape goes in as the key to bind. It ends the wait without being bound and is used up
        // there, so the settings panel does not close as well.
        Rebind(run, DriveAction.Horn, BindingSlot.Key1, Key.Escape);
        Assert.Equal("H", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.True(MenuRun.Shown(run.M.settingsMenu));

        // Changed to J first, so that the reset has something to undo.
        Rebind(run, DriveAction.Horn, BindingSlot.Key1, Key.J);
        Assert.True(TabTo(run.Host, run.Find("ControlsPage/ResetBindingsButton").Get<Button>()!));
        run.Host.Tap(Key.Enter);
        Assert.Equal("H", Shown(run, DriveAction.Horn, BindingSlot.Key1));
        Assert.Equal(Theme.Text, Cell(run, DriveAction.Horn, BindingSlot.Key1).Object.FindDescendant("Label")!.Get<TextLabel>()!.Color);
        // The label could be right while the binding is not, so the binding itself is compared
        // with the action's default.
        Assert.Equal(InputBindings.Info(DriveAction.Horn).Default, run.Engine.GetSystem<InputBindings>().Get(DriveAction.Horn));
    }

    [Fact]
    public void APadSlot_TakesTheNextPadButton_ByThePadAlone()
    {
        using var run = OnTheControlsPage();
        var ui = Ui(run.Host);
        // With no focus, the walk begins with the pad's own first press.
        ui.Focus(null);
        var cell = Cell(run, DriveAction.Hazard, BindingSlot.Pad);
        Assert.Contains(cell, PadReach(run.Host));
        // PadReach leaves the focus wherever its last press ended, so it is put back on the cell.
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
        // Q undoes the helper's E and returns to the first of PageNames. The right bumper at the
        // end of each pass opens the next page, so the loop relies on PageNames being in the order
        // of the tabs.
        run.Host.Tap(Key.Q);
        foreach (var page in SettingsScreen.PageNames)
        {
            Assert.True(run.Find("SettingsMenu/" + page).ActiveInHierarchy, page);
            var clickable = Clickable(run.Host, run.M.settingsMenu);
            // Two empty sets are equal, so without this a page with no clickable button could
            // pass.
            Assert.NotEmpty(clickable);
            var tabbed = TabRound(run.Host);
            Assert.True(clickable.SetEquals(tabbed), $"{page}: Tab reached {Names(tabbed)} of {Names(clickable)}");
            // The Tab round leaves a button focused; clearing it lets the d-pad find its own first
            // button.
            Ui(run.Host).Focus(null);
            var padded = PadReach(run.Host);
            Assert.True(clickable.SetEquals(padded), $"{page}: the d-pad reached {Names(padded)} of {Names(clickable)}");
            run.Host.TapPad(PadButton.RightBumper);
        }
    }
}
