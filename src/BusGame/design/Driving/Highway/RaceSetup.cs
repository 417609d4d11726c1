using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The race (the manager's <c>multiplayerMode</c> and <c>multiplayerOpponents</c>): a 2 km run down the highway's
/// main carriageway from the spawn point (child 1) to a finish shared by the player and the opponents. The player
/// starts in the middle lane; three opponent buses wait beside it in the lane by the median, each with a
/// navigation agent and a waypoint walker that the end of the countdown switches on. Only the one the scene
/// start picks is active.
/// </summary>
public static class RaceSetup
{
    public const string RootName = "Multiplayer Mode";
    public const string SpawnPointName = "Race Spawn Point";
    public const string FinishName = "Race Finish";
    public const int OpponentCount = 3;

    /// <summary>Where the race starts and how long it runs, along the loop.</summary>
    public const float StartStation = 2460f;
    public const float RaceLength = 2050f;
    public static float FinishStation => StartStation + RaceLength;

    /// <summary>
    /// The opponents' cruising pace, m/s (about 63 km/h), and how hard they pull away. A bus driven well down the
    /// middle lane reaches the finish about 20 s ahead of them; one that dawdles at the start does not.
    /// </summary>
    public const float OpponentSpeed = 17.5f;
    public const float OpponentAcceleration = 1.1f;

    public const int PlayerLane = 1;
    public const int OpponentLane = 0;
    private const float PastFinish = 30f;
    /// <summary>How far the autopilot's path runs on past the finish line, metres.</summary>
    public const float PastFinishLine = PastFinish;

    /// <summary>Opponent i waits this far ahead of the player's start (negative: behind).</summary>
    private static readonly float[] OpponentHeadStart = { 0f, 6f, -6f };

    /// <summary>
    /// Builds the inactive race set-up and the three inactive opponents below it. <paramref name="busTemplates"/> are
    /// the playable buses: each opponent takes the look of one of them (its model, not its scripts, so it never
    /// publishes itself as the player's bus), the second, third and fourth when there are four.
    /// </summary>
    public static (SceneObject multiplayerMode, List<SceneObject> opponents) Build(Scene scene, LevelContext ctx, IReadOnlyList<Template> busTemplates)
    {
        // The finish across the whole carriageway, so whoever comes first in any lane ends the race.
        var across = (HighwayPlan.Median / 2f + HighwayPlan.HalfWidth) / 2f;
        var width = HighwayPlan.HalfWidth - HighwayPlan.Median / 2f;
        var path = AutopilotPath();
        var plan = new LevelPlan(RootName, new Placement(HighwayPlan.At(StartStation, HighwayPlan.LaneOffset(PlayerLane)), HighwayPlan.Rotation(StartStation)))
        {
            AreaName = "Race Route",
            SpawnName = SpawnPointName,
            RouteLine = path.Where((_, i) => i % 2 == 0).ToList(),
            Gate = new GatePlan(new Placement(HighwayPlan.At(FinishStation, across) + new Vector3(0, 2f, 0), HighwayPlan.Rotation(FinishStation)),
                new Vector3(width, 4f, 6f),
                new Placement(HighwayPlan.At(FinishStation + 8f, HighwayPlan.LaneOffset(PlayerLane)), HighwayPlan.Rotation(FinishStation)),
                HighwayPlan.At(FinishStation + 30f, across + 12f) + new Vector3(0, 6f, 0), HighwayPlan.At(FinishStation, across))
            {
                Name = FinishName,
                CameraName = "Race Finish Camera",
            },
        };
        var root = LevelKit.Build(scene, plan, ctx);
        var finish = root.FindDescendant(FinishName)!;
        var arch = Markers.BuildFinish(finish, width + 1f);
        arch.Transform.Position = HighwayPlan.At(FinishStation, across);
        arch.Transform.Rotation = HighwayPlan.Rotation(FinishStation);

        var holder = root.Create("Opponents");
        var opponents = new List<SceneObject>();
        for (var i = 0; i < OpponentCount; i++)
        {
            var model = busTemplates.Count >= BusModels.Count ? (i + 1) % BusModels.Count : i % BusModels.Count;
            var name = model < busTemplates.Count ? busTemplates[model].Name : BusModels.StyleName(model);
            opponents.Add(MakeOpponent(holder, i, model, name));
        }
        return (root, opponents);
    }

    /// <summary>The waypoints an opponent starting at a station drives: the lane by the median, on past the finish.</summary>
    public static List<Vector3> OpponentRoute(float from)
    {
        var pts = new List<Vector3>();
        var offset = HighwayPlan.LaneOffset(OpponentLane);
        for (var s = from + 20f; s < FinishStation + PastFinish; s += 20f) pts.Add(HighwayPlan.At(s, offset));
        pts.Add(HighwayPlan.At(FinishStation + PastFinish, offset));
        return pts;
    }

    private static SceneObject MakeOpponent(SceneObject parent, int index, int model, string lookName)
    {
        var start = StartStation + OpponentHeadStart[index % OpponentHeadStart.Length];
        var bus = parent.Create($"Opponent {index + 1} ({lookName})");
        bus.SetActive(false);
        bus.Tag = Finish.OpponentTag;
        bus.Transform.Position = HighwayPlan.At(start, HighwayPlan.LaneOffset(OpponentLane));
        bus.Transform.Rotation = HighwayPlan.Rotation(start);
        var parts = BusModels.Build(bus, model);
        // Only the player's bus has the door that passengers look for.
        parts.Door.Tag = "Untagged";
        // Its own paint: the window renderer instances objects that share mesh and material, and two buses of one
        // model drawn as instances came out invisible.
        var own = new Dictionary<Material, Material>();
        foreach (var r in bus.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material is not { Transparent: false } m) continue;
            if (!own.TryGetValue(m, out var copy))
                own[m] = copy = new Material(m.Color) { Name = m.Name + " (opponent)", Texture = m.Texture, Unlit = m.Unlit, Emission = m.Emission };
            r.Material = copy;
        }
        bus.Add<RigidBody>(rb => { rb.IsKinematic = true; rb.Mass = 12000f; });
        bus.Add<BoxCollider>(c => { c.Center = parts.BodyCenter; c.Size = parts.BodySize; });
        bus.Add<NavAgent>(a =>
        {
            a.Speed = OpponentSpeed;
            a.Acceleration = OpponentAcceleration;
            a.AngularSpeed = 30f;
            a.Width = BusModels.Width;
            a.Length = BusModels.Length;
            a.KeepDistance = 8f;
            a.BrakeAtDestination = false;
        });
        // Disabled in the design: the end of the countdown switches it on.
        bus.Add<WaypointWalker>(w =>
        {
            w.Enabled = false;
            w.Waypoints.AddRange(OpponentRoute(start));
            w.ArriveDistance = 6f;
        });
        return bus;
    }

    /// <summary>The path an autopilot drives in the race: the middle lane from the spawn point to just past the finish.</summary>
    public static List<Vector3> AutopilotPath()
    {
        var pts = new List<Vector3>();
        var offset = HighwayPlan.LaneOffset(PlayerLane);
        for (var s = StartStation; s < FinishStation + PastFinish; s += 10f) pts.Add(HighwayPlan.At(s, offset));
        pts.Add(HighwayPlan.At(FinishStation + PastFinish, offset));
        return pts;
    }
}
