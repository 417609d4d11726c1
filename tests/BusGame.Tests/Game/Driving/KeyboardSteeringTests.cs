using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Driving;

/// <summary>The game's buses on open ground, steered by keys pressed on the host's keyboard.</summary>
public class KeyboardSteeringTests
{
    private sealed record Rig(HeadlessHost Host, SceneObject Bus, VehicleController V)
    {
        /// <summary>
        /// Degrees, with 0 along -Z and positive clockwise towards +X: a forward of (1, 0, 0) gives
        /// 90. The result wraps at ±180, so compare two headings with Delta, not by plain
        /// subtraction.
        /// </summary>
        public float Heading
        {
            get
            {
                var f = Bus.Transform.Forward;
                return MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI;
            }
        }
    }

    private static Rig OnOpenGround(int bus)
    {
        SceneObject spawned = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            // The box is 1 m thick and centred at -0.5, which puts its top at height 0, just under
            // the bus's spawn height of 0.1.
            var g = s.Create("Ground", new Vector3(0, -0.5f, 0));
            g.Add<BoxCollider>(c => c.Size = new Vector3(4000, 1, 4000));
            spawned = BusTemplates.Make(bus).Spawn(s.Engine, new Vector3(0, 0.1f, 0), Quaternion.Identity);
        });
        // One second of simulation lets the bus drop onto its wheels before the engine is switched
        // on directly, without the game's start button.
        host.Run(1f);
        var v = spawned.Get<VehicleController>()!;
        v.EngineRunning = true;
        return new Rig(host, spawned, v);
    }

    /// <summary>Throttle with W up to the speed, then hold it there with taps as a driver would, straight ahead.</summary>
    private static void ReachSpeed(Rig r, float kmh)
    {
        r.Host.Input.SetKey(Key.W, true);
        Assert.True(r.Host.RunUntil(() => r.V.ForwardSpeed >= kmh, 30f), $"only {r.V.ForwardSpeed:0} km/h");
        // W is up from here on, so the bus coasts. A test that needs the speed kept up must press
        // W again, as the held-key turn does.
        r.Host.Input.SetKey(Key.W, false);
    }

    /// <summary>
    /// Signed turn from one heading to the other, taken the short way round. From 170 to -170 the
    /// plain difference is -340, and adding 360 gives 20, a turn to the right. One correction is
    /// enough because both headings lie within ±180.
    /// </summary>
    private static float Delta(float from, float to)
    {
        var d = to - from;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void HalfSecondTap_At30_IsALaneChange_NotATurn(int bus)
    {
        var r = OnOpenGround(bus);
        ReachSpeed(r, 30f);
        var start = r.Heading;
        var startPos = r.Bus.Transform.Position;
        var widest = 0f;
        // Sampled after each frame, since the largest swing may come in the middle of the run and
        // be partly gone by its end.
        r.Host.AfterFrame += () => widest = Math.Max(widest, MathF.Abs(Delta(start, r.Heading)));
        r.Host.Hold(Key.D, 0.5f);
        r.Host.Run(4f);
        // The bus was spawned unrotated, so its right-hand side is world +X and the X displacement
        // is the sideways shift.
        var sideways = Vector3.Dot(r.Bus.Transform.Position - startPos, Vector3.UnitX);
        // Well inside the 15° a tap may cost; a direct-angle tap used to cost about 13°.
        Assert.True(widest < 8f, $"bus {bus}: a 0.5 s tap at 30 km/h turned the bus {widest:0.0}°");
        Assert.True(widest > 1f, $"bus {bus}: a tap did not steer at all ({widest:0.0}°)");
        Assert.True(sideways > 0.3f, $"bus {bus}: the tap moved the bus {sideways:0.00} m to the right");
    }

    [Theory, InlineData(0), InlineData(3)]
    public void HeldKey_At30_IsAWideSteadyTurn(int bus)
    {
        var r = OnOpenGround(bus);
        ReachSpeed(r, 30f);
        var start = r.Heading;
        // W as a driver holds 30 km/h through the turn (held down, the bus would be at 50 by its end).
        r.Host.AfterFrame += () => r.Host.Input.SetKey(Key.W, r.V.ForwardSpeed < 30f);
        r.Host.Input.SetKey(Key.D, true);
        r.Host.Run(3f);
        var a = r.Heading;
        r.Host.Run(1f);
        var rate = Delta(a, r.Heading);
        r.Host.Input.ReleaseAll();
        var speed = r.V.ForwardSpeed / 3.6f;
        var radius = speed / (rate * MathF.PI / 180f);
        Assert.True(Delta(start, a) > 30f, $"bus {bus}: three seconds of D turned only {Delta(start, a):0}°");
        Assert.InRange(radius, 14f, 60f);
    }

    [Theory, InlineData(0), InlineData(2)]
    public void ReleasedKey_TheWheelCentresItself(int bus)
    {
        var r = OnOpenGround(bus);
        ReachSpeed(r, 20f);
        r.Host.Hold(Key.A, 1.5f);
        Assert.True(r.V.SteerAngle < -5f, $"held A gave {r.V.SteerAngle:0.0}°");
        r.Host.Run(1f);
        Assert.InRange(r.V.SteerAngle, -0.5f, 0.5f);
        // Compared exactly, so the key steering has to arrive at zero and not merely decay towards
        // it.
        Assert.Equal(0f, r.V.KeySteer);
    }

    [Fact]
    public void AtWalkingPace_HeldKeysReachTheirWholeLock_ForTightCorners()
    {
        var r = OnOpenGround(0);
        ReachSpeed(r, 8f);
        r.Host.Input.SetKey(Key.D, true);
        r.Host.Run(2f);
        // The keys' lock: a share of the wheel's (the stick reaches it all), still the old bus's whole lock or more.
        var keysLock = r.V.MaxSteerAngle * r.V.KeyLockShare;
        Assert.True(r.V.SteerAngle > keysLock * 0.95f && keysLock >= 34f, $"{r.V.SteerAngle:0.0}° of the keys' {keysLock:0}°");
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void ThreeTenthsTap_At30_IsAVisibleCorrection(int bus)
    {
        var (tap, _, _) = BusGame.Proving.BusProving.KeySteering(bus);
        // A visible few degrees (a tap of the old keys turned the bus about 1°), not a turn.
        Assert.InRange(tap, 1.8f, 5f);
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void SecondAndAFifthHold_At50_ChangesLane_WithoutLeavingTheRoad(int bus)
    {
        var (_, hold, sideways) = BusGame.Proving.BusProving.KeySteering(bus);
        // About a lane over by the time the wheel is back in the middle, heading off by a correctable angle.
        Assert.InRange(sideways, 2f, 4f);
        Assert.InRange(hold, 6f, 16f);
    }
}
