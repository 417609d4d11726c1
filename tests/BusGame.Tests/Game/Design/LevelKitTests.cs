using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Tests.Game.Design;

/// <summary>
/// The kit as a new environment meets it: a trail over sloping ground whose level ends at points with scripts of
/// its own. The city and highway levels built by the kit are checked against their own design in the design tests.
/// </summary>
public class LevelKitTests
{
    /// <summary>Ground rising one metre in ten towards the north.</summary>
    private static float Slope(Vector3 p) => -p.Z * 0.1f;

    private static readonly StopLayout Trail = new()
    {
        PlatformAcross = 4f,
        PassengersAcross = 3f,
        TriggerSize = new Vector3(5f, 3f, 8f),
        DropOffPoint = new Vector2(6f, 6f),
        CameraEye = new Vector2(16f, 8f),
    };

    private static SceneObject Build(LevelPlan plan)
    {
        var engine = new HeadlessHost().Engine;
        SceneObject root = null!;
        engine.Scenes.Register(2, "Driving", sc => root = LevelKit.Build(sc, plan, new LevelContext()));
        engine.Scenes.LoadNow(2);
        return root;
    }

    [Fact]
    public void PointsOfTheirOwn_AreArmedByTheLevel_StandOnTheGround_AndStartActive()
    {
        var armed = new List<BuiltStop>();
        var north = new Vector3(0, 0, -1);
        var plan = new LevelPlan("Trail", new Placement(new Vector3(0, Slope(Vector3.Zero), 0), Quaternion.Identity))
        {
            StopLayout = Trail,
            Stops = new[]
            {
                new StopPlan(StopKind.Board, new StraightSpot(new Vector3(0, 0, -100), north, Slope)) { Arm = armed.Add },
                new StopPlan(StopKind.Final, new StraightSpot(new Vector3(0, 0, -300), north, Slope)) { Arm = armed.Add },
            },
        };

        var root = Build(plan);

        Assert.False(root.ActiveSelf);
        Assert.Equal(LevelKit.SpawnPointName, root.GetChild(1).Name);
        Assert.Equal(2, armed.Count);
        foreach (var b in armed)
        {
            Assert.True(b.Stop.ActiveSelf && b.Trigger.ActiveSelf);
            Assert.Null(b.Trigger.Get<BoardPassengersTrigger>());
            Assert.Null(b.Trigger.Get<Finish>());
            Assert.NotNull(b.Stop.Get<BusStop>());
            // The parking marker is the trigger's first child, on the ground where the bus will stand.
            var marker = b.Trigger.GetChild(0).Transform.Position;
            Assert.Equal(Slope(marker), marker.Y, 3);
            Assert.False(b.Camera.ActiveSelf);
        }
        var pickUp = armed[0].Stop.GetChild(0).Children.ToList();
        Assert.NotEmpty(pickUp);
        Assert.All(pickUp, p => Assert.Equal(Slope(p.Transform.Position), p.Transform.Position.Y, 3));
        var dropOff = armed[1].Stop.FindDescendant("Drop Off Point")!;
        Assert.Equal(DropOffPassenger.DropOffPointTag, dropOff.Tag);
        Assert.Equal(Slope(dropOff.Transform.Position), dropOff.Transform.Position.Y, 3);
    }
}
