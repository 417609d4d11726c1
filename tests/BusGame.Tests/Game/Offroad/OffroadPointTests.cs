/*
 * Puts a bus at the trigger points of off-road levels and checks what follows: the cut scene's
 * length and camera, the passengers' moves, a reward paid once, and slow zones that lift again.
 * The scene tests share one path: OffroadRun.Start opens the level, StartEngine waits until the
 * bus is live, then the bus is moved straight into a trigger and the host runs frames until the
 * effect is due. Results are read from the scene objects and from the run's preference store.
 */
using System.Numerics;
using BusGame.Design.Offroad;
using BusGame.Platform;

namespace BusGame.Tests.Game.Offroad;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which matters here because the
/// scenes are reached through static instances such as OffRoadManager.instance.
/// </summary>
[Collection("Scene")]
public class OffroadPointTests
{
    /// <summary>
    /// The door name can't be worked out from the number in the bus name: bus 2 has a different
    /// door for each direction, and bus 3 uses bus 2's. An unknown bus gives null.
    /// </summary>
    [Theory]
    [InlineData("City Bus 1", "Bus 1 Door", "Bus 1 Door")]
    [InlineData("Coach Bus 2", "Bus 11 Door", "Bus 2 Door")]
    [InlineData("Old Bus 3", "Bus 2 Door", "Bus 2 Door")]
    [InlineData("Tractor", null, null)]
    public void DoorTables(string bus, string? pickUp, string? dropOff)
    {
        Assert.Equal(pickUp, PickUpCollider.DoorState(bus));
        Assert.Equal(dropOff, DropCollider.DoorState(bus));
    }

    [Theory]
    [InlineData(0, 9.0f, 1)]   // a pick-up level; set-up 1 for levels 0, 3, 6, 9, 12
    [InlineData(1, 5.0f, 0)]   // a drop-off level; set-up 0 for 1, 4, 7, 10, 13
    [InlineData(5, 5.0f, -1)]  // 2, 5, 8, 11, 14: neither
    public void ReachingTheEnd_CompletesAfterItsCutScene_WithTheLevelsCamera(int level, float seconds, int child)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, prefs: s => Prefs.UnlockLevelOffroad.Set(s, level));
        var m = r.Manager;
        r.StartEngine();
        var end = r.EndPoint;
        r.DriveInto(end);
        // DriveInto has already stepped two frames, so one is taken back to measure from the end
        // of the first, when the bus was in the trigger.
        var start = r.Engine.Time.GameClock - r.Host.FrameTime;
        // Completion shows as the selected level moving on by one, so level 5 ends with 6 stored.
        Assert.True(r.Host.RunUntil(() => Prefs.SelectedLevel.Get(r.Store) == level + 1, 12f));
        Assert.InRange(r.Engine.Time.GameClock - start, seconds - 0.05f, seconds + 0.05f);
        // An end point carries one of the two colliders, so the camera comes from whichever is
        // there.
        var camera = (end.Get<PickUpCollider>()?.cutSceneCamera ?? end.Get<DropCollider>()?.cutSceneCamera)!;
        Assert.True(camera.ActiveSelf);
        // With child -1 both comparisons expect false, so neither set-up may be on.
        Assert.Equal(child == 0, camera.GetChild(0).ActiveSelf);
        Assert.Equal(child == 1, camera.GetChild(1).ActiveSelf);
        Assert.Equal(0f, m.gamePlayCanvas.Get<PanelGroup>()!.Alpha);
        Assert.Equal(OffRoadManager.LevelReward(level), Prefs.Coins.Get(r.Store));
    }

    [Fact]
    public void PickUp_SendsTheStopsPassengersIntoTheBus()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        r.StartEngine();
        var waiting = BusStop.instance!.Object.GetChild(0);
        Assert.Equal(3, waiting.ChildCount);
        r.DriveInto(r.EndPoint);
        r.Host.Run(2.2f);
        Assert.All(Enumerable.Range(0, waiting.ChildCount), i => Assert.True(waiting.GetChild(i).Get<Passenger>()!.startMoving));
    }

    [Fact]
    public void DropOff_PassengersStepOut_AndAreGoneTwoSecondsLater()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 1);
        r.StartEngine();
        r.DriveInto(r.EndPoint);
        // Searches the scene again at each call, because the passengers don't exist until the
        // doors' part of the sequence is reached.
        List<DropOffPassenger> Walkers() => r.Engine.Scenes.Current.Roots.SelectMany(o => o.GetAllInChildren<DropOffPassenger>()).ToList();
        Assert.True(r.Host.RunUntil(() => Walkers().Count > 0, 4f));
        var first = Walkers()[0];
        var door = r.Bus.Get<Bus>()!.door.Transform.Position;
        Assert.True(Vector3.Distance(door, first.Transform.Position) < 0.5f);
        // The two runs straddle two seconds: still there at about 1.9, gone by about 2.1.
        r.Host.Run(1.9f);
        Assert.False(first.Object.IsDestroyed);
        r.Host.Run(0.2f);
        Assert.True(first.Object.IsDestroyed);
    }

    [Fact]
    public void APointEnteredTwice_PaysTheLevelOnce()
    {
        using var r = OffroadRun.Start(Modes.Offroad, 1);
        r.StartEngine();
        var end = r.EndPoint;
        r.DriveInto(end);
        // The bus has to leave the trigger, and frames have to pass, before it can enter a second
        // time.
        r.Bus.Transform.Position += new Vector3(0, 0, 40f);
        r.Host.Step(2);
        r.DriveInto(end);
        // Long enough for a second completion to pay and advance the level again, which would
        // leave 3 stored instead of 2.
        r.Host.Run(12f);
        Assert.True(end.Get<DropCollider>()!.Arrived);
        Assert.Equal(OffRoadManager.LevelReward(1), Prefs.Coins.Get(r.Store));
        Assert.Equal(2, Prefs.SelectedLevel.Get(r.Store));
    }

    [Theory]
    [InlineData("Mud 0")]
    [InlineData("Ford 4")]
    public void MudAndFordsAreSlowZones_FeltAgainstTheBusesOwnFigures(string zone)
    {
        using var r = OffroadRun.Start(Modes.Offroad, 1);
        r.StartEngine();
        var v = r.Bus.Get<VehicleController>()!;
        // Read before any zone is touched, since both the slowed and the restored values are
        // checked against them.
        var (speed, torque) = (v.MaxSpeed, v.MaxEngineTorque);
        var zones = r.Engine.Scenes.Current.Roots.SelectMany(o => o.GetAllInChildren<BoxCollider>()).Where(c => c.IsTrigger).ToList();
        // Single also fails on a repeated zone name, while First below lets several exits share
        // one.
        var slow = zones.Single(c => c.Object.Name == zone).Object;
        Assert.Equal(OffroadScenery.SlowZoneTag, slow.Tag);
        var fast = zones.First(c => c.Object.Name == zone + " Exit").Object;
        Assert.Equal(OffroadScenery.FastZoneTag, fast.Tag);
        r.Bus.Transform.Position = slow.Transform.Position;
        r.Host.Step(3);
        // The limit drops to two thirds of the bus's own, so 90 would become 60, and the torque is
        // halved.
        Assert.Equal(speed * 100f / 150f, v.MaxSpeed, 3);
        Assert.Equal(torque * 0.5f, v.MaxEngineTorque, 3);
        r.Bus.Transform.Position = fast.Transform.Position + new Vector3(0, 0, 0);
        r.Host.Step(3);
        Assert.Equal(speed, v.MaxSpeed, 3);
        Assert.Equal(torque, v.MaxEngineTorque, 3);
    }
}
