using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Models;
using BusGame.Design.Offroad;
using BusGame.Platform;

namespace BusGame.Proving;

/// <summary>What one bus does on the proving ground (flat ground or an even slope), as a bus maker states it.</summary>
public sealed record BusFigures
{
    public int Bus { get; init; }
    /// <summary>Radius of the circle the outer front corner draws at full lock at walking pace, m.</summary>
    public float TurnRadius { get; init; }
    /// <summary>Mean fully developed deceleration of the service brake from 50 km/h, m/s².</summary>
    public float BrakeDecel { get; init; }
    /// <summary>Highest sideways acceleration held on a 40 m circle, g.</summary>
    public float CorneringLimit { get; init; }
    /// <summary>Body lean at 0.4 g, degrees.</summary>
    public float RollAt04 { get; init; }
    /// <summary>How the limit came: "slides", "lifts a wheel", "tips" or "holds" (nothing gave up to the top of the test).</summary>
    public string LimitKind { get; init; } = "";
    /// <summary>Speed held on a 10 % climb with the throttle down, km/h.</summary>
    public float Climb10 { get; init; }
    /// <summary>Speed 20 s after a standing start on 16 %, km/h, and the roll-back before it pulled away, m.</summary>
    public float Start16 { get; init; }
    public float Start16RollBack { get; init; }
    /// <summary>The same on the steepest grade of any level's route.</summary>
    public float StartSteepest { get; init; }
    public float StartSteepestRollBack { get; init; }
    /// <summary>Highest speed on the flat, km/h.</summary>
    public float TopSpeed { get; init; }
    /// <summary>Seconds from standstill to 50 km/h on the flat.</summary>
    public float ZeroTo50 { get; init; }
    /// <summary>How fast a standing bus creeps with the handbrake on 20 %, cm/s.</summary>
    public float HandbrakeCreep20 { get; init; }
    /// <summary>Heading change of a 0.3 s steering key tap at 30 km/h, degrees.</summary>
    public float Tap30 { get; init; }
    /// <summary>Heading change and sideways move (when the wheel is back in the middle) of a 1.2 s key hold at 50 km/h.</summary>
    public float Hold50 { get; init; }
    public float Hold50Sideways { get; init; }
}

/// <summary>
/// Measures a bus template headless, through the same keyboard and gamepad inputs a player uses: turning
/// circle, brakes, cornering, hills, top speed, the handbrake and key steering. The bench's "bus-figures" prints
/// the table; the garage's bars are checked against it.
/// </summary>
public static class BusProving
{
    private const float Dt = 1f / 60f;

    /// <summary>A bus on an even plane rising by <paramref name="grade"/> (rise over run) towards the bus's forward.</summary>
    public sealed class Ground
    {
        public HeadlessHost Host { get; }
        public SceneObject Bus { get; }
        public VehicleController V { get; }
        public RigidBody Body => Bus.Get<RigidBody>()!;
        public InputState Input => Host.Input;
        public Quaternion Tilt { get; }

        public Ground(int bus, float grade = 0f, bool settleOnHandbrake = false)
        {
            Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(grade));
            SceneObject spawned = null!;
            var tilt = Tilt;
            Host = new HeadlessHost(frameTime: Dt).StartScene(s =>
            {
                var g = s.Create("Ground", Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
                g.Add<BoxCollider>(c => { c.Size = new Vector3(4000, 1, 4000); c.Friction = 1f; });
                // Start near one end of a slope, so a long climb stays on it.
                var at = new Vector3(0, 0.1f, 1900f);
                spawned = BusTemplates.Make(bus).Spawn(s.Engine, Vector3.Transform(at, tilt), tilt);
            });
            Bus = spawned;
            V = spawned.Get<VehicleController>()!;
            if (settleOnHandbrake) Input.SetKey(Key.Space, true);
            Host.Run(1.5f);
            V.EngineRunning = true;
        }

        public Vector3 Position => Bus.Transform.Position;
        public float Heading
        {
            get
            {
                var f = Bus.Transform.Forward;
                return MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI;
            }
        }

        /// <summary>Distance travelled up the slope (along the bus's starting forward).</summary>
        public float Along(Vector3 from) => Vector3.Dot(Position - from, Vector3.Transform(-Vector3.UnitZ, Tilt));

