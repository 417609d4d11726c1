/*
 * Checks that keys held on the host's keyboard are mirrored by the on-screen controls of a running
 * level. W and D are held for a while and the matching buttons and the wheel picture are read,
 * then the keys are released and the same things must return to rest.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

[Collection("Scene")]
public class KeysOnScreenTests
{
    [Fact]
    public void HeldKeys_PressThePedalsOnScreen_AndTurnTheOnScreenWheel()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        run.Manager.ControllerSelection(2);
        var keys = run.Manager.controllerButtons.GetInChildren<KeysOnScreen>(includeInactive: true)!;
        // Entries 0 and 3 are the ones expected to answer to W and D; reordering Buttons breaks
        // this test.
        var (gas, _) = keys.Buttons[0];
        var (right, _) = keys.Buttons[3];
        var wheel = run.Manager.controllerButtons.GetInChildren<WheelWidget>(includeInactive: true)!;

        run.Host.Input.SetKey(Key.W, true);
        run.Host.Input.SetKey(Key.D, true);
        run.Host.Run(1.5f);
        Assert.True(gas.ShowPressed);
        Assert.True(right.ShowPressed);
        Assert.Equal(gas.PressedColor, gas.TintColor);
        Assert.True(Turn(wheel) > 45f, $"the on-screen wheel did not turn right with D: {Turn(wheel):0}°");

        run.Host.Input.ReleaseAll();
        run.Host.Run(1.5f);
        Assert.False(gas.ShowPressed);
        Assert.False(right.ShowPressed);
        Assert.InRange(Turn(wheel), -1f, 1f);
    }

    /// <summary>The wheel picture's turn, degrees clockwise as seen.</summary>
    private static float Turn(WheelWidget w)
    {
        var q = w.Transform.LocalRotation;
        // Recovers the angle from a pure Z rotation, whose quaternion holds the sine and cosine of
        // half of it. Z turns are anticlockwise when positive, hence the minus: Z = -0.383 and W =
        // 0.924 give 45.
        return -2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }
}
