/*
 * Drives the speed dial through a headless host and reads back its number, its gear letter and its
 * opacity. The first test builds the driving interface alone and writes speeds into its text by
 * hand; the other two start a whole driving run with the engine on, so the dial follows the bus
 * and the scene. A frame has to pass between a change and the reading of its result, which is why
 * steps stand before the assertions.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Layout;

/// <summary>The speedometer of the real driving interface: steady at rest, "R" when backing up, gone with the controls.</summary>
[Collection("Scene")]
public class HudLayoutTests
{
    [Fact]
    public void Speedometer_AtRest_ReadsASteadyZero_AndMovesOnlyByWholeSteps()
    {
        var host = new HeadlessHost();
        DrivingUiHandles ui = null!;
        host.StartScene(s => ui = global::BusGame.Design.Driving.DrivingUi.Build(s));
        host.Step();
        var dial = ui.DashBoard.Get<SpeedDial>()!;
        // The speed goes in as text and comes out of another label, so the step between gives the
        // dial a frame to carry it over.
        string Show(string speed)
        {
            ui.PlayerSpeed.Text = speed;
            host.Step();
            return ui.SpeedValue.Text;
        }

        // A bus settling on its springs reads a little above and below half a km/h.
        foreach (var jitter in new[] { "0.6", "0.4", "0.55", "0.45", "0.7", "0.3" }) Assert.Equal("0", Show(jitter));
        Assert.Equal("12", Show("12.4"));
        // The order of the readings matters, since the dial holds its last number: 12.4 brought it
        // to 12, 12.7 leaves it there although it would round to 13, and 13.2 moves it on.
        foreach (var jitter in new[] { "12.6", "12.5", "12.7" }) Assert.Equal("12", Show(jitter));
        Assert.Equal("13", Show("13.2"));
        Assert.Equal(13, dial.ShownNumber);
    }

    [Fact]
    public void Speedometer_ShowsR_WhileTheBusBacksUp()
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 0);
        run.StartEngine();
        var dial = run.Manager.DashBoard.Get<SpeedDial>()!;
        // Empty before the key is held, so the letter found afterwards comes from backing up.
        Assert.Equal("", dial.gear!.Text);
        run.Host.Hold(Key.S, 4f);
        Assert.True(dial.Reversing, $"backing up at {run.Bus.Get<VehicleController>()!.ForwardSpeed} km/h");
        Assert.Equal("R", dial.gear.Text);
    }

    [Fact]
    public void Speedometer_GoesWithTheControls_InACutScene()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        Assert.True(PanelGroup.EffectiveAlpha(run.Manager.DashBoard) > 0.99f);
        var trigger = run.Manager.Object.Scene.FindComponent<BusGame.BoardPassengersTrigger>(includeInactive: false)!.Object;
        // Placing the bus on the trigger starts the boarding scene without driving there.
        run.Bus.Transform.SetPositionAndRotation(trigger.Transform.Position, trigger.Transform.Rotation);
        Assert.True(run.Host.RunUntil(() => !run.Manager.controllerButtons.ActiveSelf, 5f), "the cut-scene hides the controls");
        // The wait ends as soon as the buttons' flag flips; one more frame lets the dashboard's
        // alpha follow before it is compared exactly.
        run.Host.Step();
        Assert.Equal(0f, PanelGroup.EffectiveAlpha(run.Manager.DashBoard));
        Assert.True(run.Host.RunUntil(() => run.Manager.controllerButtons.ActiveSelf, 40f));
        run.Host.Step();
        Assert.Equal(1f, PanelGroup.EffectiveAlpha(run.Manager.DashBoard));
    }
}
