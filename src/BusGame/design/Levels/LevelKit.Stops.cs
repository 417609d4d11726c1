using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Design.Levels;

public static partial class LevelKit
{
    /// <summary>
    /// The stops of a plan: each stop object, then each trigger (with its parking marker as child 0), then each
    /// door camera. Stops without an Arm form the two-stop route: boarding at the first stop arms the service
    /// stop's trigger, boarding there arms the finish at the final stop.
    /// </summary>
    private static void BuildStops(SceneObject root, LevelPlan plan, LevelContext ctx)
    {
        if (plan.Stops.Count == 0) return;
        var layout = plan.StopLayout;
        var stops = plan.Stops.Select(s => MakeStop(root, s, layout, ctx)).ToList();
        var triggers = plan.Stops.Select(s => MakeStopTrigger(root, s, layout)).ToList();
        var cameras = plan.Stops.Select(s => DoorCamera(root, s, layout, ctx)).ToList();
        var built = plan.Stops.Select((s, i) => new BuiltStop(s, stops[i], triggers[i], cameras[i])).ToList();

        foreach (var b in built.Where(b => b.Plan.Arm != null)) b.Plan.Arm!(b);
        var route = built.Where(b => b.Plan.Arm == null).ToList();
        if (route.Count == 0) return;
        BuiltStop Of(StopKind kind) => route.FirstOrDefault(b => b.Plan.Kind == kind)
            ?? throw new InvalidOperationException($"{plan.Name}: the two-stop route has no {kind} stop.");
        var board = Of(StopKind.Board);
        var service = Of(StopKind.Service);
        var final = Of(StopKind.Final);
        foreach (var o in new[] { service.Stop, service.Trigger, final.Stop, final.Trigger }) o.SetActive(false);
        foreach (var at in new[] { board, service })
        {
            at.Trigger.Add<BoardPassengersTrigger>(t =>
            {
                t.cutSceneCamera = at.Camera;
                t.stop1 = board.Stop;
                t.stop2 = final.Stop;
                t.stop3 = service.Stop;
                t.boardTrigger2 = service.Trigger;
                t.finish = final.Trigger;
            });
        }
        final.Trigger.Add<Finish>(f => f.cutSceneCamera = final.Camera);
    }

    private static (string Stop, string Trigger, string Camera) NamesOf(StopKind kind) => kind switch
    {
        StopKind.Board => ("Stop 1", FirstTriggerName, "Boarding Camera 1"),
        StopKind.Service => ("Stop 3", BoardPassengersTrigger.SecondTriggerName, "Boarding Camera 2"),
        _ => ("Stop 2", FinishName, "Finish Camera"),
    };

