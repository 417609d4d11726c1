/*
 * Drives a reference bus on a flat or tilted ground box and checks its speed, braking, reversing,
 * steering, stability and repeatability. Flat builds the scene, chooses whether the test or the
 * devices own the drive input, and lets the bus settle before returning a Rig. Tests then switch
 * the engine on where they need it, set Input, run the simulation and measure the bus. AfterFrame
 * callbacks record peaks and lows that the final state alone would miss.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Vehicle;

public class VehicleControllerTests
{
    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public SceneObject Bus = null!;
        public VehicleController V => Bus.Get<VehicleController>()!;
        public RigidBody Rb => Bus.Get<RigidBody>()!;
        /// <summary>
        /// This goes through Host, so it can be used only once StartScene has returned. Bus is
        /// already set while the scene is being built.
        /// </summary>
        public DriveInput Input => Host.Engine.GetSystem<DriveInput>();
    }

    private static Rig Flat(float slopeDeg = 0, bool external = true, Action<Scene>? more = null)
    {
        var rig = new Rig();
        var tilt = Rot.Euler(slopeDeg, 0, 0);
        rig.Host = new HeadlessHost().StartScene(s =>
        {
            // The box is 1 thick and its centre is moved 0.5 down before the tilt is applied, so
            // its top surface passes through the origin at any slope. The bus starts 0.05 above
            // that surface along the same tilted axis.
            var g = s.Create("Ground", Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
            g.Add<BoxCollider>(c => c.Size = new Vector3(3000, 1, 3000));
            rig.Bus = ReferenceVehicles.Bus(s, Vector3.Transform(new Vector3(0, 0.05f, 0), tilt), tilt);
            more?.Invoke(s);
        });
        // When true, keyboard and pointer no longer overwrite DriveInput, so the values a test
        // assigns stay in force from frame to frame.
        rig.Input.External = external;
        // The bus drops onto its wheels during this second. Positions taken afterwards as a
        // starting point do not include that fall.
        rig.Host.Run(1f);
        return rig;
    }

    [Fact]
    public void EngineOn_ReachesAndHoldsMaxSpeed_ThenStopsUnderTheBrake()
    {
        var r = Flat();
        r.V.EngineRunning = true;
        r.V.MaxSpeed = 60;
        r.Input.Throttle = 1;
        var top = 0f;
        r.Host.AfterFrame += () => top = Math.Max(top, r.V.Speed);
        r.Host.Run(30f);
        Assert.InRange(r.V.Speed, 58.5f, 60.5f);
        // The final speed alone would hide an overshoot on the way up, so the highest speed of the
        // whole run is checked against the limit as well.
        Assert.True(top < 61f, $"top {top}");
        Assert.True(r.Bus.Transform.Up.Y > 0.99f);

        r.Input.Throttle = 0;
        r.Input.Brake = 1;
        Assert.True(r.Host.RunUntil(() => r.V.ForwardSpeed < 0.5f, 6f));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutEngineOrControl_TheBusDoesNotDrive(bool engine, bool control)
    {
        var r = Flat();
        r.V.EngineRunning = engine;
        r.V.CanControl = control;
        var start = r.Bus.Transform.Position;
        r.Input.Throttle = 1;
        r.Host.Run(5f);
        Assert.True(Vector3.Distance(start, r.Bus.Transform.Position) < 0.2f);
        Assert.True(r.V.Speed < 1f);
    }

    [Fact]
    public void NotControllable_BrakesHoldAMovingBus()
    {
        var r = Flat();
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Host.Run(6f);
        Assert.True(r.V.Speed > 30f);
        // The throttle is still at 1 here, so the bus must both ignore it and brake by itself to
        // come to rest.
        r.V.CanControl = false;
        Assert.True(r.Host.RunUntil(() => r.V.Speed < 1f, 6f));
    }

    [Fact]
    public void Drag500_HoldsTheBusOnASlope_WhereItRollsWithoutIt()
    {
        var r = Flat(slopeDeg: 10);
        r.Rb.Drag = 500;
        var start = r.Bus.Transform.Position;
        r.Host.Run(5f);
        Assert.True(Vector3.Distance(start, r.Bus.Transform.Position) < 0.3f, $"moved {Vector3.Distance(start, r.Bus.Transform.Position)}");

        r.Rb.Drag = 0;
        // A body that has been held still can be asleep, and removing its drag need not wake it.
        // The explicit wake-up lets gravity act on it again.
        r.Rb.WakeUp();
        r.Host.Run(3f);
        Assert.True(Vector3.Distance(start, r.Bus.Transform.Position) > 1f);
    }

    [Fact]
    public void BrakeFromStandstill_Reverses_AndThrottleGoesForwardAgain()
    {
        var r = Flat();
        r.V.EngineRunning = true;
        var start = r.Bus.Transform.Position;
        r.Input.Brake = 1;
        r.Host.Run(4f);
        Assert.True(r.V.IsReversing);
        Assert.True(r.V.ForwardSpeed < -5f);
        // The displacement is projected on the bus's own forward axis, so a negative value means
        // that it really travelled backwards and did not just report a negative speed.
        Assert.True(Vector3.Dot(r.Bus.Transform.Position - start, r.Bus.Transform.Forward) < -3f);
        Assert.True(r.V.ForwardSpeed >= -r.V.MaxReverseSpeed - 1f);
        r.Input.Brake = 0;
        r.Input.Throttle = 1;
        r.Host.Run(5f);
        Assert.False(r.V.IsReversing);
        Assert.True(r.V.ForwardSpeed > 5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_TurnsTowardsTheSteeredSide_WithoutTipping(float steer)
    {
        var r = Flat();
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Host.Run(4f);
        // The heading is taken after the run-up, so any drift while gaining speed is not counted
        // as steering.
        var yaw0 = r.Bus.Transform.Yaw;
        r.Input.Throttle = 0.4f;
        r.Input.Steer = steer;
        var minUp = 1f;
        r.Host.AfterFrame += () => minUp = Math.Min(minUp, r.Bus.Transform.Up.Y);
        r.Host.Run(2f);
        var turned = r.Bus.Transform.Yaw - yaw0;
        // Positive steer turns right, which lowers the yaw; negative steer raises it. A steer of 1
        // must therefore give less than -10 degrees.
        Assert.True(steer > 0 ? turned < -10f : turned > 10f, $"turned {turned}");
        Assert.True(minUp > 0.95f, $"leaned to {minUp}");
    }

    [Fact]
    public void HardTurnAtSpeed_DoesNotFlipTheBus()
    {
        var r = Flat();
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Host.RunUntil(() => r.V.Speed > 50f, 20f);
        var minUp = 1f;
        r.Host.AfterFrame += () => minUp = Math.Min(minUp, r.Bus.Transform.Up.Y);
        r.Input.Steer = 1;
        r.Host.Run(1.5f);
        // Going straight from full right to full left swings the body from one side to the other.
        // The lowest Up.Y over both halves must stay above 0.9, a lean of about 26 degrees.
        r.Input.Steer = -1;
        r.Host.Run(1.5f);
        Assert.True(minUp > 0.9f, $"leaned to {minUp}");
    }

    [Fact]
    public void WheelVisuals_SpinAndSteer()
    {
        var r = Flat();
        var front = r.V.Wheels[0].Visual!;
        var rear = r.V.Wheels[2].Visual!;
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Input.Steer = 1;
        r.Host.Run(1.5f);
        // Taking out the bus's rotation leaves the wheel's rotation relative to the body, so the
        // turning of the bus itself does not affect the axle check.
        var local = Quaternion.Inverse(r.Bus.Transform.Rotation) * front.Transform.Rotation;
        var axle = Vector3.Transform(Vector3.UnitX, local); // spinning keeps the axle, steering right swings it back
        Assert.True(axle.Z > 0.1f, $"front axle {axle}");
        var rearLocal = Quaternion.Inverse(r.Bus.Transform.Rotation) * rear.Transform.Rotation;
        // A rear wheel that was never turned would keep the identity rotation, so a difference
        // shows that it spins. The height check below keeps its hub near its place on the body.
        Assert.NotEqual(Quaternion.Identity, rearLocal);
        Assert.InRange(r.Bus.Transform.InverseTransformPoint(rear.Transform.Position).Y, 0.3f, 0.7f);
    }

    [Fact]
    public void TwoRuns_WithTheSameInputs_EndInIdenticalPositions()
    {
        static (Vector3, Quaternion) Drive()
        {
            var r = Flat(more: s =>
            {
                for (var i = 0; i < 5; i++)
                {
                    // The cones stand across the lane ahead, X from -2 to 2 and Z from -40 to -52.
                    // As loose bodies of mass 20 they bring contacts into the comparison.
                    var cone = s.Create("Cone" + i, new Vector3(i - 2, 0.5f, -40 - 3 * i));
                    cone.Add<BoxCollider>(c => c.Size = new Vector3(0.5f, 1, 0.5f));
                    cone.Add<RigidBody>(rb => rb.Mass = 20);
                }
            });
            r.V.EngineRunning = true;
            for (var i = 0; i < 60 * 12; i++)
            {
                // Each cycle of 240 steps has throttle for 180, coasting for 20 and brake for 40.
                // The inputs depend only on the step number, so both runs receive exactly the same
                // sequence.
                r.Input.Throttle = i % 240 < 180 ? 1 : 0;
                r.Input.Brake = i % 240 >= 200 ? 1 : 0;
                r.Input.Steer = MathF.Sin(i * 0.02f);
                r.Host.Step();
            }
            return (r.Bus.Transform.Position, r.Bus.Transform.Rotation);
        }
        var a = Drive();
        var b = Drive();
        // The comparison has no tolerance: a difference in the last bit of a float fails the test.
        Assert.Equal(a.Item1, b.Item1);
        Assert.Equal(a.Item2, b.Item2);
    }

    [Fact]
    public void Keyboard_DrivesThePlayersBus_ThroughPlayerDriveInput()
    {
        var r = Flat(external: false);
        r.V.EngineRunning = true;
        var start = r.Bus.Transform.Position;
        r.Host.Input.SetKey(Key.W, true);
        r.Host.Run(3f);
        Assert.Equal(1f, r.Input.Throttle);
        Assert.True(Vector3.Dot(r.Bus.Transform.Position - start, r.Bus.Transform.Forward) > 3f);
        r.Host.Input.SetKey(Key.W, false);
        r.Host.Input.SetKey(Key.Left, true);
        r.Host.Step();
        // Keys are on/off steering, which the bus shapes into a gradual turn of its wheels.
        Assert.Equal(-1f, r.Input.SteerKeys);
        Assert.Equal(0f, r.Input.Steer);
        Assert.Equal(0f, r.Input.Throttle);
        r.Host.Run(1f);
        // After one frame the key shows only in SteerKeys. Given a second, the wheels must have
        // swung more than 5 degrees to the left, which is the negative side.
        Assert.True(r.V.SteerAngle < -5f, $"{r.V.SteerAngle}");
    }

    [Fact]
    public void VehicleDrivenByCode_IgnoresThePlayersInput()
    {
        var r = Flat();
        r.V.UsePlayerInput = false;
        r.V.EngineRunning = true;
        r.Input.Throttle = 1;
        r.Host.Run(2f);
        Assert.True(r.V.Speed < 1f);
        // This is the controller's own throttle, which takes effect because UsePlayerInput is off.
        // The shared input has been at 1 all along and moved nothing.
        r.V.Throttle = 1;
        r.Host.Run(2f);
        Assert.True(r.V.Speed > 5f);
    }
}
