/*
 * Checks the on-screen driving controls and the cameras that follow or orbit a target. The control
 * tests put one control in a scene, set button or pointer state, step the host and read the result
 * from the DriveInput system, which the controls write to. Whether a control acts also depends on
 * the scheme chosen in VehicleSettings. The camera tests step in the same way and then read the
 * transform or camera values.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Vehicle;

public class ControlsAndCamerasTests
{
    [Fact]
    public void PedalControl_HeldButtons_DriveTheInput_InTheirScheme()
    {
        Button gas = null!, left = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var ui = s.Create("Controls");
            gas = ui.Create("Gas").Add<Button>();
            left = ui.Create("Left").Add<Button>();
            ui.Add<PedalControl>(p => { p.ThrottleButton = gas; p.SteerLeftButton = left; });
        });
        var input = host.Engine.GetSystem<DriveInput>();
        // The held flags are set by hand, with no canvas or pointer involved, so the test covers
        // only the way from button state to drive input. They stay set until the test clears them.
        gas.IsHeld = true;
        left.IsHeld = true;
        host.Step();
        Assert.Equal(1f, input.Throttle);
        Assert.Equal(-1f, input.SteerKeys); // the arrows steer as keys do

        host.Engine.GetSystem<VehicleSettings>().SetControlScheme(ControlScheme.Tilt);
        host.Step();
        Assert.Equal(1f, input.Throttle); // pedals serve every scheme
        gas.IsHeld = false;
        host.Step();
        Assert.Equal(0f, input.Throttle);
    }

    /// <summary>
    /// Steer is the distance from the screen's middle divided by half the width: (1280 - 640) / 640
    /// = 1 at the right edge, and -1 at the left. The last row puts the pointer at the same edge
    /// under another scheme and must get 0.
    /// </summary>
    [Theory]
    [InlineData(ControlScheme.Tilt, 1280f, 1f)]
    [InlineData(ControlScheme.Tilt, 640f, 0f)]
    [InlineData(ControlScheme.Tilt, 0f, -1f)]
    [InlineData(ControlScheme.TouchButtons, 1280f, 0f)]
    public void TiltSteering_SteersByThePointersOffsetFromTheCentre_OnlyInTilt(ControlScheme scheme, float x, float steer)
    {
        var host = new HeadlessHost().StartScene(s => s.Create("Tilt").Add<TiltSteering>());
        host.Engine.GetSystem<VehicleSettings>().ControlScheme = scheme;
        host.Input.SetPointer(new Vector2(x, 360), false);
        host.Step();
        Assert.Equal(steer, host.Engine.GetSystem<DriveInput>().Steer, 3);
    }

    [Fact]
    public void SteeringWheel_DragTurnsIt_AndItSpringsBack()
    {
        SteeringWheelControl wheel = null!;
        var host = new HeadlessHost().StartScene(s => wheel = s.Create("Wheel").Add<SteeringWheelControl>(w => { w.ScreenCenter = new Vector2(200, 500); w.Radius = 100; }));
        host.Engine.GetSystem<VehicleSettings>().ControlScheme = ControlScheme.SteeringWheel;
        // The grab point is 80 above the wheel's centre, since screen Y grows downwards, and the
        // drag ends 80 to its right. Both lie within the radius of 100, and the angle between them
        // is 90 degrees.
        host.Input.SetPointer(new Vector2(200, 420), true); // top of the wheel
        host.Step();
        host.Input.SetPointer(new Vector2(280, 500), true); // dragged a quarter turn clockwise
        host.Step(2);
        Assert.Equal(90f, wheel.WheelAngle, 1);
        Assert.True(host.Engine.GetSystem<DriveInput>().Steer > 0.4f);
        host.Input.SetPointer(new Vector2(280, 500), false);
        // After the release the wheel has one second to turn back, and it must stop at exactly
        // zero, without a remainder or an overshoot.
        host.Run(1f);
        Assert.Equal(0f, wheel.WheelAngle);
    }

    [Fact]
    public void ExternalDriveInput_IsNotOverwrittenByDevices()
    {
        var host = new HeadlessHost().StartScene(_ => { });
        var input = host.Engine.GetSystem<DriveInput>();
        host.Engine.GetSystem<PlayerDriveInput>();
        input.External = true;
        input.Throttle = 0.7f;
        // With External set, a held key may change neither the throttle written by the test nor
        // the brake.
        host.Input.SetKey(Key.S, true);
        host.Step();
        Assert.Equal(0.7f, input.Throttle);
        Assert.Equal(0f, input.Brake);
    }

    [Fact]
    public void DrivingCamera_FollowsBehind_AndNeverSitsInsideAWall()
    {
        SceneObject target = null!;
        DrivingCamera cam = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            target = s.Create("Bus", Vector3.Zero);
            cam = s.Create("Cam").Add<DrivingCamera>(c => { c.Distance = 13; c.Height = 5; });
            s.Create("Camera").Add<Camera>();
        });
        cam.SetTarget(target);
        host.Step();
        // The bus stands at the origin facing -Z, so 13 behind it is Z = +13. The dot product
        // below then checks that the camera looks towards the bus and not away from it.
        Assert.Equal(13f, cam.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(cam.Transform.Forward, target.Transform.Position - cam.Transform.Position) > 0);

        var wall = host.Scene.Create("Wall", new Vector3(0, 3, 8));
        wall.Add<BoxCollider>(c => c.Size = new Vector3(20, 10, 1));
        host.Step(2);
        // The wall is 1 thick and centred on Z = 8, so its near face is at 7.5. The camera has to
        // come in front of that face, although its set distance would put it at 13.
        Assert.True(cam.Transform.Position.Z < 7.5f, $"camera at {cam.Transform.Position}");
    }

    [Fact]
    public void MiniMap_HangsAboveItsTarget_OrthographicOnTheMiniMapLayer()
    {
        SceneObject target = null!;
        MiniMap map = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            target = s.Create("Bus", new Vector3(10, 0, -5), Rot.Yaw(90));
            map = s.Create("Map").Add<MiniMap>(m => { m.Height = 100; m.ViewSize = 60; });
        });
        map.Target = target;
        host.Step();
        Assert.Equal(new Vector3(10, 100, -5), map.Transform.Position);
        Assert.True(map.Transform.Forward.Y < -0.999f);
        // The test adds no Camera to this object, so the lookup works only because MiniMap brings
        // its own.
        var cam = map.Object.Get<Camera>()!;
        Assert.True(cam.Orthographic);
        Assert.Equal(60f, cam.OrthographicSize);
        Assert.True(cam.Draws("MiniMap"));
        Assert.False(cam.Draws("Default"));
    }

    [Fact]
    public void OrbitCameraControls_DragOrbits_WheelZooms_OnlyWhenEnabled()
    {
        OrbitCameraControls orbit = null!;
        var host = new HeadlessHost().StartScene(s => orbit = s.Create("MainCam").Add<OrbitCameraControls>(o => { o.Pivot = Vector3.Zero; o.Distance = 12; }));
        host.Step();
        // The pivot is the origin, so the length of the camera's position is its orbit distance.
        Assert.Equal(12f, orbit.Transform.Position.Length(), 2);
        var yaw = orbit.Yaw;
        host.Input.SetPointer(new Vector2(100, 100), true);
        // This frame only starts the drag at x = 100. The move of 100 pixels in the next frame is
        // what turns the camera.
        host.Step();
        host.Input.SetPointer(new Vector2(200, 100), true);
        host.Step();
        Assert.NotEqual(yaw, orbit.Yaw);
        host.Input.SetPointer(new Vector2(200, 100), false);
        host.Input.AddScroll(2);
        host.Step();
        // Two units of scroll take the distance from 12 to 9. The same scroll is sent again once
        // the control is disabled, and then the position must not change at all.
        Assert.Equal(9f, orbit.Distance, 2);

        orbit.Enabled = false;
        var pos = orbit.Transform.Position;
        host.Input.AddScroll(2);
        host.Step();
        Assert.Equal(pos, orbit.Transform.Position);
    }
}
