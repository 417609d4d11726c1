/*
 * Checks the cruise hold by pressing keys on a running city free drive and reading the CruiseHold
 * system, the bus's speed and the on-screen badge. Rolling does the shared approach: it stores the
 * setting, gets the bus moving and taps K. The rebinding test makes its own approach, since K must
 * not be pressed before the new key is assigned.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Settings;

/// <summary>The cruise hold on the real city free drive, through the real keys and the real bus.</summary>
[Collection("Scene")]
public sealed class CruiseHoldTests
{
    /// <summary>
    /// W is put down again around the tap, so K arrives while the bus is being driven, and is up on
    /// return, so a speed kept afterwards is not the throttle's. The caller owns the returned run
    /// and must dispose it.
    /// </summary>
    private static (GameRun Run, VehicleController Bus, CruiseHold Cruise) Rolling(bool enabled)
    {
        var run = GameRun.Driving(Modes.CityFree, level: 0, prefs: s => Prefs.CruiseHold.Set(s, enabled ? 1 : 0));
        run.StartEngine();
        var bus = run.Bus.Get<VehicleController>()!;
        run.Host.Hold(Key.W, 3f);
        run.Host.Input.SetKey(Key.W, true);
        run.Host.Tap(Key.K);
        run.Host.Input.SetKey(Key.W, false);
        return (run, bus, run.Engine.GetSystem<CruiseHold>());
    }

    [Fact]
    public void CruiseKey_HoldsTheSpeed_WithNoKeyHeld_UntilTheBrake()
    {
        var (run, bus, cruise) = Rolling(enabled: true);
        // A deconstructed tuple can't be declared with using, so the run is given a second name
        // that disposes it at the end of the test.
        using var _ = run;
        Assert.True(cruise.Engaged);
        Assert.True(cruise.TargetSpeed > 15f, $"held at {cruise.TargetSpeed} km/h");
        var badge = run.Engine.Find("Cruise")!.Get<TextLabel>()!;
        run.Host.Run(6f);
        // Six seconds with no key down may move the speed by at most 3 km/h either way from the
        // target.
        Assert.InRange(bus.ForwardSpeed, cruise.TargetSpeed - 3f, cruise.TargetSpeed + 3f);
        Assert.StartsWith("HOLD", badge.Text, StringComparison.Ordinal);

        run.Host.Hold(Key.S, 0.3f);
        Assert.False(cruise.Engaged, "the brake lets go");
        run.Host.Run(0.2f);
        Assert.Equal("", badge.Text);
        // Taken after the brake, as the start for the roll-out: with a target of 20 km/h the bus
        // must end below 17 and below this speed too.
        var after = bus.ForwardSpeed;
        run.Host.Run(3f);
        // Nothing holds it any more: it rolls out, slower and slower.
        Assert.True(bus.ForwardSpeed < after && bus.ForwardSpeed < cruise.TargetSpeed - 3f, $"the bus rolls on at {bus.ForwardSpeed} km/h (was {after}, held {cruise.TargetSpeed})");
    }

    [Fact]
    public void CruiseKey_ReboundOnTheControlsTable_TakesTheNewKeyAndTheOldOneNoLonger()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 0, prefs: s => Prefs.CruiseHold.Set(s, 1));
        run.StartEngine();
        Assert.Equal(BindOutcome.Set, run.Engine.GetSystem<InputBindings>().Assign(DriveAction.CruiseHold, BindingSlot.Key1, Key.J).Outcome);
        var cruise = run.Engine.GetSystem<CruiseHold>();
        run.Host.Hold(Key.W, 3f);
        // The old key is tried first, while the hold is still off, so a K that still worked would
        // show as engaged.
        run.Host.Tap(Key.K);
        Assert.False(cruise.Engaged);
        run.Host.Tap(Key.J);
        Assert.True(cruise.Engaged);
    }

    [Fact]
    public void CruiseKey_Again_LetsGo_AndWithTheSettingOff_DoesNothing()
    {
        var (run, _, cruise) = Rolling(enabled: true);
        using (run)
        {
            Assert.True(cruise.Engaged);
            run.Host.Tap(Key.K);
            Assert.False(cruise.Engaged);
        }
        // The same approach with the setting stored as 0: the tap on K inside Rolling must leave
        // the hold off.
        var (off, _, offCruise) = Rolling(enabled: false);
        using (off) Assert.False(offCruise.Engaged);
    }
}
