using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Mission;

/// <summary>
/// A straight two-stop city route laid into level 0 of the driving-scene fixture, so the real manager
/// activates it and spawns the bus on it: the bus starts at the origin facing -Z, takes a coin, boards at
/// stop 1, takes a second coin, stops at stop 3 ("Board Passengers Trigger 2") and ends at the finish.
/// </summary>
public sealed class RouteLevel
{
    public const float Stop1Z = -40f;
    public const float Stop3Z = -100f;
    public const float FinishZ = -160f;
    public static readonly float[] CoinZ = { -20f, -70f };

    public SceneObject Stop1 { get; private set; } = null!;
    public SceneObject Stop2 { get; private set; } = null!;
    public SceneObject Stop3 { get; private set; } = null!;
    public SceneObject Trigger1 { get; private set; } = null!;
    public SceneObject Trigger2 { get; private set; } = null!;
    public SceneObject FinishObject { get; private set; } = null!;
    public List<SceneObject> Coins { get; } = new();
    public List<SceneObject> Passengers { get; } = new();
    public SceneObject Checkpoint { get; private set; } = null!;

    /// <summary>Options for <see cref="DrivingScene.Start(DrivingSceneOptions)"/> that build this route into level 0 of mode 1.</summary>
    public static DrivingSceneOptions Options(RouteLevel route) => new()
    {
        Mode = Modes.PickDrop,
        Level = 0,
        Bus = 1,
        Customize = s => route.Build(s),
    };

    private void Build(DrivingScene s)
    {
        var m = s.Manager;
        var content = m.pickDropLevels[0].GetChild(0);

        // The fixture's ground carries the route; the bus rests at y = 1 on it.
        foreach (var z in CoinZ)
        {
            var coin = content.Create("Coin", new Vector3(0, 1f, z));
            coin.Tag = CoinCollecting.CoinTag;
            coin.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 1f; });
            Coins.Add(coin);
        }

        Checkpoint = content.Create("Checkpoint", new Vector3(0, 1, -60));
        Checkpoint.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(20, 4, 2); });
        Checkpoint.Add<Checkpoints>();

        Stop1 = content.Create("Stop 1", new Vector3(6, 0, Stop1Z));
        var group = Stop1.Create("Passengers");
        Stop1.Create("Sign");
        for (var i = 0; i < 2; i++)
        {
            var p = group.Create("Passenger " + i);
            p.Transform.Position = new Vector3(4f, 0, Stop1Z - 2 * i);
            p.Add<AnimationController>(a => a.AddState(new AnimState("walk", 1f) { Loop = true }));
            p.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Height = 1.8f; });
            p.Add<Passenger>();
            Passengers.Add(p);
        }
        Stop1.Add<BusStop>();

        Stop3 = content.Create("Stop 3", new Vector3(6, 0, Stop3Z));
        Stop3.Add<AnimationController>(a => a.AddState(new AnimState("Gas Station", 1f)));
        Stop3.Create("Passengers");
        Stop3.Create("Sign");
        Stop3.Add<BusStop>();
        Stop3.SetActive(false);

        Stop2 = content.Create("Stop 2", new Vector3(6, 0, FinishZ));
        Stop2.Create("Passengers");
        Stop2.Add<BusStop>();
        Stop2.SetActive(false);

        SceneObject Camera(string name, float z)
        {
            var c = content.Create(name, new Vector3(12, 4, z + 6));
            c.Add<Camera>();
            c.SetActive(false);
            return c;
        }

        SceneObject Trigger(string name, float z)
        {
            var t = content.Create(name, new Vector3(0, 1, z));
            t.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10, 4, 4); });
            // The bus is parked a little past the trigger's middle, facing on down the road.
            t.Create("Marker").Transform.Position = new Vector3(0, 0, z - 2);
            return t;
        }

        var finishCamera = Camera("Finish Camera", FinishZ);
        FinishObject = Trigger("Finish", FinishZ);
        FinishObject.Add<Finish>(f => f.cutSceneCamera = finishCamera);
        FinishObject.SetActive(false);

        var camera2 = Camera("Camera 2", Stop3Z);
        Trigger2 = Trigger(BoardPassengersTrigger.SecondTriggerName, Stop3Z);
        Trigger2.SetActive(false);

        var camera1 = Camera("Camera 1", Stop1Z);
        Trigger1 = Trigger("Board Passengers Trigger", Stop1Z);

        foreach (var (t, cam) in new[] { (Trigger1, camera1), (Trigger2, camera2) })
        {
            var camera = cam;
            t.Add<BoardPassengersTrigger>(b =>
            {
                b.cutSceneCamera = camera;
                b.stop1 = Stop1;
                b.stop2 = Stop2;
                b.stop3 = Stop3;
                b.boardTrigger2 = Trigger2;
                b.finish = FinishObject;
            });
        }

        // Two passengers leave at the finish: real drop-off walkers.
        m.dropOffPassengers.Clear();
        for (var i = 0; i < 2; i++)
        {
            var n = i;
            m.dropOffPassengers.Add(new Template("Drop Off Passenger " + n, sc =>
            {
                var p = sc.Create("Drop Off Passenger " + n);
                p.Add<AnimationController>(a => a.AddState(new AnimState("walk", 1f)));
                p.Add<DropOffPassenger>();
                return p;
            }));
        }
        var dropOff = content.Create("Drop Off Point", new Vector3(10, 0, FinishZ));
        dropOff.Tag = DropOffPassenger.DropOffPointTag;
    }

    /// <summary>The coin pickup rides on the bus; the fixture's bus templates do not carry it.</summary>
    public static void FitCoinPickup(DrivingScene s)
    {
        if (s.Bus!.Get<CoinCollecting>() == null) s.Bus.Add<CoinCollecting>();
    }
}
