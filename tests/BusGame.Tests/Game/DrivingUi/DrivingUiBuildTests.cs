/*
 * Builds the driving UI alone in a headless host, with no gameplay manager, and checks its
 * structure and the widgets that work by themselves. Tests get their handles from Build, change a
 * label, setting or object, step the host so the scripts react, and read back what is shown.
 * Besides the wiring of handles and animation states, they cover the minimap camera, the speed
 * dial, the fitting of story text and the choice of steering controls.
 */
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.DrivingUi;

public sealed class DrivingUiBuildTests
{
    /// <summary>
    /// Gives each test a fresh host and UI, already stepped once so that scripts have had a frame.
    /// The scene callback must have filled the local by the time this returns.
    /// </summary>
    private static DrivingUiHandles Build(out HeadlessHost host)
    {
        DrivingUiHandles? ui = null;
        host = new HeadlessHost();
        host.StartScene(scene => ui = global::BusGame.Design.Driving.DrivingUi.Build(scene));
        host.Step();
        return ui!;
    }

    [Fact]
    public void Build_GivesEveryHandle()
    {
        var ui = Build(out _);

        // Reflection covers a handle added later without any change here. Indexers are left out
        // because reading one without an argument would throw.
        foreach (var p in typeof(DrivingUiHandles).GetProperties().Where(p => p.GetIndexParameters().Length == 0))
            Assert.True(p.GetValue(ui) != null, p.Name + " is null");
        foreach (var p in typeof(DrivingUiButtons).GetProperties())
            Assert.True(p.GetValue(ui.Buttons) != null, "button " + p.Name + " is null");
        Assert.Equal(3, ui.Buttons.Schemes.Count);
    }

