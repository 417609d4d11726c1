using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A boarding trigger of a two-stop route. The bus entering it is parked at the stop for a cut-scene in
/// which the passengers walk in; then the next leg of the route is switched on. The second trigger of the
/// route (named <see cref="SecondTriggerName"/>) boards nobody.
/// </summary>
public class BoardPassengersTrigger : Script
{
    public const string SecondTriggerName = "Board Passengers Trigger 2";

    public SceneObject? cutSceneCamera;
    /// <summary>The stop served on the first leg; its children 0 and 1 go off after the first boarding.</summary>
    public SceneObject? stop1;
    /// <summary>The final stop; switched on after the second boarding.</summary>
    public SceneObject? stop2;
    /// <summary>The intermediate stop ("Gas Station"); switched on after the first boarding.</summary>
    public SceneObject? stop3;
    public SceneObject? boardTrigger2;
    public SceneObject? finish;
    /// <summary>The bus's drag before the cut-scene, restored when control returns.</summary>
    public float orgDrag;

    // A second entry while the cut-scene runs would run the route switch twice and skip the second stop.
    private bool cutSceneRunning;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != Finish.PlayerTag || cutSceneRunning) return;
        if (GameplayManager.instance == null)
        {
            Log.Line($"{Object.Path}: the bus arrived but no GameplayManager is running.");
            return;
        }
        cutSceneRunning = true;
        StartSequence(LaunchCinematic());
    }

    protected override void OnDisable() => cutSceneRunning = false;

    private bool IsSecondTrigger => Object.Name == SecondTriggerName;

    /// <summary>The boarding cut-scene's door table (it differs from the finish's).</summary>
    public static string? BoardingDoorState(string? busName)
    {
        if (busName == null) return null;
        if (busName.Contains("Bus 1", StringComparison.Ordinal)) return "Bus 1 Door";
        if (busName.Contains("Bus 3", StringComparison.Ordinal)) return "Bus 2 Door";
        if (busName.Contains("Bus 2", StringComparison.Ordinal)) return "Bus 11 Door";
        return null;
    }

    private static bool IsRouteMode(int mode) => mode is Modes.PickDrop or Modes.Offroad or Modes.Highway;

    private IEnumerator<Wait?> LaunchCinematic()
    {
        var gm = GameplayManager.instance!;
        var bus = gm.spawnedBus;

        using (var steps = ParkAtStop(gm, bus))
            while (steps.MoveNext()) yield return steps.Current;
        using (var steps = Boarding(gm, bus))
            while (steps.MoveNext()) yield return steps.Current;

        // 7.
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOn);
        yield return Wait.Game(0.5f);

        ReturnControl(bus);
        yield return Wait.Game(1f);

        // 9.
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOff);
        yield return Wait.Game(0.5f);

        // 10. The interface comes back and the next leg is switched on.
        gm.topUI?.SetActive(true);
        gm.controllerButtons?.SetActive(true);
        gm.ShowMiniMap(true);
        SwitchToNextLeg();
        // Last: switching this object off ends this sequence, so nothing may follow it.
        cutSceneRunning = false;
        Object.SetActive(false);
    }

    /// <summary>Steps 1 to 3: fade out, take the bus from the player, park it at the stop, fade in on the cut-scene camera.</summary>
    private IEnumerator<Wait?> ParkAtStop(GameplayManager gm, SceneObject? bus)
    {
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOn);
        CutScene.StopBus(bus);
        yield return Wait.Game(0.5f);

        gm.topUI?.SetActive(false);
        gm.controllerButtons?.SetActive(false);
        gm.ShowMiniMap(false);
        CutScene.HoldBody(bus, out orgDrag);
        CutScene.ParkOnMarker(bus, Object, Log);
        yield return Wait.Game(1f);

        CutScene.SetEngineRunning(bus, false);
        cutSceneCamera?.SetActive(true);
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOff);
        yield return Wait.Game(0.5f);
    }

    /// <summary>
    /// Steps 4 to 6: door and horn; at the first stop its passengers walk in, at the intermediate stop it plays its
    /// own scene; then the horn stops while they walk.
    /// </summary>
    private IEnumerator<Wait?> Boarding(GameplayManager gm, SceneObject? bus)
    {
        if (!IsSecondTrigger) CutScene.OpenDoor(bus, BoardingDoorState(bus?.Name));
        gm.EnableHorn();
        if (IsSecondTrigger)
        {
            yield return Wait.Game(0.5f);
            CutScene.Play(stop3, "Gas Station");
            yield return Wait.Game(1f);
        }
        else
        {
            var stop = BusStop.instance;
            if (stop != null) stop.BoardAtBusStop();
            else Log.Line($"{Object.Path}: no bus stop is published; nobody boards.");
            yield return Wait.Game(1f);
        }

        gm.DisableHorn();
        yield return Wait.Game(6f);
    }

    /// <summary>Step 8: the bus is the player's again; the stop just served and its camera go off.</summary>
    private void ReturnControl(SceneObject? bus)
    {
        var mode = BusGame.Prefs.SelectedMode.Get(Engine.Prefs);
        var second = BusGame.Prefs.SecondStop.Get(Engine.Prefs);
        CutScene.Body(bus)?.WakeUp();
        CutScene.StartBus(bus);
        var rb = CutScene.Body(bus);
        if (rb != null) rb.Drag = orgDrag;
        CutScene.SetEngineRunning(bus, true);
        if (IsRouteMode(mode) && second == 1)
        {
            Child(stop3, 1)?.SetActive(false);
            cutSceneCamera?.SetActive(false);
        }
        else if (second == 0)
        {
            Child(stop1, 0)?.SetActive(false);
            Child(stop1, 1)?.SetActive(false);
            cutSceneCamera?.SetActive(false);
        }
    }

    /// <summary>The intermediate stop after the first boarding, the final stop and the finish after the second.</summary>
    private void SwitchToNextLeg()
    {
        var store = Engine.Prefs;
        var mode = BusGame.Prefs.SelectedMode.Get(store);
        var second = BusGame.Prefs.SecondStop.Get(store);
        if (IsRouteMode(mode) && second == 0)
        {
            stop3?.SetActive(true);
            boardTrigger2?.SetActive(true);
            BusGame.Prefs.SecondStop.Set(store, 1);
        }
        else if (second == 1)
        {
            stop2?.SetActive(true);
            finish?.SetActive(true);
            BusGame.Prefs.SecondStop.Set(store, 0);
        }
    }

    private SceneObject? Child(SceneObject? parent, int index)
    {
        if (parent == null) return null;
        if (index < parent.ChildCount) return parent.GetChild(index);
        Log.Line($"{parent.Path} has no child {index}.");
        return null;
    }
}
