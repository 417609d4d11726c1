/*
 * Exercises the bus script inside a started driving scene: its lamps, its collision counter, and
 * its stop and start. Each test starts its own DrivingScene, calls the bus methods directly, and
 * lets time pass with s.Run before reading the lamps, so a blink result depends on the seconds run
 * so far. The bus and the player are reached through static instance members, so two scenes must
 * not overlap; the using declarations and the shared "Scene" collection, whose classes xUnit runs
 * one after another, keep them apart.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

[Collection("Scene")]
public sealed class BusTests
{
    private static Collision Hit(SceneObject other) => new(other, Vector3.Zero, Vector3.UnitZ, 5f);

    [Fact]
    public void Bus_IsPublishedWhenSpawned()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);

        Assert.Same(s.BusScript, BusGame.Bus.instance);
        Assert.Same(s.Bus!.Get<Player>(), Player.instance);
    }

    [Fact]
    public void RightWhileLeftBlinks_LeftEndsDarkWithinTwoSecondsAndRightBlinksAtOnce()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var bus = s.BusScript;
        bus.LeftIndicator();
        s.Run(0.5f);
        Assert.True(bus.leftIndicators.ActiveSelf);

        bus.RightIndicator();
        Assert.True(bus.rightIndicators.ActiveSelf);
        Assert.False(bus.boolLeftIndicator);
        Assert.True(bus.boolRightIndicator);
        // The left flag clears at once, but the lamp gets time to finish its lit second. With one
        // second on and one off, a left lamp still blinking would be lit both here, 2.5 s after
        // its press, and at 6.5 s, so the two dark readings show that it ended.
        s.Run(2f);
        Assert.False(bus.leftIndicators.ActiveSelf);
        s.Run(4f);
        Assert.False(bus.leftIndicators.ActiveSelf);
    }

    [Fact]
    public void Hazard_ClearsBothSidesAndLightsBothLampGroupsTogether()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var bus = s.BusScript;
        bus.RightIndicator();
        s.Run(0.5f);

        bus.AlertIndicator();
        Assert.False(bus.boolLeftIndicator || bus.boolRightIndicator);
        Assert.True(bus.leftIndicators.ActiveSelf && bus.rightIndicators.ActiveSelf);
        // The right press came 0.5 s earlier, so a leftover right rhythm would be out of step.
        // Both groups must follow the hazard press instead: lit at 0 s, dark at 1 s, lit at 2 s.
        s.Run(1f);
        Assert.False(bus.leftIndicators.ActiveSelf || bus.rightIndicators.ActiveSelf);
        s.Run(1f);
        Assert.True(bus.leftIndicators.ActiveSelf && bus.rightIndicators.ActiveSelf);
    }

    [Fact]
    public void IndicatorOffWhileLit_StaysLitToTheEndOfTheSecondThenDarkForGood()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var bus = s.BusScript;
        bus.LeftIndicator();
        s.Run(0.3f);

        // The second press on the same side switches the indicator off. The lamp still reads lit
        // at 0.9 s and dark at 1.1 s, counted from the first press.
        bus.LeftIndicator();
        Assert.True(bus.leftIndicators.ActiveSelf);
        s.Run(0.6f);
        Assert.True(bus.leftIndicators.ActiveSelf);
        s.Run(0.2f);
        Assert.False(bus.leftIndicators.ActiveSelf);
        s.Run(5f);
        Assert.False(bus.leftIndicators.ActiveSelf);
    }

    [Fact]
    public void IndicatorPresses_InAnyOrder_KeepAtMostOneFlagAndEndWithLampsDark()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var bus = s.BusScript;
        // The fixed seed repeats the same presses and pauses on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            switch (rng.Next(3))
            {
                case 0: bus.LeftIndicator(); break;
                case 1: bus.RightIndicator(); break;
                default: bus.AlertIndicator(); break;
            }
            Assert.True(new[] { bus.boolLeftIndicator, bus.boolRightIndicator, bus.boolAlertIndicator }.Count(b => b) <= 1);
            // The upper bound of Next is exclusive, so pauses run from 0.05 s to 1.95 s and
            // presses land at varied points of the two-second blink cycle.
            s.Run(rng.Next(1, 40) / 20f);
        }
        // Clears the flags without a press, then waits slightly longer than one full on and off
        // cycle, so the lamps must go dark from the flags alone.
        bus.boolLeftIndicator = bus.boolRightIndicator = bus.boolAlertIndicator = false;
        s.Run(2.1f);

        Assert.False(bus.leftIndicators.ActiveSelf || bus.rightIndicators.ActiveSelf);
    }

    [Fact]
    public void Collisions_FifthScreamsWithOneOfTheFirstThreeClipsAndRestartsTheCount()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        var wall = s.Engine.Scenes.Current.Create("Wall");
        var scream = s.Sound.scream;

        for (var i = 1; i <= 4; i++) s.Engine.DeliverCollision(s.Bus!, Hit(wall));
        Assert.Equal(0, scream.PlayCount);
        Assert.Equal(4, s.BusScript.hit);

        s.Engine.DeliverCollision(s.Bus!, Hit(wall));
        Assert.Equal(1, scream.PlayCount);
        Assert.Contains(scream.Clip, s.ScreamClips.Take(3));
        Assert.Equal(0, s.BusScript.hit);
        // Each hit logs the count after it is updated, so the fifth line reads 0 rather than 5.
        Assert.Equal(new[] { "1", "2", "3", "4", "0" }, s.Log.Lines.TakeLast(5));

        for (var i = 1; i <= 5; i++) s.Engine.DeliverCollision(s.Bus!, Hit(wall));
        Assert.Equal(2, scream.PlayCount);
    }

    [Fact]
    public void StopThenStart_LeavesTheBusAtRestButDrivable()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        // The bus is given speed first, so the zero after StopBus is a real change; StartBus then
        // returns control but not the old speed.
        s.BusBody.Velocity = new Vector3(0, 0, -10);

        s.BusScript.StopBus();
        Assert.False(s.BusController.CanControl);
        Assert.Equal(Vector3.Zero, s.BusBody.Velocity);
        s.BusScript.StartBus();
        Assert.True(s.BusController.CanControl);
        Assert.Equal(Vector3.Zero, s.BusBody.Velocity);
    }
}
