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
        Assert.Equal(720, o.Height);
    }

    [Fact]
    public void Parse_UnknownSwitch_IsAnError()
    {
        Assert.NotNull(DesktopOptions.Parse(new[] { "--shadows-please" }).Common.Error);
    }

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