    /// <summary>
    /// The stop on its platform. Child 0: the people waiting; child 1: the marker on the road that shows where to
    /// stop; then its shelter or fuel pump, and at the final stop the "Drop Off Point".
    /// </summary>
    private static SceneObject MakeStop(SceneObject root, StopPlan plan, StopLayout layout, LevelContext ctx)
    {
        var spot = plan.Spot;
        var up = new Vector3(0, layout.PlatformHeight, 0);
        var stop = root.Create(NamesOf(plan.Kind).Stop);
        stop.Transform.Position = spot.At(0, layout.PlatformAcross) + up;
        stop.Transform.Rotation = spot.Heading(0);

        var group = stop.Create("Passengers");
        if (plan.Kind == StopKind.Board)
        {
            // They wait on the platform level with the door of a bus parked at the marker.
            var door = MarkerAhead + DoorAhead;
            for (var i = 0; i < ctx.PassengersPerStop; i++)
            {
                var p = spot.At(door + 1.2f * i - 1.2f, layout.PassengersAcross + 0.6f * (i % 2)) + up;
                MakeWaitingPassenger(group, i, p, -spot.Right(0), ctx);
            }
        }
        var service = plan.Kind == StopKind.Service;
        var marker = stop.Create("Stop Marker");
        marker.Transform.Position = spot.At(MarkerAhead, 0) + new Vector3(0, 0.03f, 0);
        marker.Transform.Rotation = spot.Heading(MarkerAhead);
        var paint = marker.Add<MeshRenderer>(r =>
        {
            r.Mesh = LevelMeshes.StopMarker(service ? MarkerBlue : MarkerGreen);
            r.Material = ctx.Glow;
            r.CastShadows = false;
        });
        marker.Add<ContrastMarker>(c => c.renderer = paint);
        if (service) MakePump(stop, spot.At(layout.PumpAhead, layout.PlatformAcross) + up, ctx);
        else if (layout.Shelters) stop.Create("Shelter").Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Shelter(); r.Material = ctx.Painted; });
        stop.Add<BusStop>();
        if (service) AddHoseScene(stop);

        if (plan.Kind == StopKind.Final)
        {
            var dropOff = stop.Create("Drop Off Point");
            dropOff.Transform.Position = spot.At(layout.DropOffPoint.X, layout.DropOffPoint.Y) + up;
            dropOff.Tag = DropOffPassenger.DropOffPointTag;
        }
        return stop;
    }

    private static void MakePump(SceneObject stop, Vector3 at, LevelContext ctx)
    {
        var pump = stop.Create("Fuel Pump");
        pump.Transform.Position = at;
        pump.Transform.Rotation = stop.Transform.Rotation;
        pump.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.FuelPump(); r.Material = ctx.Painted; });
        var hose = pump.Create("Hose", new Vector3(-0.6f, 1.1f, 0));
        hose.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Hose(); r.Material = ctx.Painted; });
    }

    /// <summary>The service stop's own little scene: the pump's hose swings out to the bus and back.</summary>
    private static void AddHoseScene(SceneObject stop)
    {
        var anim = stop.Add<AnimationController>();
        var state = new AnimState("Gas Station", 1f);
        state.Tracks.Add(new AnimTrack
        {
            Path = "Fuel Pump/Hose",
            Property = AnimProperty.LocalRotation,
            Keys = { (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, 50)), (1f, Vector3.Zero) },
        });
        anim.AddState(state);
    }

    private static SceneObject MakeStopTrigger(SceneObject root, StopPlan plan, StopLayout layout)
    {
        var spot = plan.Spot;
        var t = root.Create(NamesOf(plan.Kind).Trigger);
        t.Transform.Position = spot.At(0, layout.TriggerAcross) + new Vector3(0, 1.5f, 0);
        t.Transform.Rotation = spot.Heading(0);
        // Covers where the bus stands only, so traffic in the lanes never brushes it.
        t.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = layout.TriggerSize; });
        var marker = t.Create("Marker");
        marker.Transform.Position = spot.At(MarkerAhead, 0);
        marker.Transform.Rotation = spot.Heading(MarkerAhead);
        return t;
    }

    /// <summary>A camera on the platform ahead of the parked bus, looking back at its door.</summary>
    private static SceneObject DoorCamera(SceneObject root, StopPlan plan, StopLayout layout, LevelContext ctx)
    {
        var spot = plan.Spot;
        var door = spot.At(MarkerAhead + DoorAhead, 1.5f);
        var eye = spot.At(layout.CameraEye.X, layout.CameraEye.Y) + new Vector3(0, 3.2f, 0);
        return ctx.MakeCamera(root, NamesOf(plan.Kind).Camera, eye, door + new Vector3(0, 1.2f, 0));
    }

    /// <summary>A passenger waiting at a stop: one of the context's looks, walking when called, boarding on touch.</summary>
    public static void MakeWaitingPassenger(SceneObject group, int index, Vector3 position, Vector3 facing, LevelContext ctx)
    {
        SceneObject p;
        var templates = ctx.PassengerTemplates;
        if (templates.Count > 0)
        {
            p = templates[index % templates.Count].Spawn(group.Engine, position, Rot.LookAlong(facing), group);
            p.Name = $"Passenger {index}";
        }
        else
        {
            p = group.Create($"Passenger {index}");
            p.Transform.Position = position;
            p.Transform.Rotation = Rot.LookAlong(facing);
            p.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Person(index); r.Material = ctx.Painted; });
        }
        var anim = p.Get<AnimationController>() ?? p.Add<AnimationController>();
        if (!anim.States.ContainsKey("walk")) anim.AddState(new AnimState("walk", 1f) { Loop = true });
        // Touching the bus's door trigger boards them; being triggers they never shove the bus.
        if (p.Get<Collider>() == null) p.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        if (p.Get<Passenger>() == null) p.Add<Passenger>();
    }
}
