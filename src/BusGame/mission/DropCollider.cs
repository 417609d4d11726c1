using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The drop-off point that ends an off-road level: the bus entering it is parked, its door opens, two passengers
/// step out and walk to the "Drop Off Point", and the level is completed 5 s after the arrival.
/// </summary>
public sealed class DropCollider : Script
{
    /// <summary>Camera object of the cut-scene; its children 0 and 1 are alternative set-ups chosen by level.</summary>
    public SceneObject? cutSceneCamera;

    // As with the pick-up: the first entry settles the point, so the level is paid once.
    private bool _arrived;

    public bool Arrived => _arrived;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != Finish.PlayerTag || _arrived) return;
        var m = OffRoadManager.instance;
        if (m == null)
        {
            Log.Line($"{Object.Path}: the bus arrived but no OffRoadManager is running.");
            return;
        }
        _arrived = true;
        m.DisableHorn();
        StartSequence(LaunchCinematic());
    }

    /// <summary>The drop-off's door table: "Bus 1", then "Bus 2", then "Bus 3" (which opens "Bus 2 Door").</summary>
    public static string? DoorState(string? busName) =>
        Finish.FinishDoorState(busName) ?? (busName?.Contains("Bus 3", StringComparison.Ordinal) == true ? "Bus 2 Door" : null);

    private IEnumerator<Wait?> LaunchCinematic()
    {
        var m = OffRoadManager.instance!;
        var bus = m.spawnedBus;
        using (var steps = OffroadCutScene.Opening(this, m, cutSceneCamera, canvasFirst: true))
            while (steps.MoveNext()) yield return steps.Current;

        // 4. Door.
        CutScene.OpenDoor(bus, DoorState(bus?.Name));
        yield return Wait.Game(1f);

        // 5. Two passengers step out, 1 s apart.
        var stop = BusStop.instance;
        if (stop != null) stop.DropAtBusStop();
        else Log.Line($"{Object.Path}: no bus stop is published; nobody steps out.");
        yield return Wait.Game(2f);

        // 6. The win, paid once.
        GameplaySoundController.instance?.win?.Play();
        CutScene.Fade(m.blackOverlay, CutScene.OverlayOn);
        m.LevelComplete();
    }
}
