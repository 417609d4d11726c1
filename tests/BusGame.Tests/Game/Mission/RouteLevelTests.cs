/*
 * Plays the two-stop route of RouteLevel with the scene's own manager and checks what the store,
 * the win menu and the logged event hold at the end. The running test moves the bus by hand and
 * delivers each trigger contact itself, in route order, with timed runs between contacts so that
 * each cut-scene finishes before the next contact. The skipped one would leave contacts to the
 * simulation, with LaneDriver steering through DriveInput. Both finish in AssertLevelWonAndPaid.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Mission;

/// <summary>A whole city level with the real manager: start, two stops, the finish, and what the store keeps.</summary>
[Collection("Scene")]
public class RouteLevelTests
{
    /// <summary>
    /// Expects 1010 coins when a coin is worth 5: two coins of 5 plus the level's 1000. The cash
    /// label shows the 1000 alone, without the coins picked up on the way. SecondStop must be back
    /// at 0, although it is 1 between the stops.
    /// </summary>
    private static void AssertLevelWonAndPaid(DrivingScene s)
    {
        Assert.Equal(1, s.Store.GetInt("Level0FinishedPickDrop", 0));
        Assert.Equal(1, BusGame.Prefs.UnlockLevelPickDrop.Get(s.Store));
        Assert.Equal(2 * CoinCollecting.CoinValue + 1000, BusGame.Prefs.Coins.Get(s.Store));
        Assert.Equal(0, BusGame.Prefs.SecondStop.Get(s.Store));
        Assert.True(s.Manager.winMenu.ActiveSelf);
        Assert.Equal("1000", s.Manager.totalCashText.Text);
    }

    [Fact]
    public void CityLevel_WithDeliveredContacts_RunsBothStopsAndTheFinish()
    {
        var route = new RouteLevel();
        using var s = DrivingScene.Start(RouteLevel.Options(route));
        RouteLevel.FitCoinPickup(s);
        s.Run(4.5f);
        s.StartEngineAndWait();
        var bus = s.Bus!;

        // Sets the position outright, so no road is covered in between; the DeliverTrigger call
        // after it supplies the contact.
        void DriveTo(float z)
        {
            bus.Transform.Position = new Vector3(0, 1, z);
        }

        DriveTo(RouteLevel.CoinZ[0]);
        s.Engine.DeliverTrigger(bus, route.Coins[0]);

        DriveTo(RouteLevel.Stop1Z);
        s.Engine.DeliverTrigger(route.Trigger1, bus);
        // The boarding sequence needs this time to bring both passengers to the door, which the
        // loop below checks before it reports their contact with it.
        s.Run(8f);
        var door = s.BusScript.door;
        foreach (var p in route.Passengers)
        {
            Near.Equal(door.Transform.Position, p.Transform.Position);
            s.Engine.DeliverTrigger(p, door);
        }
        Assert.All(route.Passengers, p => Assert.True(p.IsDestroyed));
        s.Run(4f);
        Assert.True(s.BusController.CanControl);
        Assert.Equal(1, BusGame.Prefs.SecondStop.Get(s.Store));

        DriveTo(RouteLevel.CoinZ[1]);
        s.Engine.DeliverTrigger(bus, route.Coins[1]);
        DriveTo(-60);
        s.Engine.DeliverTrigger(route.Checkpoint, bus);
        Assert.Equal(new Vector3(0, 1, -60), s.Manager.respawnTransform!.Position);

        DriveTo(RouteLevel.Stop3Z);
        s.Engine.DeliverTrigger(route.Trigger2, bus);
        s.Run(13f);
        Assert.True(route.FinishObject.ActiveSelf);
        // Stop 2 lies at the finish, so the second boarding must make it the current stop as well
        // as switch on the finish object, which was built inactive.
        Assert.Same(route.Stop2.Get<BusStop>(), BusStop.instance);

        DriveTo(RouteLevel.FinishZ);
        s.Engine.DeliverTrigger(route.FinishObject, bus);
        s.Run(6f);

        AssertLevelWonAndPaid(s);
        // City events carry the zero-based level number, so level 0 logs a 0.
        Assert.Equal(new[] { "city_lvlnum0" }, s.Placements.Events);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Fact(Skip = "The fixture bus has no wheels, so it cannot drive itself; the driven run through both stops and the finish is Flow/DrivingSceneTests on the real level 1.")]
    public void CityLevel_DrivenByItsOwnInput_EndsWithTheProgressAndTheCoinsStored()
    {
        var route = new RouteLevel();
        using var s = DrivingScene.Start(RouteLevel.Options(route));
        RouteLevel.FitCoinPickup(s);
        s.Run(4.5f);
        s.StartEngineAndWait();
        s.Bus!.Add<LaneDriver>();

        var done = s.Host.RunUntil(() => s.Manager.winMenu.ActiveSelf, 240f);

        Assert.True(done, $"the bus stopped at z = {s.Bus.Transform.Position.Z:0.0}");
        Assert.False(route.Trigger1.ActiveSelf);
        Assert.False(route.Trigger2.ActiveSelf);
        AssertLevelWonAndPaid(s);
    }

    /// <summary>Keeps the bus on the lane x = 0 heading -Z at town speed through the player's driving inputs.</summary>
    private sealed class LaneDriver : Script
    {
        protected internal override void OnUpdate()
        {
            var input = Engine.GetSystem<DriveInput>();
            input.External = true;
            var vehicle = Object.Get<VehicleController>()!;
            var forward = Transform.Forward;
            // Steers against both the offset from the lane and the sideways heading. At x = 2
            // facing straight down the road the result is -0.6; once the nose points back with
            // forward.X = -0.3, the terms cancel to 0, so the bus straightens before it reaches
            // the lane.
            input.Steer = Math.Clamp(-(0.3f * Transform.Position.X + 2f * forward.X), -1f, 1f);
            input.Throttle = vehicle.Speed < 25f ? 0.7f : 0f;
            input.Brake = 0f;
        }
    }
}