        public void Pad(float steer, float throttle, float brake) =>
            Input.SetGamepad(true, new Vector2(Math.Clamp(steer, -1f, 1f), 0), Vector2.Zero, Math.Clamp(brake, 0f, 1f), Math.Clamp(throttle, 0f, 1f));

        public void Step() => Host.Step();

        /// <summary>Throttle (keys) up to the speed on the flat, straight.</summary>
        public bool ReachSpeed(float kmh, float maxSeconds = 40f)
        {
            Input.SetKey(Key.W, true);
            var ok = Host.RunUntil(() => V.ForwardSpeed >= kmh, maxSeconds);
            Input.SetKey(Key.W, false);
            return ok;
        }
    }

    public static BusFigures Measure(int bus)
    {
        var steepest = SteepestLevelGrade();
        var (start16, back16) = HillStart(bus, 0.16f);
        var (startMax, backMax) = HillStart(bus, steepest);
        var (limit, roll, kind) = Cornering(bus);
        var (tap, hold, side) = KeySteering(bus);
        var (top, zeroTo50) = TopSpeed(bus);
        return new BusFigures
        {
            Bus = bus,
            TurnRadius = TurnRadius(bus),
            BrakeDecel = BrakeDecel(bus),
            CorneringLimit = limit,
            RollAt04 = roll,
            LimitKind = kind,
            Climb10 = Climb(bus, 0.10f),
            Start16 = start16,
            Start16RollBack = back16,
            StartSteepest = startMax,
            StartSteepestRollBack = backMax,
            TopSpeed = top,
            ZeroTo50 = zeroTo50,
            HandbrakeCreep20 = HandbrakeCreep(bus, 0.20f),
            Tap30 = tap,
            Hold50 = hold,
            Hold50Sideways = side,
        };
    }

    /// <summary>Outer front corner's circle at full lock (stick right, walking pace), least-squares fit over 30 s.</summary>
    public static float TurnRadius(int bus)
    {
        var g = new Ground(bus);
        var corner = new Vector3(-BusModels.Width / 2f, 0.5f, -BusModels.Length / 2f);
        var points = new List<Vector2>();
        for (var i = 0; i < 40 * 60; i++)
        {
            g.Pad(1f, g.V.ForwardSpeed < 5f ? 0.5f : 0f, 0f);
            g.Step();
            if (i < 10 * 60) continue;
            var p = g.Bus.Transform.TransformPoint(corner);
            points.Add(new Vector2(p.X, p.Z));
        }
        return FitCircle(points).Radius;
    }

    /// <summary>Full service brake (S) from 50 km/h: the mean fully developed deceleration between 80 % and 10 % of the start speed.</summary>
    public static float BrakeDecel(int bus)
    {
        var g = new Ground(bus);
        if (!g.ReachSpeed(50f)) return 0;
        var v0 = g.V.ForwardSpeed;
        var start = g.Position;
        float? sb = null, se = null;
        g.Input.SetKey(Key.S, true);
        for (var i = 0; i < 20 * 60 && se == null; i++)
        {
            g.Step();
            var v = g.V.ForwardSpeed;
            var s = Vector3.Distance(start, g.Position);
            if (sb == null && v <= 0.8f * v0) sb = s;
            if (v <= 0.1f * v0) se = s;
        }
        g.Input.SetKey(Key.S, false);
        if (sb == null || se == null || se <= sb) return 0;
        var vb = 0.8f * v0;
        var ve = 0.1f * v0;
        return (vb * vb - ve * ve) / (25.92f * (se.Value - sb.Value));
    }

