/*
 * Checks how the window's command line becomes DesktopOptions, and which frames are then drawn or
 * saved as pictures. A bad switch does not throw: Parse still returns options, with the reason in
 * Common.Error, so the tests look there first. Two rules outside the parser are checked as well,
 * the font size of a text field and the dead zone of a stick.
 */
using BusGame.Desktop;
using BusGame.Desktop.Input;

namespace BusGame.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Parse_WindowSwitches_AreTakenOutBeforeTheSharedParser()
    {
        var o = DesktopOptions.Parse(new[] { "--no-shadows", "--width", "800", "--demo" });
        Assert.Null(o.Common.Error);
        Assert.False(o.Shadows);
        Assert.True(o.Demo);
        Assert.Equal(800, o.Width);
        // Only the width was given, so the height stays at 720 instead of following it.
        Assert.Equal(720, o.Height);
    }

    [Fact]
    public void NoShadows_IsASharedSwitch_AndTakesNoValue()
    {
        Assert.True(BusGame.Platform.CommandLine.Parse(new[] { "--no-shadows" }).NoShadows);
        Assert.False(BusGame.Platform.CommandLine.Parse(Array.Empty<string>()).NoShadows);
        Assert.NotNull(BusGame.Platform.CommandLine.Parse(new[] { "--no-shadows=yes" }).Error);
        Assert.Contains("--no-shadows", BusGame.Platform.CommandLine.Usage);
    }

    /// <summary>
    /// A set size is multiplied by ppu: 40 * 0.5 = 20 and 28 * 0.5 = 14. NaN counts as not set, and
    /// as half of 1000 would be 500, the expected 400 shows an upper limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 60f, 1f, 30f)]     // nothing set: half the field's height
    [InlineData(0f, 40f, 60f, 0.5f, 20f)]  // the label on the field
    [InlineData(28f, 40f, 60f, 0.5f, 14f)] // the field's own size wins
    [InlineData(float.NaN, 0f, 1000f, 1f, 400f)]
    public void TextField_FontSize_ComesFromTheFieldThenItsLabel(float fieldSize, float labelSize, float boxHeight, float ppu, float expected)
    {
        var field = new BusGame.Platform.TextInputField { FontSize = fieldSize };
        var label = labelSize > 0 ? new BusGame.Platform.TextLabel { FontSize = labelSize } : null;
        Assert.Equal(expected, BusGame.Desktop.UI.UiRenderer.FieldFontSize(field, label, boxHeight, ppu), 3);
    }

    [Fact]
    public void Parse_AutopilotAndPictureSequence_AreWindowSwitches()
    {
        var o = DesktopOptions.Parse(new[] { "--scene", "2", "--autopilot", "--shots", "/tmp/seq", "--every=30", "--frames", "90" });
        Assert.Null(o.Common.Error);
        Assert.True(o.Autopilot);
        Assert.Equal(2, o.Common.Scene);
        Assert.Equal(90, o.Common.Frames);
        // No switch here names a fixed step; it follows from the others, and an empty command line
        // leaves it off.
        Assert.True(o.FixedStep);
        // Frame 29 is not a multiple of 30, so it has no picture; frame 60 has one, its number
        // padded to six digits.
        Assert.Null(o.ShotPath(29));
        Assert.Equal(Path.Combine("/tmp/seq", "frame-000060.png"), o.ShotPath(60));
        Assert.Contains("--autopilot", DesktopOptions.WindowUsage);
        Assert.Contains("--shots", DesktopOptions.WindowUsage);
        Assert.False(o.SkipDraw);
        Assert.True(DesktopOptions.Parse(new[] { "--shots", "/tmp/seq", "--skip-draw" }).SkipDraw);
        var end = DesktopOptions.Parse(new[] { "--skip-draw", "--screenshot", "end.png", "--frames", "9000" });
        Assert.True(end.SkipDraw);
        Assert.False(end.Draws(8000, 9000));
        Assert.True(end.Draws(9000, 9000));
        Assert.True(end.Draws(8997, 9000));
        // Each picture frame is drawn together with the three before it, so 30 brings 27 to 29
        // along. The last frame is put at 1000, too far off to add any within the first 60.
        var seq = DesktopOptions.Parse(new[] { "--shots", "/tmp/seq", "--every", "30", "--skip-draw" });
        Assert.Equal(new[] { 27, 28, 29, 30, 57, 58, 59, 60 }, Enumerable.Range(1, 60).Where(f => seq.Draws(f, 1000)));
        Assert.True(o.Draws(1, 90));
    }

    [Fact]
    public void Parse_WithoutSequence_TakesNoPictures()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.False(o.Autopilot);
        Assert.False(o.FixedStep);
        Assert.Null(o.ShotPath(60));
    }

    /// <summary>
    /// A switch after --shots is not taken as its folder, --every needs --shots and a whole number
    /// above 0, and --skip-draw needs some picture to be asked for.
    /// </summary>
    [Theory]
    [InlineData("--shots")]
    [InlineData("--shots", "--autopilot")]
    [InlineData("--shots", "d", "--every", "0")]
    [InlineData("--shots", "d", "--every", "ten")]
    [InlineData("--every", "5")]
    [InlineData("--autopilot=yes")]
    [InlineData("--skip-draw")]
    [InlineData("--shots", "d", "--skip-draw=yes")]
    public void Parse_BadSequenceSwitches_AreErrors(params string[] args)
    {
        Assert.NotNull(DesktopOptions.Parse(args).Common.Error);
    }

    [Fact]
    public void Parse_UnknownSwitch_IsAnError()
    {
        Assert.NotNull(DesktopOptions.Parse(new[] { "--shadows-please" }).Common.Error);
    }

    /// <summary>
    /// A push of 0.1 either way counts as rest, yet a full push must still reach 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Deadzone_IgnoresRestingSticks_AndKeepsFullTravel(float raw, float expected)
    {
        Assert.Equal(expected, RaylibInput.Deadzone(raw), 4);
    }
}
