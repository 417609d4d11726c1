/*
 * Presses the pause inputs in a running level and reads the outcome from the scene: menu state,
 * backdrop, bus control. Press sends one full key stroke, and Paused is the shared test for a
 * pause. Each test starts its own level and engine first, then lets the host run on between steps,
 * because menus and cut-scenes change over time.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Input;

/// <summary>
/// The pause key (Escape, P, gamepad Start) on the real driving scene: it pauses while driving and resumes when
/// paused as often as the player likes, and does nothing on a result menu or in a cut-scene.
/// </summary>
[Collection("Scene")]
public class PauseKeyTests
{
    public enum Device { Escape, P, PadStart }

    /// <summary>
    /// Down for one step, up for the next. The second step matters when Press is called again: the
    /// game sees the release between two strokes, so each call is a new press and not one long
    /// hold.
    /// </summary>
    private static void Press(GameRun run, Device device)
    {
        var input = run.Host.Input;
        if (device == Device.PadStart) input.SetPadButton(PadButton.Start, true);
        else input.SetKey(device == Device.Escape ? Key.Escape : Key.P, true);
        run.Host.Step();
        if (device == Device.PadStart) input.SetPadButton(PadButton.Start, false);
        else input.SetKey(device == Device.Escape ? Key.Escape : Key.P, false);
        run.Host.Step();
    }

    /// <summary>
    /// Both signs are needed: the pause menu's animation is in its on state and the backdrop is
    /// active. A menu in another animation state counts as not paused.
    /// </summary>
    private static bool Paused(GameRun run) =>
        run.Manager.pauseMenu.Get<AnimationController>()!.CurrentState == AnimStates.MenuOnName && run.Manager.BG.ActiveSelf;

    [Theory]
    [InlineData(Device.Escape)]
    [InlineData(Device.P)]
    [InlineData(Device.PadStart)]
    public void PauseKey_PausesAndResumes_EveryTime(Device device)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        var controller = run.Bus.Get<VehicleController>()!;
        // Three rounds, so a pause that works once but leaves something behind fails in a later
        // round.
        for (var round = 0; round < 3; round++)
        {
            Press(run, device);
            run.Host.Run(4.5f);
            Assert.True(Paused(run), $"round {round}: the key pauses");
            Assert.False(controller.CanControl);

            Press(run, device);
            run.Host.Run(4.5f);
            Assert.False(Paused(run), $"round {round}: the key resumes");
            Assert.True(controller.CanControl);
            // The loading screen may stay active as long as it is practically invisible: alpha
            // 0.005 passes, 0.5 fails.
            Assert.False(run.Manager.loadingScreen.ActiveSelf && PanelGroup.EffectiveAlpha(run.Manager.loadingScreen) > 0.01f);
        }
    }

    [Fact]
    public void PauseKey_OnTheWinMenu_AfterAnEarlierPause_LeavesTheResultAlone()
    {
        using var run = GameRun.Driving(Modes.Parking, level: 0);
        run.StartEngine();
        // A full pause and resume before the win, so that anything they leave behind is present
        // when the result menu gets the key.
        Press(run, Device.Escape);
        run.Host.Run(4.5f);
        Press(run, Device.Escape);
        run.Host.Run(4.5f);

        var finish = run.Manager.Object.Scene.FindComponent<BusGame.Finish>(includeInactive: false)!.Object;
        run.Bus.Transform.SetPositionAndRotation(finish.Transform.Position, finish.Transform.Rotation);
        Assert.True(run.Host.RunUntil(() => run.Manager.winMenu.ActiveSelf, 15f), "the finish shows the win menu");
        run.Host.Run(1f);

        foreach (var device in Enum.GetValues<Device>())
        {
            Press(run, device);
            run.Host.Run(1f);
            Assert.True(run.Manager.BG.ActiveSelf, $"{device}: the backdrop stays");
            Assert.False(run.Manager.topUI.ActiveSelf, $"{device}: the top bar stays hidden");
            Assert.False(run.Manager.controllerButtons.ActiveSelf, $"{device}: the controls stay hidden");
            Assert.False(Paused(run));
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(2f)]
    public void PauseKey_InACutScene_DoesNothing_AndThePassengersStillBoard(float after)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        // The trigger is looked up by name first; if that finds nothing, an active
        // BoardPassengersTrigger is used.
        var trigger = run.Manager.Object.Scene.Find(BusGame.Design.Levels.LevelKit.FirstTriggerName)
            ?? run.Manager.Object.Scene.FindComponent<BusGame.BoardPassengersTrigger>(includeInactive: false)!.Object;
        run.Bus.Transform.SetPositionAndRotation(trigger.Transform.Position, trigger.Transform.Rotation);
        Assert.True(run.Host.RunUntil(() => run.Manager.blackOverlay.ActiveSelf, 2f), "the boarding cut-scene starts");
        // The delay of the data row puts the key press at a different moment of the cut-scene.
        run.Host.Run(after);

        Press(run, Device.Escape);
        run.Host.Run(5f);
        Assert.False(run.Manager.pauseMenu.ActiveSelf, "no pause menu in a cut-scene");
        Assert.True(run.Host.RunUntil(() => run.Manager.topUI.ActiveSelf && run.Bus.Get<VehicleController>()!.CanControl, 40f),
            "the cut-scene hands the bus back");
        // Checked again at the end: a pause held back until the cut-scene was over would show
        // here.
        Assert.False(run.Manager.pauseMenu.ActiveSelf);
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void LeavingTheWindow_WhileDriving_Pauses_AndComingBackDoesNotResume()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        run.Host.Input.SetWindowFocused(false);
        run.Host.Run(4.5f);
        Assert.True(Paused(run));
        run.Host.Input.SetWindowFocused(true);
        run.Host.Run(1f);
        Assert.True(Paused(run), "the game waits for the player");
    }
}