    /// <summary>
    /// A 40 m circle, driven with the stick and the triggers, its speed raised by 0.5 km/h a second from 20 km/h:
    /// the highest sideways acceleration held, the lean at 0.4 g and what gave up first.
    /// </summary>
    public static (float LimitG, float RollAt04, string Kind) Cornering(int bus)
    {
        const float radius = 40f;
        var g = new Ground(bus);
        var centre = new Vector2(radius, 1900f); // turning right from the origin, heading -Z
        float stick = 0.2f, wanted = 20f, best = 0f, roll04 = float.NaN;
        var kind = "holds";
        var aSmooth = 0f;
        var wheels = g.V.Wheels.Count;
        var lifted = 0f;
        for (var i = 0; i < 140 * 60; i++)
        {
            var p = g.Position;
            var flat = new Vector2(p.X, p.Z);
            var err = Vector2.Distance(flat, centre) - radius; // > 0: outside the circle
            var v = g.V.ForwardSpeed;
            // Turning right is clockwise seen from above: a negative angular velocity about up.
            var yawRate = -g.Body.AngularVelocity.Y;
            var aLat = MathF.Abs(v / 3.6f * yawRate) / 9.81f;
            aSmooth += (aLat - aSmooth) * 0.05f;

            // Curvature asked: the circle's, corrected for the distance off it and the heading out of it (a
            // critically damped pull back); the stick follows the curvature asked by integration.
            var fwd = g.Bus.Transform.Forward;
            var fwdFlat = Vector2.Normalize(new Vector2(fwd.X, fwd.Z));
            var outward = Vector2.Normalize(flat - centre);
            var vs = Math.Max(3f, v / 3.6f);
            var want = 1f / radius + 0.25f / (vs * vs) * err + 1f / vs * Vector2.Dot(fwdFlat, outward);
            var have = v > 1f ? yawRate / (v / 3.6f) : want;
            stick = Math.Clamp(stick + (want - have) * 30f * Dt, -1f, 1f);
            if (i > 5 * 60) wanted = Math.Min(90f, wanted + 0.5f * Dt);
            var throttle = Math.Clamp((wanted - v) * 0.4f, 0f, 1f);
            g.Pad(stick, throttle, 0f);
            g.Step();

            if (i < 8 * 60) continue;
            var up = g.Bus.Transform.Up;
            var right = g.Bus.Transform.Right;
            var rightFlat = Vector3.Normalize(new Vector3(right.X, 0, right.Z));
            var lean = MathF.Asin(Math.Clamp(Vector3.Dot(up, rightFlat), -1f, 1f)) * 180f / MathF.PI;
            if (float.IsNaN(roll04) && aSmooth >= 0.4f) roll04 = MathF.Abs(lean);
            if (up.Y < 0.7f) { kind = "tips"; break; }
            lifted = g.V.GroundedWheels < wheels ? lifted + Dt : 0f;
            if (MathF.Abs(err) < 3f) best = Math.Max(best, aSmooth);
            if (lifted > 0.3f) { kind = "lifts a wheel"; break; }
            if (err > 6f) { kind = "slides"; break; }
        }
        return (best, float.IsNaN(roll04) ? 0f : roll04, kind);
    }

    /// <summary>Throttle held on a long even climb from standstill: the speed it settles at, km/h.</summary>
    public static float Climb(int bus, float grade)
    {
        var g = new Ground(bus, grade, settleOnHandbrake: true);
        g.Input.SetKey(Key.Space, false);
        g.Input.SetKey(Key.W, true);
        var samples = new List<float>();
        for (var i = 0; i < 80 * 60; i++)
        {
            g.Step();
            if (i >= 70 * 60) samples.Add(g.V.ForwardSpeed);
        }
        return samples.Average();
    }

    /// <summary>Standing on the handbrake on a slope, then W as the handbrake lets go: speed after 20 s and the roll-back, m.</summary>
    public static (float Speed, float RollBack) HillStart(int bus, float grade)
    {
        var g = new Ground(bus, grade, settleOnHandbrake: true);
        var start = g.Position;
        g.Input.SetKey(Key.Space, false);
        g.Input.SetKey(Key.W, true);
        var back = 0f;
        for (var i = 0; i < 20 * 60; i++)
        {
            g.Step();
            back = Math.Max(back, -g.Along(start));
        }
        // A jump (the stuck recovery moving the bus) is no start.
        var moved = g.Along(start);
        var speed = moved > 400f ? 0f : Math.Max(0f, g.V.ForwardSpeed);
        return (speed, back);
    }

    /// <summary>Top speed on the flat after a minute and a half of throttle, and the time to 50 km/h.</summary>
    public static (float Top, float ZeroTo50) TopSpeed(int bus)
    {
        var g = new Ground(bus);
        g.Input.SetKey(Key.W, true);
        float top = 0, t50 = float.NaN;
        for (var i = 0; i < 90 * 60; i++)
        {
            g.Step();
            if (g.V.GroundedWheels == g.V.Wheels.Count) top = Math.Max(top, g.V.ForwardSpeed);
            if (float.IsNaN(t50) && g.V.ForwardSpeed >= 50f) t50 = (i + 1) * Dt;
        }
        return (top, float.IsNaN(t50) ? 99f : t50);
    }

