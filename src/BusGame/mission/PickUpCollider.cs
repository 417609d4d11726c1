using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The pick-up point that ends an off-road level: the bus entering it is parked, its door opens, the waiting
/// passengers of the published stop walk in, and the level is completed 9 s after the arrival.
/// </summary>
public sealed class PickUpCollider : Script
{
    /// <summary>Camera object of the cut-scene; its children 0 and 1 are alternative set-ups chosen by level.</summary>
    public SceneObject? cutSceneCamera;

    // The original never disarms: a second entry (the bus rolling back in, or a second collider of it) would run
    // the cut-scene again and pay the level twice. The first entry settles the point.
    private bool _arrived;

    /// <summary>True once the bus has entered and the cut-scene has begun.</summary>
    public bool Arrived => _arrived;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != Finish.PlayerTag || _arrived) return;
        if (OffRoadManager.instance == null)
        {
            Log.Line($"{Object.Path}: the bus arrived but no OffRoadManager is running.");
            return;
        }
        _arrived = true;
        StartSequence(LaunchCinematic());
    }

    /// <summary>The pick-up's door table: "Bus 1", then "Bus 3", then "Bus 2".</summary>
    public static string? DoorState(string? busName) => BoardPassengersTrigger.BoardingDoorState(busName);

    private IEnumerator<Wait?> LaunchCinematic()
    {
        var m = OffRoadManager.instance!;
        var bus = m.spawnedBus;
        using (var steps = OffroadCutScene.Opening(this, m, cutSceneCamera, canvasFirst: false))
            while (steps.MoveNext()) yield return steps.Current;

        // 4. Door, horn, and the stop's passengers start walking.
        CutScene.OpenDoor(bus, DoorState(bus?.Name));
        m.EnableHorn();
        var stop = BusStop.instance;
        if (stop != null) stop.BoardAtBusStop();
        else Log.Line($"{Object.Path}: no bus stop is published; nobody boards.");
        yield return Wait.Game(1f);

        // 5. They walk in.
        m.DisableHorn();
        yield return Wait.Game(6f);

        // 6.
        CutScene.Fade(m.blackOverlay, CutScene.OverlayOn);
        m.LevelComplete();
    }
}

/// <summary>The opening the off-road pick-up and drop-off cut-scenes share.</summary>
internal static class OffroadCutScene
{
    /// <summary>
    /// Camera set-up by level; fade out and stop the bus (0.5 s); hold it on the marker (1 s); engine off, cut-scene
    /// camera, fade in (0.5 s). The drop-off hides the interface before the fade, the pick-up after it.
    /// </summary>
    public static IEnumerator<Wait?> Opening(Script point, OffRoadManager m, SceneObject? cutSceneCamera, bool canvasFirst)
    {
        var bus = m.spawnedBus;
        ChooseCamera(cutSceneCamera, BusGame.Prefs.SelectedLevel.Get(point.Prefs));
        if (canvasFirst) m.GameplayCanvasOff();
        CutScene.Fade(m.blackOverlay, CutScene.OverlayOn);
        CutScene.StopBus(bus);
        yield return Wait.Game(0.5f);

        if (!canvasFirst) m.GameplayCanvasOff();
        CutScene.HoldBody(bus, out _);
        CutScene.ParkOnMarker(bus, point.Object, point.Log);
        yield return Wait.Game(1f);

        CutScene.SetEngineRunning(bus, false);
        cutSceneCamera?.SetActive(true);
        CutScene.Fade(m.blackOverlay, CutScene.OverlayOff);
        yield return Wait.Game(0.5f);
    }

    /// <summary>Child 1 of the camera for levels 0, 3, 6, 9, 12; child 0 for 1, 4, 7, 10, 13; neither otherwise.</summary>
    public static int? CameraChild(int level) => level switch
    {
        0 or 3 or 6 or 9 or 12 => 1,
        1 or 4 or 7 or 10 or 13 => 0,
        _ => null,
    };

    private static void ChooseCamera(SceneObject? cutSceneCamera, int level)
    {
        if (cutSceneCamera == null || CameraChild(level) is not { } child) return;
        if (child < cutSceneCamera.ChildCount) cutSceneCamera.GetChild(child).SetActive(true);
        else cutSceneCamera.Engine.Log.Line($"{cutSceneCamera.Path} has no camera set-up {child}.");
    }
}
