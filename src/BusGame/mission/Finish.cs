using System.Globalization;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The finish trigger at the end of a driving-scene level. The player's bus entering it wins the level
/// (or the race, in mode 4); an opponent entering it loses the race. The race outcomes live in
/// Finish.RaceWin.cs and Finish.RaceLose.cs.
/// </summary>
public partial class Finish : Script
{
    public const string PlayerTag = "Player";
    public const string OpponentTag = "Opponent";

    /// <summary>Camera of the win cut-scene; inactive while driving, set in the level's design.</summary>
    public SceneObject? cutSceneCamera;

    // The first decisive entry settles the level: a second entry of the bus would pay again and log
    // the event again, and an opponent arriving after a win would put the fail menu over the win menu.
    private bool resultDecided;

    /// <summary>True once the bus or an opponent has reached the finish.</summary>
    public bool ResultDecided => resultDecided;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag == PlayerTag) PlayerArrived();
        else if (other.Tag == OpponentTag) OpponentArrived();
    }

    private void PlayerArrived()
    {
        if (resultDecided) return;
        var gm = GameplayManager.instance;
        if (gm == null)
        {
            Log.Line($"{Object.Path}: the bus reached the finish but no GameplayManager is running.");
            return;
        }
        resultDecided = true;

        SaveProgress(gm.currentLevel);

        var mode = BusGame.Prefs.SelectedMode.Get(Engine.Prefs);
        gm.DisableHorn();
        if (mode == Modes.Race)
        {
            StopOpponents(gm);
            StartSequence(MultiplayerWin());
        }
        else
        {
            StartSequence(LaunchCinematic());
        }
    }

    private void OpponentArrived()
    {
        if (resultDecided) return;
        var gm = GameplayManager.instance;
        if (gm == null) return;
        resultDecided = true;
        gm.DisableHorn();
        StopOpponents(gm);
        StartSequence(MultiplayerLose());
    }

    /// <summary>Writes the level-finished key, raises the unlock key and logs the level event of the mode.</summary>
    private void SaveProgress(int level)
    {
        var store = Engine.Prefs;
        var mode = BusGame.Prefs.SelectedMode.Get(store);
        var finished = BusGame.Prefs.LevelFinished(mode, level);
        var unlock = BusGame.Prefs.UnlockKey(mode);
        if (finished is not { } finishedKey || unlock is not { } unlockKey) return; // race and free drive keep no progress

        finishedKey.Set(store, 1);

        var unlocked = unlockKey.Get(store);
        if (level >= unlocked)
            unlockKey.Set(store, unlocked >= BusGame.Prefs.LastLevel ? BusGame.Prefs.LastLevel : unlocked + 1);

        var prefix = LevelEventPrefix(mode);
        var ads = AdsHandler.instance;
        if (prefix != null && ads != null)
            ads.LogEvent(prefix + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Analytics event prefix of a mode's level finish; off-road, race and free drive log none here.</summary>
    public static string? LevelEventPrefix(int mode) => mode switch
    {
        Modes.PickDrop => "city_lvlnum",
        Modes.Parking => "parking_lvlnum",
        Modes.Highway => "highway_lvlnum",
        _ => null,
    };

    /// <summary>Stops the navigation agents of the active ones among the first three opponents.</summary>
    private void StopOpponents(GameplayManager gm)
    {
        var opponents = gm.multiplayerOpponents;
        if (opponents.Count < 3) Log.Line($"{Object.Path}: the race lists {opponents.Count} opponents, not three.");
        for (var i = 0; i < 3 && i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o == null || !o.ActiveInHierarchy) continue;
            var agent = o.Get<NavAgent>() ?? o.GetInChildren<NavAgent>();
            if (agent != null) agent.IsStopped = true;
        }
    }

    /// <summary>The win cut-scene: park at the stop marker, open the door, drop two passengers, show the win menu.</summary>
    private IEnumerator<Wait?> LaunchCinematic()
    {
        var gm = GameplayManager.instance;
        if (gm == null) yield break;
        var bus = gm.spawnedBus;

        // 1-2. Fade out, take the bus from the player and park it on the stop marker.
        using (var steps = StopAndHold(gm, parkOnMarker: true))
            while (steps.MoveNext()) yield return steps.Current;

        // 3. Cut-scene camera and fade in.
        var mode = BusGame.Prefs.SelectedMode.Get(Engine.Prefs);
        CutScene.SetEngineRunning(bus, false);
        cutSceneCamera?.SetActive(true);
        if (mode != Modes.Parking)
        {
            var camera = cutSceneCamera?.Get<Camera>() ?? cutSceneCamera?.GetInChildren<Camera>();
            if (gm.mainCanvas != null && camera != null)
            {
                gm.mainCanvas.Mode = CanvasMode.ScreenCamera;
                gm.mainCanvas.Camera = camera;
            }
        }
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOff);
        yield return Wait.Game(0.5f);

        if (mode != Modes.Parking)
        {
            // 4. Door, by the bus's name (the finish's own table).
            CutScene.OpenDoor(bus, FinishDoorState(bus?.Name));
            yield return Wait.Game(1f);

            // 5. Two passengers step out.
            var stop = BusStop.instance;
            if (stop != null) stop.DropAtBusStop();
            else Log.Line($"{Object.Path}: no bus stop is published; nobody steps out at the finish.");
            yield return Wait.Game(2f);
        }

        // 6. The win menu and the reward.
        ShowWinMenu(gm, gm.currentLevel);
    }

    /// <summary>
    /// The opening every result shares: fade to black and take the bus from the player (0.5 s), then hide the
    /// driving interface and hold the bus under a heavy drag, on the stop marker if asked (1 s).
    /// </summary>
    private IEnumerator<Wait?> StopAndHold(GameplayManager gm, bool parkOnMarker)
    {
        var bus = gm.spawnedBus;
        gm.cityMap?.SetActive(false);
        gm.offroadMap?.SetActive(false);
        CutScene.Fade(gm.blackOverlay, CutScene.OverlayOn);
        CutScene.StopBus(bus);
        yield return Wait.Game(0.5f);

        gm.topUI?.SetActive(false);
        gm.controllerButtons?.SetActive(false);
        CutScene.HoldBody(bus, out _);
        if (parkOnMarker) CutScene.ParkOnMarker(bus, Object, Log);
        yield return Wait.Game(1f);
    }

    private void ShowWinMenu(GameplayManager gm, int level)
    {
        gm.MuteInGame();
        gm.BG?.SetActive(true);
        gm.winMenu?.SetActive(true);
        CutScene.Play(gm.winMenu, CutScene.MenuOn);

        var reward = 1000 * (level + 1);
        BusGame.Prefs.Coins.Add(Engine.Prefs, reward, Log);
        var half = (500 * (level + 1)).ToString(CultureInfo.InvariantCulture);
        SetText(gm.levelCashText, half);
        SetText(gm.earnedCashText, half);
        SetText(gm.totalCashText, reward.ToString(CultureInfo.InvariantCulture));

        GameplaySoundController.instance?.win?.Play();
        StartSequence(ShowLargeBanner());
    }

    /// <summary>The finish's door table: "Bus 1" opens "Bus 1 Door", "Bus 2" opens "Bus 2 Door".</summary>
    public static string? FinishDoorState(string? busName)
    {
        if (busName == null) return null;
        if (busName.Contains("Bus 1", StringComparison.Ordinal)) return "Bus 1 Door";
        if (busName.Contains("Bus 2", StringComparison.Ordinal)) return "Bus 2 Door";
        return null;
    }

    private IEnumerator<Wait?> ShowLargeBanner()
    {
        yield return Wait.Game(0.7f);
        AdsHandler.instance?.ShowRectBanner();
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }
}