    /// <summary>A bus stood on the handbrake (engine running, no pedal) on a slope: how fast it creeps, cm/s over 10 s.</summary>
    public static float HandbrakeCreep(int bus, float grade)
    {
        var g = new Ground(bus, grade, settleOnHandbrake: true);
        g.Host.Run(2f);
        var from = g.Position;
        g.Host.Run(10f);
        return Vector3.Distance(from, g.Position) / 10f * 100f;
    }

    /// <summary>A 0.3 s tap of D at 30 km/h, and a 1.2 s hold at 50 km/h: heading changes, degrees, and the hold's sideways move, m.</summary>
    public static (float Tap30, float Hold50, float Hold50Sideways) KeySteering(int bus)
    {
        var g = new Ground(bus);
        g.ReachSpeed(30f);
        var h0 = g.Heading;
        g.Host.Hold(Key.D, 0.3f);
        g.Host.Run(2f);
        var tap = MathF.Abs(Delta(h0, g.Heading));

        var h = new Ground(bus);
        h.ReachSpeed(50f);
        var start = h.Position;
        var side0 = h.Bus.Transform.Right;
        var h1 = h.Heading;
        h.Host.Hold(Key.D, 1.2f);
        h.Host.RunUntil(() => MathF.Abs(h.V.SteerAngle) < 0.2f, 3f);
        var hold = MathF.Abs(Delta(h1, h.Heading));
        var sideways = Vector3.Dot(h.Position - start, new Vector3(side0.X, 0, side0.Z));
        return (tap, hold, sideways);
    }

    /// <summary>The steepest grade of any level's route, over 20 m, a bus length and a half (the off-road tracks; the city is flat).</summary>
    public static float SteepestLevelGrade(int span = 20, int onlyLevel = -1)
    {
        var t = OffroadTerrain.Shared;
        var steepest = 0f;
        for (var level = 0; level < OffroadLevels.Levels.Count; level++)
        {
            if (onlyLevel >= 0 && level != onlyLevel) continue;
            var route = OffroadLevels.PlanRoute(level);
            // Points along the route every metre.
            var pts = new List<Vector2>();
            for (var i = 0; i + 1 < route.Count; i++)
            {
                var a = route[i];
                var b = route[i + 1];
                var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
                for (var k = 0; k < n; k++) pts.Add(Vector2.Lerp(a, b, k / (float)n));
            }
            for (var i = 0; i + span < pts.Count; i++)
            {
                var run = Vector2.Distance(pts[i], pts[i + span]);
                if (run < 5f) continue;
                var rise = MathF.Abs(t.SurfaceHeight(pts[i + span].X, pts[i + span].Y) - t.SurfaceHeight(pts[i].X, pts[i].Y));
                steepest = Math.Max(steepest, rise / run);
            }
        }
        return steepest;
    }

    private static float Delta(float from, float to)
    {
        var d = to - from;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>Least-squares circle through points (the algebraic fit).</summary>
    public static (Vector2 Centre, float Radius) FitCircle(IReadOnlyList<Vector2> pts)
    {
        double mx = 0, my = 0;
        foreach (var p in pts) { mx += p.X; my += p.Y; }
        mx /= pts.Count;
        my /= pts.Count;
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var p in pts)
        {
            var u = p.X - mx;
            var v = p.Y - my;
            suu += u * u; svv += v * v; suv += u * v;
            suuu += u * u * u; svvv += v * v * v; suvv += u * v * v; svuu += v * u * u;
        }
        var det = suu * svv - suv * suv;
        if (Math.Abs(det) < 1e-9) return (new Vector2((float)mx, (float)my), 0f);
        var bu = 0.5 * (suuu + suvv);
        var bv = 0.5 * (svvv + svuu);
        var uc = (bu * svv - bv * suv) / det;
        var vc = (suu * bv - suv * bu) / det;
        var r = Math.Sqrt(uc * uc + vc * vc + (suu + svv) / pts.Count);
        return (new Vector2((float)(uc + mx), (float)(vc + my)), (float)r);
    }
}
