/*
 * Checks that pointer input on the driving controls reaches the DriveInput system under three
 * control schemes. Build starts a headless scene, picks the scheme and steps once; each test then
 * places the pointer, steps the host and reads DriveInput. Pointer positions for buttons and the
 * wheel come from the widgets' laid-out screen rectangles, so a moved widget is still pressed
 * where it appears.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.DrivingUi;

/// <summary>The on-screen driving controls, pressed where they are drawn, feed the player's driving input.</summary>
public sealed class DrivingUiControlTests
{
    private static (DrivingUiHandles Ui, HeadlessHost Host) Build(ControlScheme scheme, int w = 1280, int h = 720)
    {
        DrivingUiHandles? ui = null;
        var host = new HeadlessHost();
        host.Input.SetScreenSize(new Vector2(w, h));
        host.StartScene(scene => ui = global::BusGame.Design.Driving.DrivingUi.Build(scene));
        // The scheme is chosen once the scene exists, and the frame after it runs before any test
        // reads a position or input.
        host.Engine.GetSystem<VehicleSettings>().SetControlScheme(scheme);
        host.Step();
        return (ui!, host);
    }

    private static Vector2 Center(HeadlessHost host, SceneObject o) => UILayout.ScreenRect(o, host.Input.ScreenSize).Center;

    [Theory]
    [InlineData("Gas", 1f, 0f, 0f)]
    [InlineData("Brake", 0f, 1f, 0f)]
    [InlineData("SteerLeft", 0f, 0f, -1f)]
    [InlineData("SteerRight", 0f, 0f, 1f)]
    public void TouchButtons_HeldWithThePointer_DriveTheBus(string which, float throttle, float brake, float steer)
    {
        var (ui, host) = Build(ControlScheme.TouchButtons);
        var b = ui.Buttons;
        var button = which switch { "Gas" => b.Gas, "Brake" => b.Brake, "SteerLeft" => b.SteerLeft, _ => b.SteerRight };
        var drive = host.Engine.GetSystem<DriveInput>();

        host.Input.SetPointer(Center(host, button.Object), true);
        host.Step(3);

        Assert.Equal(throttle, drive.Throttle);
        Assert.Equal(brake, drive.Brake);
        // The arrows are on/off like keys: the bus shapes them into a gradual turn.
        Assert.Equal(steer, drive.SteerKeys);
        host.Input.SetPointer(Center(host, button.Object), false);
        host.Step(2);
        // Steering is signed, so without Abs a left turn of -1 could cancel a throttle of 1 and
        // hide a stuck control.
        Assert.Equal(0f, drive.Throttle + drive.Brake + MathF.Abs(drive.Steer) + MathF.Abs(drive.SteerKeys));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void SteeringWheel_DraggedClockwiseWhereItIsDrawn_SteersRightAndTurnsItsPicture(int w, int h)
    {
        var (ui, host) = Build(ControlScheme.SteeringWheel, w, h);
        var rect = UILayout.ScreenRect(ui.SteeringWheel, host.Input.ScreenSize);
        var c = rect.Center;
        var r = rect.Width / 2 * 0.8f;

        // Screen y grows downwards, so this grabs the top of the wheel; the step registers the
        // grab before the pointer moves a quarter turn clockwise to the right side.
        host.Input.SetPointer(c - new Vector2(0, r), true);
        host.Step();
        host.Input.SetPointer(c + new Vector2(r, 0), true);
        host.Step(3);

        Assert.True(host.Engine.GetSystem<DriveInput>().Steer > 0.4f);
        var q = ui.SteeringWheel.Transform.LocalRotation;
        // Twice atan2(z, w) gives the rotation about z in radians; -1 is about -57 degrees, well
        // within the 90-degree drag.
        Assert.True(2f * MathF.Atan2(q.Z, q.W) < -1f, "the wheel picture turns clockwise on screen");
        Assert.Equal(rect, UILayout.ScreenRect(ui.SteeringWheel, host.Input.ScreenSize));
    }

    [Fact]
    public void Tilt_PointerRightOfTheCentre_SteersRight_AndTheTouchArrowsAreGone()
    {
        var (ui, host) = Build(ControlScheme.Tilt);

        // On the 1280-pixel screen this is 630 pixels right of the centre, and not pressed:
        // position alone must steer.
        host.Input.SetPointer(new Vector2(1270, 360), false);
        host.Step(2);

        Assert.Equal(1f, host.Engine.GetSystem<DriveInput>().Steer, 3);
        Assert.False(ui.Buttons.SteerLeft.IsActiveAndEnabled);
    }
}
