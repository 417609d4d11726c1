/*
 * Sends key presses through the headless host and reads the effect on the bus, the horn and the
 * pause state. The controls have to be shown first, which StartEngine waits for.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Flow;

[Collection("Scene")]
public class KeyboardShortcutTests
{
    [Fact]
    public void Keys_DriveTheCabinButtons_OnlyOnceTheControlsAreShown()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 2);
        var bus = run.Bus.Get<BusGame.Bus>()!;
        run.Host.Tap(Key.L);
        Assert.False(bus.boolHeadLights); // the top bar is still hidden during the story text

        run.StartEngine();
        run.Host.Tap(Key.L);
        Assert.True(bus.boolHeadLights);
        run.Host.Tap(Key.Q);
        Assert.True(bus.boolLeftIndicator);
        // The indicators exclude each other: E turns the right one on and the left one, lit by Q,
        // off.
        run.Host.Tap(Key.E);
        Assert.True(bus.boolRightIndicator);
        Assert.False(bus.boolLeftIndicator);

        var horn = BusGame.GameplaySoundController.instance!.horn;
        // The key is held across a step instead of tapped, so the horn can be observed while it is
        // down and again after its release.
        run.Host.Input.SetKey(Key.H, true);
        run.Host.Step();
        Assert.True(horn.IsPlaying);
        run.Host.Input.SetKey(Key.H, false);
        run.Host.Step();
        Assert.False(horn.IsAudible);
    }

    [Fact]
    public void Escape_PausesAndResumes()
    {
        using var run = GameRun.Driving(Modes.Parking, level: 0);
        run.StartEngine();
        run.Host.Tap(Key.Escape);
        // The pause and the resume are each given 4.5 seconds of frames before their result is
        // read.
        run.Host.Run(4.5f);
        Assert.True(run.Manager.pauseMenu.ActiveSelf);
        Assert.False(run.Bus.Get<VehicleController>()!.CanControl);
        run.Host.Tap(Key.Escape);
        run.Host.Run(4.5f);
        Assert.True(run.Bus.Get<VehicleController>()!.CanControl);
    }
}