    [Fact]
    public void Build_ObjectsCarryWhatTheManagerPlaysAndReads()
    {
        var ui = Build(out _);

        Assert.Equal(CanvasMode.ScreenOverlay, ui.MainCanvas.Mode);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), ui.MainCanvas.ReferenceResolution);
        // The states are looked up by name, so renaming an animation in the UI must be matched
        // wherever it is played.
        AssertStates(ui.BlackOverlay, "Overlay On", "Overlay Off");
        foreach (var menu in new[] { ui.PauseMenu, ui.WinMenu, ui.FailMenu, ui.LoadingScreen })
            AssertStates(menu, "Menu On", "Menu Off");
        Assert.True(ui.LoadingBar.States.ContainsKey("Loading Bar"));
        Assert.True(ui.LoadingBar.Object.IsChildOf(ui.LoadingScreen));

        foreach (var map in new[] { ui.CityMap, ui.OffroadMap })
        {
            // The map object itself carries the fade group, while the MiniMap script sits on its
            // first child. Other tests reach it through GetChild(0) too, so the child order
            // matters.
            Assert.NotNull(map.Get<PanelGroup>());
            Assert.NotNull(map.GetChild(0).Get<MiniMap>());
        }
        Assert.NotNull(ui.SteeringWheel.Get<Image>());
        Assert.NotNull(ui.NextLevelButton.Get<Button>());
        Assert.True(ui.NextLevelButton.IsChildOf(ui.WinMenu));
        foreach (var t in new[] { ui.LevelCashText, ui.EarnedCashText, ui.TotalCashText }) Assert.True(t.Object.IsChildOf(ui.WinMenu));
        Assert.True(ui.PlayerSpeed.Object.IsChildOf(ui.DashBoard));
        Assert.True(ui.StartEngineButton.IsChildOf(ui.Root));
    }

    [Fact]
    public void Build_StartsWithOnlyTheDrivingViewShowing()
    {
        var ui = Build(out _);

        Assert.True(ui.StoryText.Object.Parent!.ActiveInHierarchy);
        Assert.False(ui.RandomText.Object.Parent!.ActiveSelf);
        // ActiveSelf is read rather than ActiveInHierarchy, so an inactive parent cannot hide the
        // fact that one of these was left switched on.
        foreach (var hidden in new[] { ui.StartEngineButton, ui.PauseMenu, ui.WinMenu, ui.FailMenu, ui.LoadingScreen, ui.BG, ui.HighwayPrize, ui.CityMap, ui.OffroadMap })
            Assert.False(hidden.ActiveSelf, hidden.Name + " shows at start");
        Assert.True(ui.DashBoard.ActiveInHierarchy);
        // The overlay is made visible by the scene start, but must not black out the view until a cut-scene fades it.
        Assert.Equal(0f, ui.BlackOverlay.Get<PanelGroup>()!.Alpha);
        Assert.Equal(0f, ui.CityMap.Get<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void MiniMap_FollowsTheBusIntoItsTexture_WithoutMovingThePanel()
    {
        var ui = Build(out var host);
        var screen = host.Input.ScreenSize;
        var view = ui.CityMap.FindDescendant("MapView")!;
        // Both rectangles are measured before the map is switched on and given a target, then
        // compared again at the end. That catches a follow script that shifts the panel instead of
        // the camera.
        var before = UILayout.ScreenRect(view, screen);
        var frame = UILayout.ScreenRect(ui.CityMap.FindDescendant("Frame")!, screen);
        // X and Z differ in size and sign, so swapped or mirrored axes would show up in the camera
        // position.
        var bus = host.Scene.Create("Bus", new System.Numerics.Vector3(400, 0, -250));

        ui.CityMap.SetActive(true);
        ui.CityMap.GetChild(0).Get<MiniMap>()!.Target = bus;
        host.Step(2);

        Assert.Same(ui.CityMapCamera, ui.CityMap.GetChild(0).Get<MiniMap>()!.Camera);
        Assert.True(ui.CityMapCamera.Draws("MiniMap"));
        Assert.NotNull(ui.CityMapCamera.TargetTexture);
        // The round view shows what the camera draws.
        Assert.Same(ui.CityMapCamera.TargetTexture, view.Get<Image>()!.Texture);
        Assert.Equal(400f, ui.CityMapCamera.Transform.Position.X, 2);
        Assert.Equal(-250f, ui.CityMapCamera.Transform.Position.Z, 2);
        Assert.Equal(before, UILayout.ScreenRect(view, screen));
        Assert.Equal(frame, UILayout.ScreenRect(ui.CityMap.FindDescendant("Frame")!, screen));
    }

    /// <summary>
    /// The expected values show the rules: 37.6 rounds to 38, the sign is dropped so -12.4 reads
    /// 12, and text that is no usable number reads 0.
    /// </summary>
    [Theory]
    [InlineData("37.6", 38)]
    [InlineData("0", 0)]
    [InlineData("-12.4", 12)]
    [InlineData("not a number", 0)]
    [InlineData("NaN", 0)]
    [InlineData("", 0)]
    public void SpeedDial_ShowsTheManagersRawSpeedAsAWholeNumber(string raw, int shown)
    {
        var ui = Build(out var host);

        ui.PlayerSpeed.Text = raw;
        host.Step();

        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.SpeedValue.Text);
        // PlayerSpeed is the raw input and SpeedValue the display; the dial must not write its
        // rounded figure back into the input.
        Assert.Equal(raw, ui.PlayerSpeed.Text);
    }

    [Fact]
    public void SpeedDial_ReadsASpeedSetAsANumber_AndItsTextIsTheRawDecimal()
    {
        var ui = Build(out var host);

        ui.PlayerSpeed.SetNumber(37.6f);
        host.Step();
        Assert.Equal("38", ui.SpeedValue.Text);
        Assert.Equal("37.6", ui.PlayerSpeed.Text);

        ui.PlayerSpeed.Text = "12";
        host.Step();
        // Assigning Text discards the number stored by SetNumber, so the dial has to parse the
        // string again. Keeping the old number would leave 38 on show.
        Assert.False(ui.PlayerSpeed.TryGetNumber(out _));
        Assert.Equal("12", ui.SpeedValue.Text);
    }

    /// <summary>
    /// The arc is full at 120 with 27 segments. At 60 the share is 13.5, which must light 14, and
    /// 500 is held at the full 27.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("60", 14)]
    [InlineData("120", 27)]
    [InlineData("500", 27)]
    public void SpeedDial_LightsTheArcUpToTheSpeed(string speed, int lit)
    {
        var ui = Build(out var host);
        var dial = ui.DashBoard.Get<SpeedDial>()!;

        ui.PlayerSpeed.Text = speed;
        host.Step();

        Assert.Equal(lit, dial.LitSegments);
        // Counts the segments drawn nearly opaque, so the reported number and the picture have to
        // agree.
        Assert.Equal(lit, dial.segments.Count(i => i.Color.A > 0.9f));
    }

    /// <summary>
    /// Takes the texts from the game's own constants, so a story that is reworded or added to
    /// CityTexts is tested for fit as well.
    /// </summary>
    public static TheoryData<string> Stories()
    {
        var d = new TheoryData<string>();
        foreach (var t in CityTexts.StoryTexts) d.Add(t);
        d.Add(GameplayManager.ParkingStory);
        d.Add(GameplayManager.HighwayStory);
        d.Add(GameplayManager.OffroadStory);
        d.Add(GameplayManager.FreeDriveStory);
        return d;
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void StoryPanel_SetsEveryStoryAsBodyText_ThatFitsTheCard(string story)
    {
        var ui = Build(out var host);
        var style = ui.StoryText.Object.Parent!.Get<StoryTextStyle>()!;

        ui.StoryText.Text = story;
        host.Step();

        var size = ui.StoryText.FontSize;
        Assert.InRange(size, style.minStorySize, style.storySize);
        Assert.Equal(Theme.Text, ui.StoryText.Color);
        Assert.False(ui.StoryText.Bold);
        // Lines gives the number of lines the story wraps to at this size and width; multiplied by
        // the size and the line-height factor, that is the height of the text, which may not
        // exceed the box.
        Assert.True(StoryTextStyle.Lines(story, size, style.boxWidth) * size * StoryTextStyle.LineHeight <= style.boxHeight,
            $"\"{story}\" does not fit at {size}");
        // The box the size is fitted to is the label's own.
        var screen = host.Input.ScreenSize;
        var panel = UILayout.ScreenRect(ui.StoryText.Object.Parent!, screen);
        var label = UILayout.ScreenRect(ui.StoryText.Object, screen);
        // The panel measures 1180 by 230 in the units of the style's box. Comparing proportions
        // instead of pixels keeps the check independent of how the canvas is scaled to the screen.
        Assert.Equal(style.boxWidth / 1180f, label.Width / panel.Width, 3);
        Assert.Equal(style.boxHeight / 230f, label.Height / panel.Height, 3);
    }

    /// <summary>
    /// These short texts go through the same label as the stories but get fixed sizes, well above
    /// those a story is given.
    /// </summary>
    [Theory]
    [InlineData("YOU Win!", 110f)]
    [InlineData("YOU LOSE!", 110f)]
    [InlineData("3...", 150f)]
    public void StoryPanel_ShowsTheRaceWordsBig(string text, float size)
    {
        var ui = Build(out var host);
        ui.StoryText.Text = text;
        host.Step();
        Assert.Equal(size, ui.StoryText.FontSize);
    }

    [Fact]
    public void StoryFit_SetsAnOverlongTextSmaller_DownToTheSmallestSize()
    {
        // Thirty words come to 329 characters, enough to force a size below 44. Three hundred
        // words cannot fit at all, and the result then stops at the minimum of 30 instead of
        // shrinking further.
        var longer = string.Join(' ', Enumerable.Repeat("passengers", 30));
        Assert.True(StoryTextStyle.FitSize(longer, 44f, 30f, 1080f, 174f) < 44f);
        Assert.Equal(30f, StoryTextStyle.FitSize(string.Join(' ', Enumerable.Repeat("passengers", 300)), 44f, 30f, 1080f, 174f));
        Assert.Equal(44f, StoryTextStyle.FitSize("Short.", 44f, 30f, 1080f, 174f));
    }

    /// <summary>
    /// The needle sweeps 270° over 0 to 120, or 2.25° per unit, starting at 135. At 60 that is 135
    /// - 135 = 0; -90 counts as 90 and gives 135 - 202.5 = -67.5. Speeds above 120 stop at -135,
    /// and NaN rests at the zero mark.
    /// </summary>
    [Theory]
    [InlineData("0", 135f)]
    [InlineData("60", 0f)]
    [InlineData("-90", -67.5f)]
    [InlineData("500", -135f)]
    [InlineData("NaN", 135f)]
    public void SpeedDial_TurnsTheNeedleFromLowerLeftToLowerRight(string speed, float roll)
    {
        var ui = Build(out var host);
        var dial = ui.DashBoard.Get<SpeedDial>()!;

        ui.PlayerSpeed.Text = speed;
        host.Step();

        var q = dial.needle!.Transform.LocalRotation;
        Assert.Equal(roll, 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI, 2);
    }

    [Theory]
    [InlineData(ControlScheme.TouchButtons, "TouchSteering")]
    [InlineData(ControlScheme.SteeringWheel, "WheelSteering")]
    [InlineData(ControlScheme.Tilt, "TiltSteering")]
    public void ControllerButtons_ShowTheSteeringOfTheChosenSchemeAndAlwaysThePedals(ControlScheme scheme, string shown)
    {
        var ui = Build(out var host);

        host.Engine.GetSystem<VehicleSettings>().SetControlScheme(scheme);
        host.Step();

        // Checks all three groups, so the two schemes not chosen must be hidden as well as the
        // chosen one shown.
        foreach (var group in new[] { "TouchSteering", "WheelSteering", "TiltSteering" })
            Assert.Equal(group == shown, ui.ControllerButtons.FindDescendant(group)!.ActiveSelf);
        Assert.True(ui.Buttons.Gas.IsActiveAndEnabled);
        Assert.True(ui.Buttons.Brake.IsActiveAndEnabled);
    }

    [Fact]
    public void Buttons_WithoutARunningManager_DoNothingAndDoNotThrow()
    {
        var ui = Build(out var host);
        ui.StartEngineButton.SetActive(true);
        host.Step();

        Assert.True(ui.Buttons.StartEngine.Press());
        Assert.True(ui.Buttons.Pause.Press());
        Assert.True(ui.Buttons.SeatBelt.Press());
        // The presses are accepted even though there is no manager to act on them, so the log is
        // searched as well for errors raised while handling them.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The controller is asserted first, so an object without one fails there and not with a null
    /// reference inside the loop.
    /// </summary>
    private static void AssertStates(SceneObject o, params string[] states)
    {
        var anim = o.Get<AnimationController>();
        Assert.NotNull(anim);
        foreach (var s in states) Assert.True(anim!.States.ContainsKey(s), $"{o.Name} lacks \"{s}\"");
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// True for a parent at any depth. The walk starts at the parent, so an object does not count
    /// as its own child, and it ends with false once the root has been passed.
    /// </summary>
    public static bool IsChildOf(this SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
