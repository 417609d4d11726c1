using System.Globalization;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Driving;

/// <summary>How a keyboard drive ended, in plain values that cross between load contexts.</summary>
public sealed record PersonResult(bool Won, float Seconds, int KerbTouches, int PropTouches, string Touched, string Note)
{
    public string Encode() => string.Join('|', Won, Seconds.ToString(CultureInfo.InvariantCulture), KerbTouches, PropTouches, Touched, Note);

    public static PersonResult Decode(string s)
    {
        var p = s.Split('|', 6);
        return new PersonResult(bool.Parse(p[0]), float.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2]), int.Parse(p[3]), p[4], p[5]);
    }
}

/// <summary>
/// Plays one level of the real game with a <see cref="KeyboardDriver"/>: the driving scene opened the way the menu
/// opens it, the start-engine button clicked, then only W, S, A and D until the win menu shows.
/// </summary>
public static class PersonRun
{
    /// <summary>Frames of 1/30 s: the physics keeps its own fixed step; the driver's decisions stay 0.2 s apart.</summary>
    public const float FrameTime = 1f / 30f;

    public static PersonResult Isolated(int mode, int level, float maxSeconds = 900f) =>
        PersonResult.Decode(IsolatedGame.Invoke(typeof(PersonRun), nameof(Run), mode, level, maxSeconds));

    /// <summary>Called by reflection from <see cref="Isolated"/>.</summary>
    public static string Run(int mode, int level, float maxSeconds)
    {
        using var run = GameRun.Driving(mode, level, bus: 0, prefs: store =>
        {
            if (Prefs.UnlockKey(mode) is { } key) key.Set(store, level);
        });
        var host = run.Host;
        host.FrameTime = FrameTime;
        run.StartEngine();
        var start = run.Engine.Time.GameClock;
        var bus = run.Bus;
        var touches = bus.Add<TouchLog>();
        var driver = new KeyboardDriver(host, bus, AutopilotDriver.PathFor(mode, level));
        host.AfterFrame += driver.Tick;
        var won = host.RunUntil(() => run.Manager.winMenu.ActiveSelf || run.Manager.failMenu.ActiveSelf, maxSeconds);
        host.AfterFrame -= driver.Tick;
        driver.Release();
        won &= run.Manager.winMenu.ActiveSelf;
        var seconds = (float)(run.Engine.Time.GameClock - start);
        var v = bus.Get<VehicleController>()!;
        var note = $"at {bus.Transform.Position}, {driver.DistanceToGo:0} m to go, {v.Speed:0} km/h, control {v.CanControl}, "
            + $"second stop {Prefs.SecondStop.Get(run.Store)}, decisions {driver.Decisions} ({driver.SteeringDecisions} steering), errors {run.Engine.ErrorCount}";
        return new PersonResult(won, seconds, touches.Kerbs, touches.Props, touches.Describe(), note.Replace('|', '/')).Encode();
    }
}

/// <summary>
/// Counts what the bus touches besides the road: its body's contacts with anything but the ground, and wheels that
/// run up onto a pavement (a kerb).
/// </summary>
public sealed class TouchLog : Script
{
    private readonly Dictionary<string, int> _byName = new();
    private readonly HashSet<int> _onKerb = new();
    private VehicleController? _vehicle;

    public int Kerbs { get; private set; }
    public int Props { get; private set; }

    public string Describe() => string.Join(", ", _byName.OrderByDescending(p => p.Value).Select(p => $"{p.Key} ×{p.Value}")) + " [" + Where + "]";

    protected internal override void OnCreate() => _vehicle = Object.Get<VehicleController>();

    protected internal override void OnUpdate()
    {
        if (_vehicle == null) return;
        for (var i = 0; i < _vehicle.Wheels.Count; i++)
        {
            var under = _vehicle.WheelGround(i);
            var kerb = under != null && IsPavement(under.Object);
            if (kerb && _onKerb.Add(i))
            {
                Kerbs++;
                Count("kerb " + under!.Object.Name, i);
            }
            else if (!kerb) _onKerb.Remove(i);
        }
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Other;
        if (other.Name == "Ground" || other.Tag is "Traffic" or "Pedestrian") return;
        if (IsPavement(other)) Kerbs++;
        else Props++;
        Count(other.Name);
    }

    private static bool IsPavement(SceneObject o) => o.Name.StartsWith("Block ", StringComparison.Ordinal) || o.Name.Contains("Kerb", StringComparison.Ordinal);

    private void Count(string name, int wheel = -1)
    {
        _byName[name] = _byName.GetValueOrDefault(name) + 1;
        if (_where.Count < 12) _where.Add($"{name} w{wheel} at {Transform.Position.X:0},{Transform.Position.Z:0} {_vehicle?.ForwardSpeed:0}kmh steer {_vehicle?.SteerAngle:0}");
    }

    private readonly List<string> _where = new();
    public string Where => string.Join("; ", _where);
}
