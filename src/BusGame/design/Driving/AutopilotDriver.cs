using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Plays the driving scene by itself, for looking at the game rather than testing it: presses the start-engine
/// button when it shows, and puts an <see cref="Autopilot"/> on each bus the manager spawns, with the path of the
/// mode and level being played (city, parking, free drive, highway, race and the off-road levels). The off-road
/// free drive has no path and is left to the player.
/// </summary>
public sealed class AutopilotDriver : EngineSystem
{
    /// <summary>Times it pressed the start-engine button.</summary>
    public int StartsPressed { get; private set; }

    /// <summary>The bus it last put an autopilot on.</summary>
    public SceneObject? Driven { get; private set; }

    protected override void AfterLateUpdate()
    {
        var offroad = BusGame.OffRoadManager.instance;
        if (offroad != null && offroad.Object is { IsDestroyed: false })
        {
            try
            {
                PressStart(offroad.startEngineButton, offroad.StartEngine);
                var free = Prefs.SelectedMode.Get(Engine.Prefs) != Modes.Offroad;
                Drive(offroad.spawnedBus, free ? new List<Vector3>() : PathFor(Modes.Offroad, offroad.currentLevel));
            }
            catch (Exception e)
            {
                Engine.Log.Line($"Autopilot: {e.GetType().Name}: {e.Message}");
            }
            return;
        }
        var m = GameplayManager.instance;
        if (m == null || m.Object == null || m.Object.IsDestroyed) return;
        try
        {
            PressStart(m.startEngineButton, m.StartEngine);
            Drive(m);
        }
        catch (Exception e)
        {
            // Looking at the game must never stop it.
            Engine.Log.Line($"Autopilot: {e.GetType().Name}: {e.Message}");
        }
    }

    private void PressStart(SceneObject? start, Action startEngine)
    {
        if (start == null || start.IsDestroyed || !start.ActiveInHierarchy) return;
        var button = start.Get<Button>();
        if (button != null && !button.Press()) return;
        // A stand-in interface without the button's handler: start the engine the way the handler does.
        if (button == null) startEngine();
        StartsPressed++;
    }

    /// <summary>An off-road level's bus: driven once it stands active, along the level's own way.</summary>
    private void Drive(SceneObject? bus, List<Vector3> path)
    {
        if (bus == null || bus.IsDestroyed || !bus.ActiveInHierarchy || bus == Driven) return;
        Driven = bus;
        if (path.Count < 2) Engine.Log.Line("Autopilot: no path for the off-road free drive; the bus is left to the player.");
        else if (bus.Get<Autopilot>() == null) bus.Add<Autopilot>(a => a.Path = path);
    }

    private void Drive(GameplayManager m)
    {
        var bus = m.spawnedBus;
        if (bus == null || bus.IsDestroyed || bus == Driven) return;
        Driven = bus;
        if (bus.Get<Autopilot>() != null) return;
        var mode = Prefs.SelectedMode.Get(Engine.Prefs);
        var path = PathFor(mode, m.currentLevel);
        // The driving scene's off-road country lies away from the town.
        if (mode == Modes.Offroad) path = path.Select(p => p + DrivingSceneBuilder.OffroadOrigin).ToList();
        if (path.Count < 2)
        {
            Engine.Log.Line($"Autopilot: no path for mode {Prefs.SelectedMode.Get(Engine.Prefs)}, level {m.currentLevel}; the bus is left to the player.");
            return;
        }
        bus.Add<Autopilot>(a => a.Path = path);
    }

    /// <summary>The path driven in a mode's level; empty where the autopilot knows no way.</summary>
    public static List<Vector3> PathFor(int mode, int level) => mode switch
    {
        Modes.Highway => HighwayLevels.AutopilotPath(level),
        // Off-road levels as they lie in the off-road scene.
        Modes.Offroad => Offroad.OffroadLevelBuilder.AutopilotPath(level),
        Modes.Race => RaceSetup.AutopilotPath(),
        _ => CityLevels.AutopilotPath(mode, level),
    };
}
