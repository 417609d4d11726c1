using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levels;

/// <summary>What an autopilot drive ended with, in plain numbers that cross between load contexts.</summary>
public sealed record DriveResult(bool Won, int Coins, int CoinsTaken, int Finished, int Unlocked, int SecondStop, float GameSeconds, string Note)
{
    public string Encode() => string.Join('|', Won, Coins, CoinsTaken, Finished, Unlocked, SecondStop, GameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), Note);

    public static DriveResult Decode(string s)
    {
        var p = s.Split('|', 8);
        return new DriveResult(bool.Parse(p[0]), int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4]), int.Parse(p[5]),
            float.Parse(p[6], System.Globalization.CultureInfo.InvariantCulture), p[7]);
    }
}

/// <summary>
/// Runs one autopilot drive. The game's published instances are statics, so drives that should run side by side
/// each get a fresh copy of the game's assemblies in their own load context (<see cref="Isolated"/>).
/// </summary>
public static class AutopilotRun
{
    /// <summary>Drive a level in this load context and report. Called by reflection from <see cref="Isolated"/>.</summary>
    public static string Run(int mode, int level, bool skipStops)
    {
        using var s = DrivingScene.Start(CityScene.Options(mode, level, bus: level % 4, prefs: store =>
        {
            // The level played is the highest unlocked one, so its win unlocks the next.
            if (Prefs.UnlockKey(mode) is { } key) key.Set(store, level);
        }));
        var before = s.Bus!.Transform.Position;
        var path = skipStops ? PathPastFirstStop(level) : BusGame.Design.Driving.CityLevels.AutopilotPath(mode, level);
        var coinsAtStart = s.Engine.Scenes.Current.Roots.Sum(r => r.GetAllInChildren<SphereCollider>().Count(c => c.Object.Tag == CoinCollecting.CoinTag));
        var pilot = CityScene.Drive(s, path, maxSeconds: 600f);
        var coinsLeft = s.Engine.Scenes.Current.Roots.Sum(r => r.GetAllInChildren<SphereCollider>().Count(c => c.Object.Tag == CoinCollecting.CoinTag));
        var finishedKey = Prefs.LevelFinished(mode, level);
        var unlockKey = Prefs.UnlockKey(mode);
        var note = $"pos {s.Bus.Transform.Position} from {before}, segment {pilot.Segment}/{path.Count}, to go {pilot.DistanceToGo:0}, errors {s.Engine.ErrorCount}";
        var r = new DriveResult(
            s.Manager.winMenu.ActiveSelf,
            Prefs.Coins.Get(s.Store),
            coinsAtStart - coinsLeft,
            finishedKey is { } f ? f.Get(s.Store) : -1,
            unlockKey is { } u ? u.Get(s.Store) : -1,
            Prefs.SecondStop.Get(s.Store),
            (float)s.Engine.Time.GameClock,
            note);
        return r.Encode();
    }

    /// <summary>
    /// The pick-and-drop route, but overtaking the first stop in the other lane, so the bus never enters its
    /// boarding trigger; it then drives the rest of the route to the finish's place as usual.
    /// </summary>
    public static List<System.Numerics.Vector3> PathPastFirstStop(int level)
    {
        var route = BusGame.Design.Levels.PickDropRoutes.Levels[level];
        var path = BusGame.Design.Driving.CityLevels.RoutePath(route);
        var stop = route.StopPosition(route.FirstStop);
        var dir = route.StopDirection(route.FirstStop);
        var across = -BusGame.Design.Levels.CityPlan.RightOf(dir) * (2 * BusGame.Design.Levels.CityPlan.LaneOffset);
        var detour = new[] { stop - dir * 22f, stop - dir * 10f + across, stop + dir * 12f + across, stop + dir * 24f };
        // Into the stretch of the path that holds the stop.
        for (var i = 0; i < path.Count - 1; i++)
        {
            var a = path[i];
            var d = path[i + 1] - a;
            var t = Math.Clamp(System.Numerics.Vector3.Dot(stop - a, d) / d.LengthSquared(), 0f, 1f);
            if (System.Numerics.Vector3.Distance(a + d * t, stop) > 1f) continue;
            path.InsertRange(i + 1, detour);
            break;
        }
        return path;
    }

    /// <summary>Drive a level in a fresh load context of its own, so several can run at once.</summary>
    public static DriveResult Isolated(int mode, int level, bool skipStops = false) =>
        DriveResult.Decode(IsolatedGame.Invoke(typeof(AutopilotRun), nameof(Run), mode, level, skipStops));
}
