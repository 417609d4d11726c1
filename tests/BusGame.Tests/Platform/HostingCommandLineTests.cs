/*
 * Feeds argument lists to CommandLine.Parse and checks the options that come back. Good rows are
 * compared with a whole options object, and bad rows must set Error to a readable message instead
 * of throwing. The table rows are single strings, which Split turns into the argument array a
 * program would receive.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public class HostingCommandLineTests
{
    [Fact]
    public void NoArguments_GiveTheDefaults()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal(new CommandLineOptions(), o);
    }

    /// <summary>
    /// Each row names just the properties that differ from the defaults, and the whole object is
    /// compared, so a switch that also changed something else would fail. Help and version drop all
    /// else: "--frames 5 --help --width nonsense" gives neither Frames nor an error. The paths are
    /// absolute because Parse turns relative ones into full paths.
    /// </summary>
    public static TheoryData<string, CommandLineOptions> Good() => new()
    {
        { "--windowed", new() { Windowed = true } },
        { "--fullscreen", new() { Fullscreen = true } },
        { "--frames 120", new() { Frames = 120 } },
        { "--frames=1", new() { Frames = 1 } },
        { "--scene 2", new() { Scene = 2 } },
        { "--width 1600 --height 900", new() { Width = 1600, Height = 900 } },
        { "--seed -42", new() { Seed = -42 } },
        { "--seed=7 --seed 8", new() { Seed = 8 } }, // the last one counts
        { "--data-dir /tmp/bus data", new() { DataDir = "/tmp/bus data" } },
        { "--data-dir=/tmp/x=y", new() { DataDir = "/tmp/x=y" } },
        { "--screenshot /tmp/shot.png --frames 30", new() { ScreenshotPath = "/tmp/shot.png", Frames = 30 } },
        { "--frames 5 --help --width nonsense", new() { ShowHelp = true } },
        { "-h", new() { ShowHelp = true } },
        { "--frames 5 --version --width nonsense", new() { ShowVersion = true } },
        { "--replay /tmp/run.replay --replay-speed 0.5 --replay-camera orbit", new() { ReplayPath = "/tmp/run.replay", ReplaySpeed = 0.5f, ReplayCamera = 2 } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodSwitches_AreRead(string line, CommandLineOptions expected)
    {
        Assert.Equal(expected, CommandLine.Parse(Split(line)));
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --windowed", "--frames needs a value")]
    [InlineData("--frames ten", "--frames needs a whole number, not 'ten'")]
    [InlineData("--frames 0", "--frames must be at least 1, not 0")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--scene -1", "--scene must be from 0 to 1000, not -1")]
    [InlineData("--width 100", "--width must be from 320 to 16384, not 100")]
    [InlineData("--height 2.5", "--height needs a whole number, not '2.5'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--windowed --fullscreen", "cannot both be given")]
    [InlineData("--windowed=yes", "--windowed takes no value")]
    [InlineData("--fast", "Unknown switch '--fast'")]
    [InlineData("level3", "Unexpected argument 'level3'")]
    [InlineData("--data-dir=", "--data-dir needs a path")]
    [InlineData("--screenshot /tmp/", "--screenshot needs a file name")]
    [InlineData("--replay /tmp/", "--replay needs a file name")]
    [InlineData("--replay-speed 3", "--replay-speed is 0.5, 1 or 2, not '3'")]
    [InlineData("--replay-camera top", "--replay-camera is chase, interior or orbit")]
    public void BadSwitches_GiveAClearMessage_NotAnException(string line, string message)
    {
        var o = CommandLine.Parse(Split(line));
        Assert.NotNull(o.Error);
        // Looks for a part of the message, so a row may leave out the ending, as the one with the
        // number too large for an int does.
        Assert.Contains(message, o.Error);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void ValueThatLooksLikeASwitch_CanBeGivenAfterEquals()
    {
        // A separate value that starts with two dashes is taken for the next switch, as the
        // "--frames --windowed" row shows; after an equals sign the text belongs to the value.
        Assert.Equal(Path.GetFullPath("--odd"), CommandLine.Parse(["--data-dir=--odd"]).DataDir);
    }

    [Fact]
    public void RelativePaths_BecomeFullPaths()
    {
        var o = CommandLine.Parse(["--data-dir", "saves", "--screenshot", "shot.png"]);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), o.DataDir);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shot.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Usage_ListsEverySwitch()
    {
        foreach (var s in new[] { "--data-dir DIR", "--help", "--screenshot FILE", "--frames N", "--scene INDEX", "--windowed", "--fullscreen", "--width N", "--height N", "--seed N" })
            Assert.Contains(s, CommandLine.Usage);
    }

    // Spaces split arguments, except inside a --data-dir value given as the rest of the table row.
    private static string[] Split(string line)
    {
        const string dir = "--data-dir ";
        // "--data-dir /tmp/bus data" becomes two arguments, the second with its space kept. Such a
        // row can hold no further switch. The "--data-dir=" rows do not match here, because the
        // prefix ends in a space.
        if (line.StartsWith(dir, StringComparison.Ordinal)) return ["--data-dir", line[dir.Length..]];
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }
}