/// <summary>The steps the cut-scenes of the finish, the stops and the drop-off points share.</summary>
internal static class CutScene
{
    public const string OverlayOn = "Overlay On";
    public const string OverlayOff = "Overlay Off";
    public const string MenuOn = "Menu On";
    /// <summary>Drag that holds a parked bus in place.</summary>
    public const float ParkedDrag = 500f;

    public static void Play(SceneObject? o, string state)
    {
        var anim = o?.Get<AnimationController>();
        if (anim != null) anim.Play(state);
        else o?.Engine.Log.Line($"{o.Path} has no animation controller to play '{state}'.");
    }

    public static void Fade(SceneObject? overlay, string state) => Play(overlay, state);

    public static RigidBody? Body(SceneObject? bus) => bus?.Get<RigidBody>() ?? bus?.GetInChildren<RigidBody>(includeInactive: true);

    public static VehicleController? Vehicle(SceneObject? bus) => bus?.Get<VehicleController>() ?? bus?.GetInChildren<VehicleController>(includeInactive: true);

    public static void StopBus(SceneObject? bus)
    {
        var script = bus?.Get<Bus>() ?? bus?.GetInChildren<Bus>(includeInactive: true);
        if (script != null) script.StopBus();
    }

    public static void StartBus(SceneObject? bus)
    {
        var script = bus?.Get<Bus>() ?? bus?.GetInChildren<Bus>(includeInactive: true);
        if (script != null) script.StartBus();
    }

    /// <summary>Puts the body to sleep under a heavy drag; <paramref name="previousDrag"/> is the drag it had.</summary>
    public static void HoldBody(SceneObject? bus, out float previousDrag)
    {
        previousDrag = 0f;
        var rb = Body(bus);
        if (rb == null) return;
        rb.Sleep();
        previousDrag = rb.Drag;
        rb.Drag = ParkedDrag;
    }

    /// <summary>Places the bus on the trigger's first child: the marker's x and z, the bus's own height, the marker's rotation.</summary>
    public static void ParkOnMarker(SceneObject? bus, SceneObject trigger, ILog log)
    {
        if (bus == null) return;
        if (trigger.ChildCount == 0)
        {
            log.Line($"{trigger.Path} has no stop marker; the bus stays where it stopped.");
            return;
        }
        var marker = trigger.GetChild(0).Transform;
        var p = marker.Position;
        bus.Transform.Rotation = marker.Rotation;
        bus.Transform.Position = new System.Numerics.Vector3(p.X, bus.Transform.Position.Y, p.Z);
    }

    public static void SetEngineRunning(SceneObject? bus, bool running)
    {
        var v = Vehicle(bus);
        if (v != null) v.EngineRunning = running;
    }

    /// <summary>Plays the door state on the first animation controller of the bus or its children; null plays nothing.</summary>
    public static void OpenDoor(SceneObject? bus, string? state)
    {
        if (bus == null || state == null) return;
        var anim = bus.GetInChildren<AnimationController>();
        if (anim != null) anim.Play(state);
        else bus.Engine.Log.Line($"{bus.Path} has no animation controller for '{state}'.");
    }
}
