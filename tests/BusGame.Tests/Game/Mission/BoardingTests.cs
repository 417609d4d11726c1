/*
 * Plays the cut scene at a bus stop on a MissionLevel: the bus enters a trigger, loses control, is
 * parked at a marker, people board and control comes back. Enter begins it; then Board runs the
 * clock past its end, or SecondsUntil measures when a condition comes true. The SecondStop
 * preference tells the scene which leg it is on. At 0 the two-stop modes hand over to stop 3 and
 * trigger 2 and set it to 1; at 1 the finish opens and it goes back to 0.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class BoardingTests
{
    /// <summary>
    /// Slack of two sixtieths of a second, since a change is noticed on a frame and not between
    /// frames: a wait of 9.5 seconds may be read as up to about 9.533.
    /// </summary>
    private const double Frame = 2.0 / 60;

    private static MissionLevel Level(int mode = Modes.PickDrop, string bus = "Bus 1(Clone)", int passengers = 2) =>
        new(new MissionLevel.Options { Mode = mode, BusName = bus, WaitingPassengers = passengers });

    /// <summary>Game seconds from the bus entering the trigger until it is awake with its engine on again.</summary>
    private static double ControlReturnsAfter(MissionLevel l, SceneObject trigger)
    {
        l.Enter(trigger);
        // Waits for the body to sleep first. On entry the engine is still on and the body may be
        // awake, so the second condition could hold at once and measure nothing.
        var held = l.SecondsUntil(() => l.Body.IsSleeping);
        // The second wait counts from the end of the first, so the two are added to give the time
        // since entry.
        return held + l.SecondsUntil(() => l.Vehicle.EngineRunning && !l.Body.IsSleeping);
    }

    /// <summary>
    /// Twelve seconds cover the longer stop's 10 and, at the first stop, the interface's return at
    /// about 11.
    /// </summary>
    private static void Board(MissionLevel l, SceneObject trigger, float seconds = 12f)
    {
        l.Enter(trigger);
        l.Host.Run(seconds);
    }

    [Fact]
    public void TwoStopRoute_SwitchesStops_AndTheSecondStopKey()
    {
        using var l = Level();
        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(l.Store));

        Board(l, l.Trigger1);
        Assert.False(l.Stop1.GetChild(0).ActiveSelf);
        Assert.False(l.Stop1.GetChild(1).ActiveSelf);
        Assert.True(l.Stop3.ActiveSelf);
        Assert.True(l.Trigger2.ActiveSelf);
        Assert.False(l.Trigger1.ActiveSelf);
        Assert.False(l.Camera1.ActiveSelf);
        Assert.False(l.Stop2.ActiveSelf);
        Assert.False(l.FinishObject.ActiveSelf);
        Assert.Equal(1, BusGame.Prefs.SecondStop.Get(l.Store));
        // The static instance has to move on with the route: stop 3 after the first leg, stop 2
        // after the second.
        Assert.Same(l.Stop3.Get<BusStop>(), BusStop.instance);

        // This leg builds on the state the first one left, above all SecondStop at 1.
        Board(l, l.Trigger2);
        Assert.Contains("Gas Station", l.Stop3.Get<AnimationController>()!.History);
        // Here child 0 stays on and child 1 goes off, whereas at stop 1 both are switched off.
        Assert.True(l.Stop3.GetChild(0).ActiveSelf);
        Assert.False(l.Stop3.GetChild(1).ActiveSelf);
        Assert.False(l.Camera2.ActiveSelf);
        Assert.False(l.Trigger2.ActiveSelf);
        Assert.True(l.Stop2.ActiveSelf);
        Assert.True(l.FinishObject.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(l.Store));
        Assert.Same(l.Stop2.Get<BusStop>(), BusStop.instance);
    }

    [Theory]
    [InlineData(Modes.PickDrop)]
    [InlineData(Modes.Highway)]
    [InlineData(Modes.Offroad)]
    public void FirstStop_TakesControlFor9_5s_AndTheInterfaceReturns1_5sLater(int mode)
    {
        using var l = Level(mode);
        l.Enter(l.Trigger1);
        Assert.False(l.Vehicle.CanControl);
        // Control is gone at once on entry, but the body falls asleep a little later, so this part
        // is kept and added to the next wait.
        var held = l.SecondsUntil(() => l.Body.IsSleeping);
        Assert.False(l.Vehicle.CanControl);
        var back = held + l.SecondsUntil(() => l.Vehicle.EngineRunning && !l.Body.IsSleeping);
        Assert.InRange(back, 9.5 - 0.001, 9.5 + Frame);
        Assert.True(l.Vehicle.CanControl);
        // Drag is 500 while the bus is parked, so 0.05 shows that its driving value has been put
        // back.
        Assert.Equal(0.05f, l.Body.Drag);
        Assert.False(l.Manager.topUI.ActiveSelf);
        // Counted from the return of control, which puts the interface at about 11 seconds after
        // entry.
        var ui = l.SecondsUntil(() => l.Manager.topUI.ActiveSelf);
        Assert.InRange(ui, 1.5 - 0.001, 1.5 + Frame);
        Assert.True(l.Manager.controllerButtons.ActiveSelf);
        // This manager never pointed a mini-map at the bus (no scene start), so none comes back; the real
        // scene's maps after a boarding are in LevelStateTests.
        Assert.False(l.Manager.cityMap.ActiveSelf || l.Manager.offroadMap.ActiveSelf);
    }

    [Fact]
    public void SecondStop_TakesHalfASecondLonger()
    {
        using var l = Level();
        // The first leg has to run first, because it sets SecondStop to 1 and so makes the next
        // stop the second.
        Board(l, l.Trigger1);
        var back = ControlReturnsAfter(l, l.Trigger2);
        Assert.InRange(back, 10.0 - 0.001, 10.0 + Frame);
    }

    [Fact]
    public void CutScene_ParksTheBusAtTheStopMarker()
    {
        using var l = Level();
        l.Bus.Transform.Position = new Vector3(18, MissionLevel.BusHeight, -36);
        l.Enter(l.Trigger1);
        l.Host.Run(0.45f);
        // Its own height as it stands on the road when parked, not the marker's.
        var height = l.Bus.Transform.Position.Y;
        // At 0.6 seconds the bus must stand at the marker's X and Z while keeping its own height.
        l.Host.Run(0.15f);
        var marker = l.Trigger1.GetChild(0).Transform;
        Near.Equal(new Vector3(marker.Position.X, height, marker.Position.Z), l.Bus.Transform.Position, 1e-3f);
        // The dot product of two unit quaternions is close to 1 when they describe nearly the same
        // rotation.
        Assert.True(Quaternion.Dot(marker.Rotation, l.Bus.Transform.Rotation) > 0.9999f);
        Assert.True(l.Body.IsSleeping);
        Assert.Equal(500f, l.Body.Drag);
        // The driving drag is kept here while 500 holds the parked bus.
        Assert.Equal(0.05f, l.Trigger1.Get<BoardPassengersTrigger>()!.orgDrag);
        l.Host.Run(1f);
        Assert.False(l.Vehicle.EngineRunning);
        Assert.True(l.Camera1.ActiveSelf);
    }

    /// <summary>
    /// The door's number doesn't follow the bus's number: Bus 3 plays Bus 2 Door, Bus 2 plays Bus
    /// 11 Door, and Bus 0 plays none.
    /// </summary>
    [Theory]
    [InlineData("Bus 1(Clone)", "Bus 1 Door")]
    [InlineData("Bus 3(Clone)", "Bus 2 Door")]
    [InlineData("Bus 2(Clone)", "Bus 11 Door")]
    [InlineData("Bus 0(Clone)", null)]
    public void BoardingDoor_IsChosenFromTheBusName_ByItsOwnTable(string busName, string? state)
    {
        using var l = Level(bus: busName);
        Board(l, l.Trigger1);
        if (state == null) Assert.Empty(l.DoorAnimator.History);
        else Assert.Equal(new[] { state }, l.DoorAnimator.History);
    }

    [Fact]
    public void SecondTrigger_OpensNoDoor_AndBoardsNobody()
    {
        using var l = Level();
        Board(l, l.Trigger1);
        // Clears what the first stop played, so that an empty history below speaks for the second
        // trigger alone.
        l.DoorAnimator.History.Clear();
        // Someone is put where passengers wait, so that boarding at this stop would show as a
        // passenger starting to move.
        var waiting = l.Stop3.GetChild(0).Create("Late Passenger");
        waiting.Add<Passenger>();
        Board(l, l.Trigger2);
        Assert.Empty(l.DoorAnimator.History);
        Assert.False(waiting.Get<Passenger>()!.startMoving);
        // The horn count was not cleared: one sound from each stop makes two.
        Assert.Equal(2, l.Sound.horn.PlayCount);
    }

    [Fact]
    public void Passengers_WalkToTheDoor_AndBoardOnTouchingIt()
    {
        using var l = Level();
        var group = l.Stop1.GetChild(0);
        var passengers = group.Children.ToList();
        l.Enter(l.Trigger1);
        l.Host.Run(2.05f); // step 4 has run
        var door = l.Door.Transform.Position;
        foreach (var p in passengers)
        {
            var passenger = p.Get<Passenger>()!;
            Assert.True(passenger.startMoving);
            Assert.Equal(door, passenger.doorPos);
            Assert.Equal("walk", p.Get<AnimationController>()!.CurrentState);
        }

        // 1.5 units a second, straight to the door.
        var before = Vector3.Distance(passengers[1].Transform.Position, door);
        l.Host.Run(1f);
        var after = Vector3.Distance(passengers[1].Transform.Position, door);
        Assert.InRange(before - after, 1.5f - 0.05f, 1.5f + 0.05f);

        // Each boards when it touches the door's collider, as it arrives there.
        var last = passengers.ToDictionary(p => p, p => p.Transform.Position);
        // Positions are noted on each frame while a passenger still exists, so the last entry for
        // each is the place where it boarded.
        Assert.True(l.Host.RunUntil(() =>
        {
            foreach (var p in passengers)
                if (!p.IsDestroyed) last[p] = p.Transform.Position;
            return passengers.All(p => p.IsDestroyed);
        }, 6f), "a passenger never reached the door");
        // Boarding happens on touching the collider, not at the door's own position, so some
        // distance remains.
        Assert.All(passengers, p => Assert.InRange(Vector3.Distance(last[p], door), 0f, 1.2f));
        Assert.Equal(0, group.ChildCount);
    }

    [Fact]
    public void Passenger_IgnoresContactsOtherThanTheDoor()
    {
        using var l = Level();
        var p = l.Stop1.GetChild(0).GetChild(0);
        // The bus touches the passenger first as a trigger and then as a collision, and neither
        // may remove it. The same kind of collision with the door then does, so what counts is the
        // object touched.
        l.Engine.DeliverTrigger(p, l.Bus);
        l.Engine.DeliverCollision(p, new Collision(l.Bus, Vector3.Zero, Vector3.UnitY, 1));
        Assert.False(p.IsDestroyed);
        l.Engine.DeliverCollision(p, new Collision(l.Door, Vector3.Zero, Vector3.UnitY, 1));
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void EmptyStop_OpensTheDoor_SoundsTheHorn_AndKeepsItsTime()
    {
        using var l = Level(passengers: 0);
        var back = ControlReturnsAfter(l, l.Trigger1);
        // With nobody to wait for, control must still return after the same 9.5 seconds, so the
        // length does not depend on boarding.
        Assert.InRange(back, 9.5 - 0.001, 9.5 + Frame);
        Assert.Equal(new[] { "Bus 1 Door" }, l.DoorAnimator.History);
        Assert.Equal(1, l.Sound.horn.PlayCount);
    }

    [Theory]
    [InlineData(Modes.Parking)]
    [InlineData(Modes.Race)]
    [InlineData(Modes.CityFree)]
    public void OtherModes_AtTheFirstLeg_SwitchOffTheStop_ButSwitchNothingOn(int mode)
    {
        using var l = Level(mode);
        Board(l, l.Trigger1);
        Assert.False(l.Stop1.GetChild(0).ActiveSelf);
        Assert.False(l.Camera1.ActiveSelf);
        Assert.False(l.Stop3.ActiveSelf);
        Assert.False(l.Trigger2.ActiveSelf);
        Assert.False(l.Trigger1.ActiveSelf);
        // The key stays at 0, so in these modes the first stop does not lead on to a second leg.
        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(l.Store));
    }

    [Theory]
    [InlineData(Modes.Parking)]
    [InlineData(Modes.CityFree)]
    public void OtherModes_AtTheSecondLeg_LeaveTheCameraOn_AndOpenTheFinish(int mode)
    {
        using var l = Level(mode);
        // Setting the key by hand puts the level on its second leg at once, although the bus
        // enters trigger 1.
        BusGame.Prefs.SecondStop.Set(l.Store, 1);
        Board(l, l.Trigger1);
        // In the two-stop mode the second leg switches its camera off; here it stays on.
        Assert.True(l.Camera1.ActiveSelf);
        Assert.True(l.Stop1.GetChild(0).ActiveSelf);
        Assert.True(l.Stop2.ActiveSelf);
        Assert.True(l.FinishObject.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(l.Store));
    }

    [Fact]
    public void OtherTags_EnteringTheTrigger_HaveNoEffect()
    {
        using var l = Level();
        var car = l.Root.Create("Car");
        car.Tag = "Traffic";
        // Delivered straight to the engine, because Enter takes just the trigger and this test
        // needs another object to enter it.
        l.Engine.DeliverTrigger(l.Trigger1, car);
        l.Host.Run(12f);
        Assert.True(l.Trigger1.ActiveSelf);
        Assert.True(l.Vehicle.EngineRunning);
        // An empty history shows that the black overlay never played, so the cut scene did not
        // begin.
        Assert.Empty(l.Manager.blackOverlay.Get<AnimationController>()!.History);
    }

    [Fact]
    public void SecondEntryDuringTheCutScene_DoesNotSkipTheSecondStop()
    {
        using var l = Level();
        l.Enter(l.Trigger1);
        l.Host.Run(3f);
        // Three seconds in, the first cut scene is still running. If this entry started another,
        // that one could find SecondStop already at 1 and open the finish.
        l.Enter(l.Trigger1);
        // Fifteen seconds in all, enough for a second cut scene begun at 3 to end and show its
        // effects.
        l.Host.Run(12f);
        Assert.Equal(1, BusGame.Prefs.SecondStop.Get(l.Store));
        Assert.True(l.Trigger2.ActiveSelf);
        Assert.False(l.FinishObject.ActiveSelf);
        Assert.Equal(1, l.Sound.horn.PlayCount);
    }
}
