/*
 * Drives a bus in the free city mode with simulated keys and buttons, and checks that its outside
 * lamps and dashboard instruments follow. Each test makes its own run, starts the engine, sets
 * input and then advances the host, because lamps and needle are read only after frames have
 * passed.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

[Collection("Scene")]
public class BusLampsTests
{
    [Fact]
    public void BrakeAndReverseLamps_LightOnTheBus_WithThePedals()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.StartEngine();
        var bus = run.Bus.Get<BusGame.Bus>()!;
        run.Host.Input.SetKey(Key.W, true);
        // Gives the bus forward speed first, so that S acts as a brake at the next check and not
        // yet as reverse.
        run.Host.Run(3f);
        Assert.False(bus.brakeLights!.ActiveSelf);
        run.Host.Input.SetKey(Key.W, false);
        run.Host.Input.SetKey(Key.S, true);
        run.Host.Run(0.3f);
        Assert.True(bus.brakeLights.ActiveSelf);
        Assert.False(bus.reverseLights!.ActiveSelf);
        // S stays held: the same key brakes while the bus rolls forward and reverses it
        // afterwards. The stopping time is not fixed, so this waits on the lamp, for at most 10
        // seconds.
        run.Host.RunUntil(() => bus.reverseLights.ActiveSelf, 10f);
        Assert.True(run.Bus.Get<VehicleController>()!.IsReversing);
        run.Host.Input.SetKey(Key.S, false);
        run.Host.Input.SetKey(Key.W, true);
        run.Host.RunUntil(() => !bus.reverseLights.ActiveSelf, 5f);
        Assert.False(bus.reverseLights.ActiveSelf);
    }

    [Fact]
    public void InteriorView_ShowsTheSpeedAndTheLamps_OnTheDashboard()
    {
        using var run = GameRun.Driving(Modes.CityFree, 0);
        run.StartEngine();
        var instruments = run.Bus.GetInChildren<BusInstruments>(includeInactive: true)!;
        run.Manager.InteriorOn();
        Assert.True(instruments.Object.ActiveInHierarchy);
        var still = instruments.needle.Transform.LocalRotation;
        run.Host.Input.SetKey(Key.W, true);
        run.Host.Run(6f);
        run.Host.Input.SetKey(Key.W, false);
        // No frame runs between this reading and the needle's, so both belong to the same moment.
        var speed = run.Bus.Get<VehicleController>()!.ForwardSpeed;
        var q = instruments.needle.Transform.LocalRotation;
        // Recovers the angle from a rotation about Z, where Z is the sine and W the cosine of half
        // the angle. The minus makes clockwise positive: Z = -0.5 and W = 0.866 give -30 degrees,
        // times -2 is 60.
        var shown = -2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        Assert.NotEqual(still, q);
        Assert.Equal(BusDashboard.NeedleAngle(speed), shown, 1f);

        Assert.False(instruments.beamTellTale.ActiveSelf);
        run.Manager.HeadLightsButton();
        run.Host.Step();
        Assert.True(instruments.beamTellTale.ActiveSelf);
        run.Manager.LefttIndicatorButton();
        run.Host.Run(0.2f);
        Assert.True(instruments.leftTellTale.ActiveSelf);
        Assert.False(instruments.rightTellTale.ActiveSelf);
    }
}
