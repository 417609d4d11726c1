using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A stop of the route. Its first child groups the waiting passengers. The most recently activated stop is
/// the published one: the next boarding sends its passengers walking.
/// </summary>
public class BusStop : Script
{
    public const string DoorTag = "Door";

    public static BusStop? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sends every passenger of the stop's first child group walking to the bus door, in child order.</summary>
    public void BoardAtBusStop()
    {
        if (Object.ChildCount == 0)
        {
            Log.Line($"{Object.Path} has no passenger group.");
            return;
        }
        var group = Object.GetChild(0);
        for (var i = 0; i < group.ChildCount; i++)
        {
            var passenger = group.GetChild(i).Get<Passenger>();
            if (passenger != null) passenger.BusArrived();
            else Log.Line($"{group.GetChild(i).Path} waits at the stop without a Passenger.");
        }
    }

    /// <summary>Two passengers step out of the bus door, 1 s apart.</summary>
    public void DropAtBusStop() => StartSequence(DropPassengers());

    private IEnumerator<Wait?> DropPassengers()
    {
        var templates = MissionScene.DropOffPassengers();
        if (templates == null || templates.Count < 2)
        {
            Log.Line($"{Object.Path}: the drop-off needs two passenger templates, found {templates?.Count ?? 0}.");
            yield break;
        }

        if (!SpawnAtDoor(templates[0])) yield break;
        yield return Wait.Game(1f);
        SpawnAtDoor(templates[1]);
    }

    private bool SpawnAtDoor(Template? template)
    {
        var door = Engine.FindWithTag(DoorTag);
        if (door == null || template == null)
        {
            Log.Line($"{Object.Path}: no {(door == null ? "active \"Door\" object" : "passenger template")} for the drop-off.");
            return false;
        }
        template.Spawn(Engine, door.Transform.Position, door.Transform.Rotation);
        return true;
    }
}

/// <summary>
/// The scene manager whose members a mission object uses: the off-road manager while the off-road scene runs
/// (modes 3 and 7), the level-play manager otherwise (it also runs a driving scene opened in mode 3, which has no
/// off-road manager). Only one of them exists at a time, each ending with its scene.
/// </summary>
internal static class MissionScene
{
    private static OffRoadManager? Offroad => OffRoadManager.instance;

    private static GameplayManager? Manager => GameplayManager.instance;

    public static SceneObject? SpawnedBus() => Offroad is { } o ? o.spawnedBus : Manager?.spawnedBus;

    public static List<Template>? DropOffPassengers() => Offroad is { } o ? o.dropOffPassengers : Manager?.dropOffPassengers;

    public static Transform? RespawnPoint() => Offroad is { } o ? o.respawnTransform : Manager?.respawnTransform;

    public static SceneObject? CoinsConfetti() => Offroad is { } o ? o.coinsConfetti : Manager?.coinsConfetti;
}
